/*
 * Exercises the device id, the locale text, the machine facts, the URL opener and the data
 * folders, with real files where a folder is involved. The log sink and the URL launcher are
 * swapped through setters that return the previous one, which a finally block puts back even when
 * an assertion fails. The launcher put in only collects strings, so an accepted address starts no
 * program. A disposable scope does the same job for the data folder.
 */
using System.Globalization;
using Engine.Core;
using Engine.Platform;

namespace Engine.Tests.Platform;

public class DeviceAndUrlTests
{
    [Fact]
    public void The_device_id_is_made_once_per_folder_and_a_damaged_one_is_replaced()
    {
        using var dir = new TempFolder();
        using var other = new TempFolder();
        var id = new DeviceIdentity(dir.Path).Id;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, new DeviceIdentity(dir.Path).Id);
        Assert.NotEqual(id, new DeviceIdentity(other.Path).Id);

        // The stored id is overwritten with text that is not 32 hex digits, so the next
        // DeviceIdentity has to make a new one instead of reading it back.
        File.WriteAllText(Path.Combine(dir.Path, DeviceInfo.DeviceIdFileName), "not an id");
        var old = EngineLog.SetSink((_, _) => { });
        try
        {
            var fresh = new DeviceIdentity(dir.Path).Id;
            Assert.NotEqual(id, fresh);
            // A second read giving the same id shows that the replacement was written to the
            // folder, not just held in memory.
            Assert.Equal(fresh, new DeviceIdentity(dir.Path).Id);
        }
        finally { EngineLog.SetSink(old); }
        // The damaged file is kept under another name. A single match also shows that the second
        // read took the replacement as good.
        Assert.Single(Directory.GetFiles(dir.Path, "device_id.damaged-*"));
    }

    /// <summary>
    /// A script part is dropped (zh-Hant-TW gives zh_TW), a bare language gains a country (en gives
    /// en_US), and the invariant culture, whose name is empty, gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("ko-KR", "ko_KR")]
    [InlineData("en-US", "en_US")]
    [InlineData("en", "en_US")]
    [InlineData("hi-IN", "hi_IN")]
    [InlineData("zh-Hant-TW", "zh_TW")]
    [InlineData("pt-BR", "pt_BR")]
    [InlineData("", "")]
    public void The_locale_is_language_and_country(string culture, string expected)
    {
        Assert.Equal(expected, DeviceInfo.FormatLocale(CultureInfo.GetCultureInfo(culture)));
    }

    [Fact]
    public void The_machine_facts_are_filled()
    {
        if (OperatingSystem.IsLinux()) Assert.Equal(PlatformKind.Linux, DeviceInfo.Platform);
        Assert.NotEqual(PlatformKind.Other, DeviceInfo.Platform);
        Assert.False(string.IsNullOrWhiteSpace(DeviceInfo.OsDescription));
    }

    /// <summary>
    /// Plain http passes for localhost, ::1 and 127.x.x.x addresses. Hosts that merely begin with
    /// such a name, like 127.0.0.1.example.com, are refused, as is an https address with a line
    /// break in it.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/notice?id=3&lang=ko", true)]
    [InlineData("HTTPS://Example.com/", true)]
    [InlineData("http://127.0.0.1:5000/board", true)]
    [InlineData("http://127.9.8.7/", true)]
    [InlineData("http://localhost:8080/", true)]
    [InlineData("http://[::1]:8080/", true)]
    [InlineData("mailto:help@example.com?subject=Hi", true)]
    [InlineData("http://example.com/", false)]
    [InlineData("http://127.0.0.1.example.com/", false)]
    [InlineData("http://localhost.example.com/", false)]
    [InlineData("http://128.0.0.1/", false)]
    [InlineData("http://[::2]/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com/", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("/relative/page", false)]
    [InlineData("https://example.com/\n--help", false)]
    [InlineData("mailto:", false)]
    [InlineData("", false)]
    public void Only_https_loopback_http_and_mailto_are_opened(string url, bool accepted)
    {
        var launched = new List<string>();
        var lines = new List<string>();
        var oldLauncher = UrlOpener.SetLauncher(launched.Add);
        var oldSink = EngineLog.SetSink((_, m) => lines.Add(m));
        try
        {
            Assert.Equal(accepted, UrlOpener.Open(url));
        }
        finally
        {
            UrlOpener.SetLauncher(oldLauncher);
            EngineLog.SetSink(oldSink);
        }
        if (accepted)
        {
            var passed = Assert.Single(launched);
            Assert.True(Uri.IsWellFormedUriString(passed, UriKind.Absolute), passed);
            Assert.Empty(lines);
        }
        else
        {
            Assert.Empty(launched);
            Assert.Contains(lines, l => l.StartsWith("open URL refused: "));
        }
    }

    [Fact]
    public void A_test_run_keeps_its_data_cache_and_temporary_files_in_its_own_folder_on_every_platform()
    {
        // The separator is trimmed first because GetDirectoryName on "/run/tmp/" would only strip
        // the slash and give "/run/tmp", while on "/run/tmp" it gives the parent, "/run".
        var run = Path.GetDirectoryName(Path.GetTempPath().TrimEnd(Path.DirectorySeparatorChar))!;
        Assert.Contains("palmora-tests", run);
        Assert.StartsWith(run, DataFolders.PersistentDataPath);
        Assert.StartsWith(run, DataFolders.CachePath);
    }

    [Fact]
    public void The_data_folders_can_be_pointed_at_a_test_folder()
    {
        using var dir = new TempFolder();
        using (new DataFolderScope(dir.Path))
        {
            Assert.Equal(dir.Path, DataFolders.PersistentDataPath);
            Assert.StartsWith(dir.Path, DataFolders.CachePath);
            Assert.True(Directory.Exists(DataFolders.CachePath));
            // The left side runs first and stores an id in the folder; DeviceInfo has to answer
            // with that same id.
            Assert.Equal(new DeviceIdentity(dir.Path).Id, DeviceInfo.DeviceId);
        }
        // Back to the run's own folder, not to the player's.
        Assert.DoesNotContain(dir.Path, DataFolders.PersistentDataPath);
        Assert.Contains("palmora-tests", DataFolders.PersistentDataPath);
        Assert.EndsWith(DataFolders.AppFolderName, DataFolders.DefaultDataPath());
    }
}
