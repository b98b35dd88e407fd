/*
 * Drives ConfigLoader against the fixture's server and counts the requests that reach it for each
 * file. Switches on the server make a chosen file fail, arrive malformed, go missing, wait or
 * carry another body. A test then fetches one kind through Download or the whole login order
 * through RunChain, and both step the host until a callback has come. ConfigLoader.ServerOrigin
 * and the client's Config are static, so the constructor sets them for this server and Dispose
 * clears them again.
 */
using Engine.Core;
using Engine.Hosts;
using Server.Config;

namespace Server.Tests.Config;

/// <summary>The configuration downloads against the local server, over real HTTP on a free loopback port.</summary>
public sealed class ConfigDownloadTests : IDisposable
{
    private readonly NetFixture _net = new();
    private readonly ConfigFiles _files;
    private readonly HeadlessHost _host;
    private readonly List<string> _engineLines;

    public ConfigDownloadTests()
    {
        _files = _net.Server.ConfigFiles;
        // The tests assert exact request counts, so the switches are reset before the loader is
        // pointed at this server.
        _files.Switches.Reset();
        _host = _net.Host;
        _engineLines = _net.Lines;
        // Addresses are the origin followed by a path such as "/patch/", so a slash kept at the
        // end would be doubled.
        ConfigLoader.ServerOrigin = _net.Server.Url.TrimEnd('/');
        Game.Client.Net.Config.Reset();
    }

    public void Dispose()
    {
        ConfigLoader.ServerOrigin = null;
        Game.Client.Net.Config.Reset();
        _net.Dispose();
    }

    /// <summary>
    /// Filled in by the download's callback. Calls is a count and not a flag, so that a callback
    /// made twice can be told from one made once.
    /// </summary>
    private sealed class Result
    {
        public int Calls;
        public bool Success;
        public string Text = "";
    }

    /// <summary>
    /// Returns the same object the callback writes to. The wait ends at the first callback, and the
    /// minute allowed is real time because the answers come over HTTP.
    /// </summary>
    private Result Download(ConfigLoader.eType kind)
    {
        var r = new Result();
        ConfigLoader.Instance.GetDownLoadConfig(kind, (ok, text) => { r.Calls++; r.Success = ok; r.Text = text; });
        Assert.True(_host.StepUntilReal(() => r.Calls > 0, TimeSpan.FromSeconds(60)), "the download never ended");
        _host.Step(5); // a second callback would show up here
        return r;
    }

    [Fact]
    public void Twenty_failures_then_success_take_21_attempts_and_call_back_once()
    {
        // One first attempt and 20 retries make 21, so 20 failures are the most a download can
        // meet and still succeed.
        _files.Switches.Fail("Environment.xml", 20);
        var r = Download(ConfigLoader.eType.Environment);
        Assert.Equal(1, r.Calls);
        Assert.True(r.Success);
        Assert.Equal(21, _files.Switches.Requests("Environment.xml"));
        Assert.Contains("<Root>", r.Text);
        lock (_engineLines) Assert.Contains("End() Environment : 20 / 20", _engineLines);
    }

    [Fact]
    public void Twenty_one_failures_call_back_once_with_the_failure()
    {
        // One failure more uses up the last attempt too: the count stays at 21, with no 22nd
        // request, and the callback gets an empty text.
        _files.Switches.Fail("Environment.xml", 21);
        var r = Download(ConfigLoader.eType.Environment);
        Assert.Equal(1, r.Calls);
        Assert.False(r.Success);
        Assert.Equal("", r.Text);
        Assert.Equal(21, _files.Switches.Requests("Environment.xml"));
    }

    [Fact]
    public void A_malformed_file_counts_as_a_failed_download_and_is_fetched_again()
    {
        // Two malformed answers and one good one make three requests. The bad ones did arrive, so
        // it is their content that makes the loader ask again.
        _files.Switches.Malformed("Connect.xml", 2);
        var r = Download(ConfigLoader.eType.Connect);
        Assert.True(r.Success);
        Assert.Equal(3, _files.Switches.Requests("Connect.xml"));
        Game.Client.Net.Config.InitConnectConfig(r.Text);
        // The served file carries the port this server really listens on, not a fixed one.
        Assert.Equal(new Uri(ConfigLoader.ServerOrigin!).Port.ToString(), Game.Client.Net.Config.GetConnectConfig("DEFAULT_PORT"));
    }

    [Fact]
    public void The_window_keeps_stepping_while_a_slow_file_arrives()
    {
        // The server holds the file until the test lets it go: frames that waited for it could not run.
        var release = new TaskCompletionSource();
        _files.Switches.Hold("Environment.xml", release.Task);
        var r = new Result();
        ConfigLoader.Instance.GetDownLoadConfig(ConfigLoader.eType.Environment, (ok, _) => { r.Calls++; r.Success = ok; });
        Assert.True(_host.StepUntilReal(() => _files.Switches.Requests("Environment.xml") == 1, TimeSpan.FromSeconds(20)));
        // The request has already reached the server, so these 100 frames run while the file is
        // truly pending.
        _host.Step(100);
        Assert.Equal(0, r.Calls);
        release.SetResult();
        Assert.True(_host.StepUntilReal(() => r.Calls > 0, TimeSpan.FromSeconds(20)));
        Assert.True(r.Success);
    }

    [Fact]
    public void The_login_order_reads_every_file_and_a_missing_partial_file_is_no_failure()
    {
        _files.Switches.Missing("ConnectConfig.xml");
        var (done, failed) = RunChain();
        Assert.True(done);
        Assert.Null(failed);
        Assert.Equal(1, _files.Switches.Requests("ConnectConfig.xml")); // not retried
        Assert.Equal($"{ConfigLoader.ServerOrigin}/patch/", LoginScene.GetPatchBaseDownLoadURL());
        Assert.Equal("0", Game.Client.Net.Config.GetConnectConfig("HTTPS"));
        // The checksum the client holds must equal the one the server has for the bundle it
        // serves.
        Assert.Equal(_net.Server.BundleFiles.Bundles["xmlconvert.zip"].Crc.ToString(), Game.Client.Net.Config._dicAssetCRCConfig[1]["xmlconvert.zip"]);
        Assert.Equal(1, _files.Switches.Requests("Connect.xml"));
    }

    [Fact]
    public void The_partial_connect_file_overrides_single_connect_settings()
    {
        // Only these two names are overridden, and an empty Value counts as an override.
        // DEFAULT_IP keeps its value from Connect.xml, and an unknown name reads as "", so an
        // empty result does not tell an unset name from one set to nothing.
        _files.Switches.Body("ConnectConfig.xml", "<Root><Row Name=\"HTTPS\" Value=\"1\" /><Row Name=\"PING_IP\" Value=\"\" /></Root>");
        var (done, _) = RunChain();
        Assert.True(done);
        Assert.Equal("1", Game.Client.Net.Config.GetConnectConfig("HTTPS"));
        Assert.Equal("", Game.Client.Net.Config.GetConnectConfig("PING_IP"));
        Assert.Equal("127.0.0.1:{0}/", Game.Client.Net.Config.GetConnectConfig("DEFAULT_IP"));
        Assert.Equal("", Game.Client.Net.Config.GetConnectConfig("NOT_A_KEY"));
    }

    [Fact]
    public void A_checksum_file_that_never_comes_ends_the_chain_in_failure()
    {
        // Far more failures than the 21 attempts, so none of them can succeed.
        _files.Switches.Fail("AssetBundleCRC.xml", 100);
        var (done, failed) = RunChain();
        Assert.False(done);
        Assert.Equal(ConfigLoader.eType.AssetBundleCRC, failed);
        Assert.Equal(21, _files.Switches.Requests("AssetBundleCRC.xml"));
        // Connect.xml comes after the checksum file in the chain, so it must not be asked for once
        // that one has failed.
        Assert.Equal(0, _files.Switches.Requests("Connect.xml"));
    }

    /// <summary>
    /// Waits for whichever callback comes first. On failure the second value is the kind of file at
    /// which the chain stopped; on success it stays null.
    /// </summary>
    private (bool done, ConfigLoader.eType? failed) RunChain()
    {
        var done = false;
        ConfigLoader.eType? failed = null;
        ConfigLoader.Instance.DownLoadAll(() => done = true, k => failed = k);
        Assert.True(_host.StepUntilReal(() => done || failed != null, TimeSpan.FromSeconds(60)), "the chain never ended");
        return (done, failed);
    }
}
