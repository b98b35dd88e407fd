using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Bench;

/// <summary>
/// "--memory-floors": what the floors of the game's memory hold, each a process of its own: a bare
/// window of the window library at the game's size drawing a line of text for 120 frames (under
/// xvfb-run), and the bare Kestrel echo (tools/Echo) after the 32 requests of a login batch, as it
/// is and under the collector setting the game gives the local server it starts. The
/// game and its server at the main scene are measured by the launch of the screenshot tool
/// (`Shots --launch`), which prints them in the same units.
/// </summary>
public static class MemoryFloors
{
    public static int Run()
    {
        var window = Window();
        var echo = Echo(false);
        var smallEcho = Echo(true);
        Console.WriteLine($"Memory floors (resident set; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}):");
        Console.WriteLine($"  a bare window of the window library, 1280 x 720, 120 frames  {Mb(window)}");
        Console.WriteLine($"  the bare Kestrel echo after 32 requests                      {Mb(echo)}");
        Console.WriteLine($"  the same, under the collector setting of the game's server   {Mb(smallEcho)}");
        return window > 0 && echo > 0 && smallEcho > 0 ? 0 : 1;
    }

    private static string Mb(long bytes) => bytes <= 0 ? "-" : (bytes / 1048576.0).ToString("0", CultureInfo.InvariantCulture) + " MB";

    private static long Window()
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Bench.dll"));
        info.ArgumentList.Add("--bare-window");
        using var p = Process.Start(info)!;
        _ = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("rss ", StringComparison.Ordinal));
        if (line == null) Console.Error.WriteLine("the bare window printed no size (no display? run under xvfb-run): " + output);
        return line == null ? -1 : long.Parse(line[4..], CultureInfo.InvariantCulture);
    }

    /// <summary>In the child: the bare window, then its resident set.</summary>
    public static int RunWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The game's window flags, and its way past a virtual display that resets when its last client leaves.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        var held = Game.Window.NoDisplayException.HoldDisplay();
        try { Raylib.InitWindow(1280, 720, "floor"); }
        finally { Game.Window.NoDisplayException.Release(held); }
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.SetTargetFPS(60);
        for (var i = 0; i < 120 && !Raylib.WindowShouldClose(); i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawText("floor " + i.ToString(CultureInfo.InvariantCulture), 20, 20, 20, Color.White);
            Raylib.EndDrawing();
        }
        using var self = Process.GetCurrentProcess();
        Console.WriteLine("rss " + self.WorkingSet64.ToString(CultureInfo.InvariantCulture));
        Raylib.CloseWindow();
        return 0;
    }

    private static long Echo(bool likeTheGamesChild)
    {
        using var echo = ServerProcess.Echo(likeTheGamesChild);
        using var http = new HttpClient();
        var body = new byte[256];
        for (var i = 0; i < 32; i++)
        {
            using var content = new ByteArrayContent(body);
            using var res = http.PostAsync(echo.Url, content).GetAwaiter().GetResult();
            res.EnsureSuccessStatusCode();
        }
        return echo.Resident;
    }
}
