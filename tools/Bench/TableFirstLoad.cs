using System.Diagnostics;
using Engine.Hosts;

namespace Bench;

/// <summary>
/// "--table-first [runs]": the first load of every table in a fresh process, beside the first bare
/// walk of the same files in a fresh process of its own, turn about; each child times its one
/// operation from its start (the runtime up, nothing of the tables touched yet).
/// </summary>
public static class TableFirstLoad
{
    public static int Run(int runs)
    {
        var load = new List<(double Ms, double Cpu)>();
        var walk = new List<(double Ms, double Cpu)>();
        for (var i = 0; i < runs; i++)
        {
            walk.Add(Child("walk"));
            load.Add(Child("load"));
        }
        static double Median(IEnumerable<double> l) => l.Order().ElementAt(l.Count() / 2);
        static string All(IEnumerable<double> l) => string.Join(", ", l.Select(v => v.ToString("F0")));
        Console.WriteLine($"The first table load in a fresh process ({runs} runs each, turn about; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}):");
        Console.WriteLine($"  every table, as the login scene loads them  median {Median(load.Select(v => v.Ms)),7:F0} ms  ({All(load.Select(v => v.Ms))})");
        Console.WriteLine($"  the bare walk of the same files (the floor) median {Median(walk.Select(v => v.Ms)),7:F0} ms  ({All(walk.Select(v => v.Ms))})");
        Console.WriteLine($"  ratio {Median(load.Select(v => v.Ms)) / Median(walk.Select(v => v.Ms)):F2}x");
        // On a shared machine the wall clock waits for the processor; the process's own processor time does not.
        Console.WriteLine($"  processor time: load median {Median(load.Select(v => v.Cpu)):F0} ms, walk median {Median(walk.Select(v => v.Cpu)):F0} ms, " +
                          $"ratio {Median(load.Select(v => v.Cpu)) / Median(walk.Select(v => v.Cpu)):F2}x");
        return 0;
    }

    private static (double Ms, double Cpu) Child(string what)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Bench.dll"));
        info.ArgumentList.Add("--table-first-child");
        info.ArgumentList.Add(what);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        double Field(string name)
        {
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(name + " ", StringComparison.Ordinal))
                       ?? throw new InvalidOperationException($"the {what} child printed no {name}: {output}");
            return double.Parse(line[(name.Length + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        }
        return (Field("ms"), Field("cpu"));
    }

    /// <summary>In the child: one first load (or walk), timed.</summary>
    public static int RunChild(string what)
    {
        using var host = new HeadlessHost();
        Log._isEnable = false;
        DataContainer.Instance.AddAssetBundleLocalFolders(ResManager.LocalBundleFolder);
        // What the title scene has done before the login scene loads: the preferences read (the
        // language the texts are told in). Done in both children alike.
        _ = Option.GetLanguage();
        var jit = System.Runtime.JitInfo.GetCompilationTime();
        var methods = System.Runtime.JitInfo.GetCompiledMethodCount();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        var n = 0;
        if (what == "walk")
        {
            foreach (var dir in new[] { Path.Combine(ResManager.ContentRoot, "Resources", "Common", "Xml"), Path.Combine(ResManager.ContentRoot, "Bundles", "XmlConvert") })
                foreach (var file in Directory.GetFiles(dir, "*.xml"))
                {
                    var doc = TableXml.Parse(File.ReadAllText(file), "floor");
                    foreach (System.Xml.XmlNode row in doc.DocumentElement!.ChildNodes)
                    {
                        if (row.Attributes == null) continue;
                        foreach (System.Xml.XmlAttribute a in row.Attributes) n += a.Value.Length;
                    }
                }
        }
        else
        {
            var registry = TableManager.Instance;
            var made = watch.Elapsed.TotalMilliseconds;
            registry.LoadCommonData();
            var common = watch.Elapsed.TotalMilliseconds;
            registry.LoadData();
            n = registry.Tables.Count();
            if (Environment.GetEnvironmentVariable("BENCH_PHASES") == "1")
                Console.WriteLine(FormattableString.Invariant($"phases: registry {made:F1} ms, common {common - made:F1} ms, main {watch.Elapsed.TotalMilliseconds - common:F1} ms"));
        }
        var ms = watch.Elapsed.TotalMilliseconds;
        var used = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds;
        Console.WriteLine(FormattableString.Invariant($"ms {ms:F1}"));
        Console.WriteLine(FormattableString.Invariant($"cpu {used:F1}"));
        Console.WriteLine(FormattableString.Invariant($"jit {(System.Runtime.JitInfo.GetCompilationTime() - jit).TotalMilliseconds:F1} ms, {System.Runtime.JitInfo.GetCompiledMethodCount() - methods} methods"));
        return n > 0 ? 0 : 1;
    }
}
