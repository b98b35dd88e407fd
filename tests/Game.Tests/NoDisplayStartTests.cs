using System.Diagnostics;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Game.Tests;

/// <summary>The game started where there is no display: it says so in one line and leaves nothing running.</summary>
public class NoDisplayStartTests
{
    [Theory]
    [InlineData(null)]
    [InlineData(":9471")] // a display that does not answer
    public async Task Without_a_display_the_game_ends_at_once_naming_the_display_and_stops_its_server(string? display)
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
            var last = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[^1];
            Assert.Contains("display", last);
            Assert.Contains("xvfb-run -a dotnet run --project game", last);
            // The server it had started is gone with it: its port no longer answers.
            var port = Regex.Match(log, @"local server started on port (\d+)");
            Assert.True(port.Success, log);
            using var socket = new TcpClient();
            Assert.ThrowsAny<SocketException>(() => socket.Connect("127.0.0.1", int.Parse(port.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
