/*
 * Starts real server processes from a settings file in a temporary folder and checks how the game
 * finds, loses and regains them. Some tests drive EmbeddedServer directly, one handle per child;
 * others go through LocalServerKeeper, which holds the current server and its last start error for
 * the title scene. The keeper, ConfigLoader.ServerOrigin and the log sink are static state shared
 * by the whole process, so tests that change them put them back in a finally block. Dispose then
 * stops the remaining children and removes the folder.
 */
using System.Net.Http;

namespace Server.Tests;

/// <summary>The local server as the game's child process: port, shared key, and its end.</summary>
public class EmbeddedServerTests : IDisposable
{
    /// <summary>
    /// The random part gives each test instance a folder of its own, so no test meets another's
    /// settings, key or database.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "palmora-embedded-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Only a path: nothing exists there until a server start, LoadOrCreate or the test itself
    /// writes the file.
    /// </summary>
    private string Settings => Path.Combine(_folder, "server", "settings.json");

    [Fact]
    public async Task Copies_get_their_own_ports_share_the_key_file_and_stop_when_their_input_closes()
    {
        using var first = EmbeddedServer.Start(Settings, TimeSpan.FromSeconds(30));
        // A second server on the same data folder would keep sessions of its own: it refuses,
        // and the game gets its reason whole.
        var refused = Assert.ThrowsAny<IOException>(() => EmbeddedServer.Start(Settings, TimeSpan.FromSeconds(30)));
        Assert.Contains("in use by another server", refused.Message);
        // The same key with a database of its own is a server of its own.
        var otherSettings = Path.Combine(_folder, "other", "settings.json");
        // Only the database path changes in the copy, so the second server shares the key but not
        // the data folder's database.
        var copy = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Settings))!;
        copy["DatabasePath"] = Path.Combine(_folder, "other", "accounts.db");
        Directory.CreateDirectory(Path.GetDirectoryName(otherSettings)!);
        File.WriteAllText(otherSettings, copy.ToJsonString());
        using var second = EmbeddedServer.Start(otherSettings, TimeSpan.FromSeconds(30));
        Assert.NotEqual(first.Port, second.Port);
        Assert.StartsWith("http://127.0.0.1:", first.Url);
        // The refused start is not counted. The count is static, so it covers the servers of the
        // whole process.
        Assert.Equal(2, EmbeddedServer.RunningCount);

        // The first start made the settings with a fresh key; the game reads the same one.
        var key = LocalServerSettings.ReadKey(Settings);
        Assert.Equal(CodecSettings.KeyLength, key.Length);
        var text = File.ReadAllText(Settings);
        Assert.Contains(key, text);
        // The key lies in this file as plain text, so outside Windows only the owner may read or
        // write it.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Settings));

        using (var http = new HttpClient())
        {
            // The path is appended directly, so Url has to end with a slash.
            var ping = await http.GetAsync(first.Url + "ping");
            Assert.True(ping.IsSuccessStatusCode, $"ping answered {(int)ping.StatusCode}");
        }

        // Disposing closes the child's input and it should end by itself; WasKilled tells that
        // apart from a forced end. The second server must not be affected.
        first.Dispose();
        Assert.True(first.HasExited);
        Assert.False(first.WasKilled, "the server had to be killed: it did not stop when its input closed");
        Assert.False(second.HasExited);
        // Disposed by hand so that the count can be checked; the using declaration disposes it
        // once more at the end, which must do no harm.
        second.Dispose();
        Assert.Equal(0, EmbeddedServer.RunningCount);
    }

    [TestSupport.ProcFact]
    public void The_key_never_reaches_the_command_line()
    {
        using var server = EmbeddedServer.Start(Settings, TimeSpan.FromSeconds(30));
        var key = LocalServerSettings.ReadKey(Settings);
        var cmdline = File.ReadAllText($"/proc/{server.ProcessId}/cmdline");
        // Finding the option also shows that the command line was really read; an empty text would
        // pass the next check without proving anything.
        Assert.Contains("--settings", cmdline);
        Assert.DoesNotContain(key, cmdline);
    }

    [Fact]
    public void Servers_that_make_the_settings_at_the_same_time_end_with_one_key()
    {
        // The iterations may add from several threads at once, hence a concurrent collection.
        var keys = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, 8, _ => keys.Add(ServerSettings.LoadOrCreate(Settings).AesKey));
        // Whoever loses the race must return the winner's key and not the one it made itself, or
        // two servers would run with different keys.
        Assert.Single(keys.Distinct());
        Assert.Equal(keys.First(), LocalServerSettings.ReadKey(Settings));
        // No temporary file may be left behind, whichever caller won.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(Settings)!, "*.tmp"));
    }

    /// <summary>
    /// The three cases fail at successive stages: text that is no JSON, JSON without a key, and a
    /// key of 5 characters where 32 are needed.
    /// </summary>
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

    [Fact]
    public void A_killed_server_is_logged_with_its_exit_code_and_started_again_at_the_next_title()
    {
        // The sink can be called from other threads, so both writing and reading the list take the
        // lock.
        var lines = new List<string>();
        var oldSink = Engine.Core.EngineLog.SetSink((_, line) => { lock (lines) lines.Add(line); });
        try
        {
            var first = LocalServerKeeper.Start(Settings, TimeSpan.FromSeconds(30));
            Assert.NotNull(first);
            Assert.Equal(first!.Origin, ConfigLoader.ServerOrigin);
            // With the server alive this must start nothing: the same object stays current.
            Assert.True(LocalServerKeeper.EnsureRunning());
            Assert.Same(first, LocalServerKeeper.Current);

            // Killed through a separate process handle, so that the keeper sees an end it did not
            // ask for.
            using (var child = System.Diagnostics.Process.GetProcessById(first.ProcessId))
            {
                child.Kill();
                Assert.True(child.WaitForExit(10_000));
            }
            // Subscribing before looking at ExitCode closes the gap between the two: an end
            // already noticed shows in ExitCode, a later one sets the event. The wait's own result
            // is ignored, as the assertion below decides.
            var ended = new ManualResetEventSlim();
            first.EndedByItself += (_, _) => ended.Set();
            if (first.ExitCode == null) ended.Wait(TimeSpan.FromSeconds(10));
            Assert.NotNull(first.ExitCode);
            lock (lines)
                Assert.Contains(lines, l => l.Contains($"the local server (process {first.ProcessId}) ended with exit code {first.ExitCode}"));

            // The title brings it back, on the same data and key, and points the game at it.
            using (var host = new Engine.Hosts.HeadlessHost())
            {
                Game.GameApp.RegisterScenes(host.World);
                host.World.Scenes.Load(TitleScene.SceneName);
                host.Step(3);
                Assert.Equal(TitleScene.SceneName, host.World.Scenes.ActiveName);
            }
            var second = LocalServerKeeper.Current!;
            Assert.NotNull(second);
            Assert.NotEqual(first.ProcessId, second.ProcessId);
            Assert.False(second.HasExited);
            Assert.Equal(second.Origin, ConfigLoader.ServerOrigin);
        }
        finally
        {
            // Stop comes first, so no child of the keeper outlives the test, even after a failed
            // assertion.
            LocalServerKeeper.Stop();
            ConfigLoader.ServerOrigin = null;
            Engine.Core.EngineLog.SetSink(oldSink);
        }
    }

    [Fact]
    public void A_player_signs_in_again_once_a_killed_server_came_back_on_a_new_port()
    {
        using var f = new NetFixture();
        try
        {
            // Called once for each server, because the connector keeps the port it was last given
            // and the restarted server listens on another.
            void PointAt(EmbeddedServer server)
            {
                // As the login scene does from the configuration the server hands out.
                var port = server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
                WebConnector.setConnectInfo(false, "127.0.0.1:{0}/", port);
                WebConnector.setConnectPingInfo("http://127.0.0.1:{0}/ping", port);
            }
            var first = LocalServerKeeper.Start(Settings, TimeSpan.FromSeconds(30))!;
            PointAt(first);
            // The child server reads the machine's clock.
            f.Host.SetWallClock(DateTime.UtcNow);
            f.SignIn();

            using (var child = System.Diagnostics.Process.GetProcessById(first.ProcessId))
            {
                child.Kill();
                Assert.True(child.WaitForExit(10_000));
            }
            Assert.True(LocalServerKeeper.EnsureRunning());
            var second = LocalServerKeeper.Current!;
            Assert.NotEqual(first.Port, second.Port);
            PointAt(second);

            // The key from the first sign-in has to go, or the wait below would find a non-empty
            // key at once and prove nothing about the new server.
            WebConnector._requestKey = "";
            f.PassGuard();
            WebConnector.Instance.Login();
            // The texts of any open boxes go into the failure message, so a refused login shows
            // its reason.
            f.Until(() => WebConnector._requestKey.Length > 0 && WebConnector.GetClearState(), why: () => string.Join(" / ", f.Boxes.Select(b => b.Text)));
            Assert.Empty(f.Boxes);
            // The network check must have followed to the new port as well, not only the login.
            Assert.Equal(WebConnector._pingURL, WebConnector._checkNet!._pingAddress);
        }
        finally
        {
            LocalServerKeeper.Stop();
            ConfigLoader.ServerOrigin = null;
        }
    }

    [Fact]
    public void The_title_opens_while_the_server_starts_and_checks_the_network_once_it_listens()
    {
        try
        {
            using var host = new Engine.Hosts.HeadlessHost();
            Game.GameApp.RegisterScenes(host.World);
            // The window's first scene comes while the server is still starting beside it.
            LocalServerKeeper.BeginStart(Settings, TimeSpan.FromSeconds(30));
            host.World.Scenes.Load(TitleScene.SceneName);
            // A single step has to be enough to show the title, which must not wait for the
            // server.
            host.Step(1);
            Assert.Equal(TitleScene.SceneName, host.World.Scenes.ActiveName);
            var title = host.World.FindAll<TitleScene>().Single();
            // Waits for either outcome, so a failed check ends the wait as soon as its box opens;
            // the assertions below then tell the two apart.
            Assert.True(host.StepUntilReal(() => title._abnormalCheck || MsgBox.Instance.Open.Any(), TimeSpan.FromSeconds(30)),
                "the title's network check never ended");
            // Asked of the server once it listened: no network box.
            Assert.Empty(MsgBox.Instance.Open);
            Assert.True(title._abnormalCheck);
            Assert.Equal(LocalServerKeeper.Current!.Origin, ConfigLoader.ServerOrigin);
        }
        finally
        {
            LocalServerKeeper.Stop();
            ConfigLoader.ServerOrigin = null;
        }
    }

    [Fact]
    public void A_server_that_cannot_start_gives_its_whole_reason_to_the_title_box_and_the_log()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "server"));
        var db = Path.Combine(_folder, "server", "accounts.db");
        // The settings are valid and carry a proper key, so the unusable database is the only
        // reason left for the start to fail.
        File.WriteAllText(Settings, new System.Text.Json.Nodes.JsonObject { ["Port"] = 0, ["DatabasePath"] = db, ["AesKey"] = CodecSettings.CreateRandomKey() }.ToJsonString());
        File.WriteAllText(db, "no accounts here");
        try
        {
            // The keeper returns null here instead of throwing, and keeps the reason in
            // StartError.
            Assert.Null(LocalServerKeeper.Start(Settings, TimeSpan.FromSeconds(30)));
            var why = LocalServerKeeper.StartError!;
            Assert.Contains($"account database '{db}' cannot be used", why);
            // The box shows markup, so the reason is expected in its escaped form, after the usual
            // text.
            Assert.Contains(Engine.UI.UIMarkup.Escape(why), TitleScene.NetworkFailedTextNow());
            Assert.StartsWith(TitleScene.NetworkFailedText, TitleScene.NetworkFailedTextNow());
            // The title right after it does not try at once; each later one does, and once mended it starts.
            Assert.False(LocalServerKeeper.EnsureRunning());
            // Mends the cause before the call that really tries again; the server can start with
            // no database file present.
            File.Delete(db);
            Assert.True(LocalServerKeeper.EnsureRunning());
            // A successful start must clear the old reason, or the title would go on showing it.
            Assert.Null(LocalServerKeeper.StartError);
            Assert.Equal(TitleScene.NetworkFailedText, TitleScene.NetworkFailedTextNow());
        }
        finally
        {
            LocalServerKeeper.Stop();
            ConfigLoader.ServerOrigin = null;
        }
    }

    /// <summary>
    /// The order matters: children are stopped and pooled SQLite connections closed first, because
    /// open database files can keep the folder from being deleted. An IOException from the delete
    /// is ignored, so leftovers do not fail a test.
    /// </summary>
    public void Dispose()
    {
        EmbeddedServer.StopAll();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
