/*
 * Takes the Python script embedded in the CI run file, runs it on a made-up results file and
 * compares its printed line and exit code with the expected ones. Summary finds the run file
 * through RepositoryFile and cuts the script out, so the test exercises the very text that CI
 * uses. It needs python3 on the path and a checkout around the test binaries.
 */
using System.Diagnostics;

namespace Game.Tests.Architecture;

/// <summary>The last line of the CI run counts what the test results say, skipped tests included.</summary>
public class CiSummaryTests
{
    /// <summary>
    /// Climbs from the test output folder until a directory holds Game.sln, so the result does not
    /// depend on the working directory.
    /// </summary>
    private static string RepositoryFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.sln"))) return Path.Combine(dir.FullName, relative);
        throw new FileNotFoundException("the repository root (Game.sln) was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The counting script inside the CI run, between its here-document marks.</summary>
    private static string Summary()
    {
        var run = File.ReadAllText(RepositoryFile(Path.Combine(".ci", "run")));
        // The quoted mark stops the shell from expanding the text, so this slice is the script
        // exactly as Python receives it. Both marks are matched with bare line feeds.
        var start = run.IndexOf("<<'PY'\n", StringComparison.Ordinal) + "<<'PY'\n".Length;
        return run[start..run.IndexOf("\nPY\n", start, StringComparison.Ordinal)];
    }

    [Theory]
    // total, executed, passed, failed, test exit code -> line, exit code
    [InlineData(3, 2, 2, 0, 0, "2 passed, 0 failed, 1 skipped", 0)]
    [InlineData(2, 2, 2, 0, 0, "2 passed, 0 failed", 0)]
    [InlineData(4, 3, 2, 1, 1, "2 passed, 1 failed, 1 skipped", 1)]
    [InlineData(0, 0, 0, 0, 1, "0 passed, 1 failed", 1)] // no results at all: the build failed
    public async Task The_summary_counts_passed_failed_and_skipped_tests(int total, int executed, int passed, int failed, int status, string line, int code)
    {
        var folder = Directory.CreateTempSubdirectory("palmora-ci-").FullName;
        try
        {
            // A total of 0 writes no file, leaving the script only the exit status to report a
            // failure from. In the file notExecuted stays 0, so skipped tests must follow from the
            // other counters: 3 total less 2 executed is 1.
            if (total > 0)
                await File.WriteAllTextAsync(Path.Combine(folder, "run.trx"), $"""
                    <TestRun xmlns="http://microsoft.com/schemas/VisualStudio/TeamTest/2010"><ResultSummary outcome="Completed">
                    <Counters total="{total}" executed="{executed}" passed="{passed}" failed="{failed}" error="0" timeout="0" aborted="0"
                      inconclusive="0" notRunnable="0" notExecuted="0" disconnected="0" warning="0" completed="0" inProgress="0" pending="0" />
                    </ResultSummary></TestRun>
                    """);
            var script = Path.Combine(folder, "summary.py");
            await File.WriteAllTextAsync(script, Summary());
            var info = new ProcessStartInfo("python3") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { script, folder, status.ToString(System.Globalization.CultureInfo.InvariantCulture) }) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            // Output is read to its end before waiting; a child blocked on a full pipe would never
            // exit.
            var output = await p.StandardOutput.ReadToEndAsync();
            await p.WaitForExitAsync();
            Assert.Equal(line, output.Trim());
            Assert.Equal(code, p.ExitCode);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
