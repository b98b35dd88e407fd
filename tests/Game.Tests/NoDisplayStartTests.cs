using System.Diagnostics;

namespace Game.Tests;

/// <summary>The game started where there is no display: it says so in one line and starts nothing.</summary>
public class NoDisplayStartTests
{
    [Theory]
    [InlineData(null)]
    [InlineData(":9471")] // a display that does not answer
    public async Task Without_a_display_the_game_ends_at_once_in_one_line_naming_the_display_and_starts_no_server(string? display)
    {
        // Windows and macOS always have a screen to open a window on.
        if (!OperatingSystem.IsLinux()) return;
        var data = Path.Combine(Path.GetTempPath(), $"palmora-nodisplay-{Guid.NewGuid():N}");
        var info = new ProcessStartInfo(Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal) ? Environment.ProcessPath : "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Game.dll"));
        info.Environment.Remove("DISPLAY");
        if (display != null) info.Environment["DISPLAY"] = display;
        info.Environment.Remove("WAYLAND_DISPLAY");
        info.Environment["XDG_DATA_HOME"] = data;
        info.Environment["XDG_CACHE_HOME"] = Path.Combine(data, "cache");
        try
        {
            using var p = Process.Start(info)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errorsRead = p.StandardError.ReadToEndAsync();
            using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60)))
                await p.WaitForExitAsync(limit.Token);
            var errors = await errorsRead;
            var log = await output + errors;
            Assert.True(p.ExitCode == 1, $"exit code {p.ExitCode}:\n{log}");
            // One line and nothing before it: no local server was started for a window that cannot open.
            var line = Assert.Single(log.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            Assert.Contains("display", line);
            Assert.Contains("xvfb-run -a dotnet run --project game", line);
            Assert.False(Directory.Exists(Path.Combine(data, "Palmora", "server")), "the local server made its data folder");
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
