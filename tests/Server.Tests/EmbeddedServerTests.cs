using System.Net.Http;

namespace Server.Tests;

/// <summary>The local server as the game's child process: port, shared key, and its end.</summary>
public class EmbeddedServerTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "palmora-embedded-" + Guid.NewGuid().ToString("N"));

    private string Settings => Path.Combine(_folder, "server", "settings.json");

    [Fact]
    public async Task Two_copies_get_their_own_ports_share_the_key_file_and_stop_when_their_input_closes()
    {
        using var first = EmbeddedServer.Start(Settings, TimeSpan.FromSeconds(30));
        using var second = EmbeddedServer.Start(Settings, TimeSpan.FromSeconds(30));
        Assert.NotEqual(first.Port, second.Port);
        Assert.StartsWith("http://127.0.0.1:", first.Url);
        Assert.Equal(2, EmbeddedServer.RunningCount);

        // The first start made the settings with a fresh key; the game reads the same one.
        var key = LocalServerSettings.ReadKey(Settings);
        Assert.Equal(CodecSettings.KeyLength, key.Length);
        var text = File.ReadAllText(Settings);
        Assert.Contains(key, text);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Settings));

        using (var http = new HttpClient())
        {
            var ping = await http.GetAsync(first.Url + "ping");
            Assert.True(ping.IsSuccessStatusCode, $"ping answered {(int)ping.StatusCode}");
        }

        first.Dispose();
        Assert.True(first.HasExited);
        Assert.False(first.WasKilled, "the server had to be killed: it did not stop when its input closed");
        Assert.False(second.HasExited);
        second.Dispose();
        Assert.Equal(0, EmbeddedServer.RunningCount);
    }

    [TestSupport.ProcFact]
    public void The_key_never_reaches_the_command_line()
    {
        using var server = EmbeddedServer.Start(Settings, TimeSpan.FromSeconds(30));
        var key = LocalServerSettings.ReadKey(Settings);
        var cmdline = File.ReadAllText($"/proc/{server.ProcessId}/cmdline");
        Assert.Contains("--settings", cmdline);
        Assert.DoesNotContain(key, cmdline);
    }

    [Fact]
    public void Servers_that_make_the_settings_at_the_same_time_end_with_one_key()
    {
        var keys = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, 8, _ => keys.Add(ServerSettings.LoadOrCreate(Settings).AesKey));
        Assert.Single(keys.Distinct());
        Assert.Equal(keys.First(), LocalServerSettings.ReadKey(Settings));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(Settings)!, "*.tmp"));
    }

    [Theory]
    [InlineData("{", "cannot be read")]
    [InlineData("{\"Port\": 0}", "no message key")]
    [InlineData("{\"AesKey\": \"short\"}", "32 ASCII characters")]
    public void A_broken_settings_file_is_reported(string text, string expected)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Settings)!);
        File.WriteAllText(Settings, text);
        var e = Assert.Throws<InvalidDataException>(() => LocalServerSettings.ReadKey(Settings));
        Assert.Contains(expected, e.Message);
        // The server refuses it too and says so, rather than listening with a key nobody shares.
        var start = Assert.ThrowsAny<IOException>(() => EmbeddedServer.Start(Settings, TimeSpan.FromSeconds(30)));
        Assert.Contains("did not start", start.Message);
        Assert.Contains(Settings, start.Message);
    }

    public void Dispose()
    {
        EmbeddedServer.StopAll();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
