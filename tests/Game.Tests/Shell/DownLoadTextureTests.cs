/*
 * Checks how downloaded images are named, which addresses may be fetched, and how long a kept file
 * is used. The first two tests call pure functions with many addresses; the last works on real
 * files in a temporary folder under a fixed clock.
 */
using Engine.Hosts;
using Engine.Platform;
using Engine.UI;

namespace Game.Tests.Shell;

public sealed class DownLoadTextureTests
{
    private static string Hash(string url) => Util.sha256_hash(url);

    /// <summary>
    /// The extension is lowercased and read without query or fragment. It is dropped when it is
    /// empty, too long or holds something other than letters and digits, and the name is then the
    /// bare hash.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example.com/banner/event_01.png", ".png")]
    [InlineData("https://cdn.example.com/banner/EVENT.PNG?v=1.2", ".png")]
    [InlineData("https://cdn.example.com/img.jpg#part.exe", ".jpg")]
    [InlineData("https://cdn.example.com/v1.2/banner", "")]
    [InlineData("https://cdn.example.com/banner.", "")]
    [InlineData("https://cdn.example.com/banner.toolong", "")]
    [InlineData("https://cdn.example.com/a.p-g", "")]
    [InlineData("https://cdn.example.com/evil.png%2F..%2F..%2Fpasswd", "")]
    // The address's own reading folds the escaped back-slashes; only a short extension is left of it.
    [InlineData("https://cdn.example.com/x.png/..%5C..%5Cwin.ini", ".ini")]
    [InlineData("https://cdn.example.com/dir/", "")]
    [InlineData("https://cdn.example.com/get?file=../../a.png", "")]
    [InlineData("not a url/../../x.webp?y", ".webp")]
    public void Image_files_are_named_by_the_hash_of_the_url_and_a_short_extension_of_its_last_segment(string url, string ext)
    {
        var name = DownLoadTexture.FileNameOf(url);
        Assert.Equal(Hash(url) + ext, name);
        // SHA-256 written in hex has 64 digits whatever the address, so the length of the address
        // cannot reach the file name.
        Assert.Equal(64, Hash(url).Length);
        Assert.DoesNotContain('/', name);
        Assert.DoesNotContain('\\', name);
    }

    /// <summary>
    /// The host is compared as a whole: a name that merely begins like the loopback address is
    /// refused over http.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example.com/a.png", true)]
    [InlineData("http://127.0.0.1:5000/a.png", true)]
    [InlineData("http://localhost/a.png", true)]
    [InlineData("http://[::1]/a.png", true)]
    [InlineData("http://cdn.example.com/a.png", false)]
    [InlineData("http://127.0.0.1.example.com/a.png", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://cdn.example.com/a.png", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void Only_https_or_http_to_this_machine_is_fetched(string url, bool allowed) =>
        Assert.Equal(allowed, DownLoadTexture.IsAllowedUrl(url));

    [Fact]
    public void A_kept_file_at_its_age_is_deleted_and_a_refused_address_shows_the_default_image_without_a_transfer()
    {
        // A new folder for each run keeps files of an earlier run out of the age check.
        var folder = Path.Combine(Path.GetTempPath(), $"palmora-images-{Guid.NewGuid():N}");
        var scope = new DataFolderScope(folder);
        var now = new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc);
        using var host = new HeadlessHost(now);
        try
        {
            // Sets the removal age to 100 seconds in place of the configured one.
            Game.Client.Net.Config.InitEnvironmentConfig("<Root><Row Environment=\"REMOVE_DOWNLOADTEXTURE_TERM\" Value=\"100\" /></Root>");
            var d = DownLoadTexture.Instance;
            Assert.Equal(100, d._removeTerm);
            const string url = "https://cdn.example.com/a.png";
            var file = Path.Combine(DataFolders.PersistentDataPath, DownLoadTexture.FolderName, DownLoadTexture.FileNameOf(url));
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0]);
            // At 99 seconds the file is still used; at exactly 100 it counts as expired. The clock
            // is the host's fixed time, so the edge can be hit to the second.
            File.SetLastWriteTimeUtc(file, now.AddSeconds(-99));
            Assert.True(d.GetFullFileUrl(DataFolders.PersistentDataPath, url, out var path));
            Assert.Equal(file, path);
            File.SetLastWriteTimeUtc(file, now.AddSeconds(-100));
            // The lookup itself deletes the expired file, as the next line shows.
            Assert.False(d.GetFullFileUrl(DataFolders.PersistentDataPath, url, out _));
            Assert.False(File.Exists(file));

            var widget = new Engine.Core.SceneObject("Banner").Add<UITexture>();
            const string plain = "http://cdn.example.com/b.png";
            d.Add(plain, widget, true);
            host.Step(30);
            Assert.Equal("Common/default_friend", widget.Texture);
            // The refused address still gets an entry among the downloaded textures, while no file
            // is written for it.
            Assert.NotNull(ResManager.GetDownloadTexture(plain));
            Assert.False(File.Exists(Path.Combine(DownLoadTexture.FileFolder, DownLoadTexture.FileNameOf(plain))));
        }
        finally
        {
            Game.Client.Net.Config.Reset();
            // The scope ends before the folder is deleted, so the data paths no longer point into
            // it.
            scope.Dispose();
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
