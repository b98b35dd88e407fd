/*
 * Tests that bundles are built, opened, checked against hash and CRC, and cached, and that hostile
 * or damaged archives are refused. Well-formed input comes from ContentBundle.Build. Archives with
 * bad entry names come from RawZip, and Declaring then falsifies the sizes in such an archive. The
 * tests that use a cache put it under a temporary folder with a random name; xUnit makes a new
 * instance per test case, so cases share no files and Dispose clears up after each one.
 */
using System.IO.Compression;
using System.Text;
using Engine.Content;

namespace Engine.Tests.Content;

public sealed class ContentBundleTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "palmora-bundles-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, and some tests never use the cache.
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    /// <summary>
    /// Writes through ZipArchive directly, since CreateEntry takes a name such as "../evil.txt" as
    /// it is given.
    /// </summary>
    private static byte[] RawZip(params string[] names)
    {
        using var ms = new MemoryStream();
        // The archive must be disposed before ToArray below, because the central directory is only
        // written then.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var n in names)
            {
                // Disposed on each pass: an archive in Create mode allows one open entry at a
                // time.
                using var s = zip.CreateEntry(n).Open();
                s.Write("x"u8);
            }
        return ms.ToArray();
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("Popup/../../evil.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("Popup\\..\\evil.txt")]
    [InlineData("Popup//x.txt")]
    [InlineData("./x.txt")]
    public void A_bundle_whose_entry_leaves_it_is_refused(string entry)
    {
        var bytes = RawZip("ok.txt", entry);
        var e = Assert.Throws<BundleFormatException>(() => ContentBundle.Open("popup.zip", bytes));
        // The message must quote the entry as it was written, backslashes included.
        Assert.Contains(entry, e.Message);
        // Even with the right hash the cache never keeps it.
        var cache = new BundleCache(_root);
        Assert.Throws<BundleFormatException>(() => cache.Store("popup.zip", ContentBundle.HashOf(bytes), bytes));
        Assert.False(cache.IsCached("popup.zip", ContentBundle.HashOf(bytes)));
    }

    [Fact]
    public void A_built_bundle_reads_back_and_the_same_files_give_the_same_hash()
    {
        var files = new Dictionary<string, byte[]> { ["b/Two.xml"] = "<Root />"u8.ToArray(), ["One.txt"] = "one"u8.ToArray() };
        var a = ContentBundle.Build(files);
        // Reversed input must give the same bytes, so the hash cannot depend on the order files
        // are listed in.
        var b = ContentBundle.Build(files.Reverse());
        Assert.Equal(ContentBundle.HashOf(a), ContentBundle.HashOf(b));
        Assert.True(ContentBundle.IsHash(ContentBundle.HashOf(a)));
        var bundle = ContentBundle.OpenChecked("x.zip", a, ContentBundle.HashOf(a), ContentBundle.Crc32(a));
        // Ordinal order: 'O' (0x4F) sorts before 'b' (0x62), which a culture-aware sort would turn
        // round.
        Assert.Equal(["One.txt", "b/Two.xml"], bundle.Paths);
        Assert.Equal("b/Two.xml", bundle.FindAsset("b/Two"));
        Assert.Equal("one", Encoding.UTF8.GetString(bundle.Read("One.txt")!));
        bundle.Unload();
        Assert.Null(bundle.Read("One.txt"));
    }

    [Fact]
    public void Bytes_that_do_not_match_their_hash_or_crc_or_are_no_archive_are_refused()
    {
        var good = ContentBundle.Build([new("a.txt", "a"u8.ToArray())]);
        var hash = ContentBundle.HashOf(good);
        var bad = (byte[])good.Clone();
        // Flips one bit in the copy, so the length stays the same and only the content differs.
        bad[bad.Length / 2] ^= 1;
        Assert.Throws<BundleFormatException>(() => ContentBundle.OpenChecked("a.zip", bad, hash));
        // The hash is right here, so only the CRC, off by one, can cause the refusal.
        Assert.Throws<BundleFormatException>(() => ContentBundle.OpenChecked("a.zip", good, hash, ContentBundle.Crc32(good) + 1));
        Assert.Throws<BundleFormatException>(() => ContentBundle.Open("a.zip", "not a zip"u8.ToArray()));
        // The standard check value of CRC-32 for these nine digits.
        Assert.Equal(0xCBF43926u, ContentBundle.Crc32("123456789"u8));
    }

    [Fact]
    public void The_cache_keeps_one_version_per_name_and_throws_away_a_damaged_file()
    {
        var cache = new BundleCache(_root);
        var v1 = ContentBundle.Build([new("a.txt", "1"u8.ToArray())]);
        var v2 = ContentBundle.Build([new("a.txt", "2"u8.ToArray())]);
        cache.Store("a.zip", ContentBundle.HashOf(v1), v1);
        cache.Store("a.zip", ContentBundle.HashOf(v2), v2);
        Assert.False(cache.IsCached("a.zip", ContentBundle.HashOf(v1)));
        Assert.True(cache.IsCached("a.zip", ContentBundle.HashOf(v2)));
        // Spells out the cache's layout on disk, root/name/hash/name; a change of layout must be
        // followed here.
        var file = Path.Combine(_root, "a.zip", ContentBundle.HashOf(v2), "a.zip");
        File.WriteAllBytes(file, "broken"u8.ToArray());
        Assert.Null(cache.Load("a.zip", ContentBundle.HashOf(v2)));
        Assert.False(cache.IsCached("a.zip", ContentBundle.HashOf(v2)));
        // Name and hash both become folder names, so one that could climb out of the root must be
        // rejected as an argument.
        Assert.Throws<ArgumentException>(() => cache.IsCached("../a.zip", ContentBundle.HashOf(v2)));
        Assert.Throws<ArgumentException>(() => cache.IsCached("a.zip", "../../etc"));
    }
    // Rewrites the uncompressed sizes an archive declares (local and central headers, in entry
    // order), so a tiny file claims what a zip bomb would.
    private static byte[] Declaring(byte[] zip, params uint[] sizes)
    {
        var bytes = (byte[])zip.Clone();
        void Patch(byte kind, int offset)
        {
            // Counts the headers patched; the assert below fails if fewer were found than sizes
            // given.
            var n = 0;
            for (var i = 0; i + 4 <= bytes.Length && n < sizes.Length; i++)
                if (bytes[i] == 'P' && bytes[i + 1] == 'K' && bytes[i + 2] == kind && bytes[i + 3] == kind + 1)
                    BitConverter.TryWriteBytes(bytes.AsSpan(i + offset, 4), sizes[n++]);
            Assert.Equal(sizes.Length, n);
        }
        // The uncompressed size lies 22 bytes into a local header (PK 3 4) and 24 into a central
        // one (PK 1 2).
        Patch(3, 22);
        Patch(1, 24);
        return bytes;
    }

    /// <summary>
    /// The first two cases break the limit per entry, the second with a size one past int.MaxValue.
    /// In the third each entry, 62914560 bytes, is within that limit, but five make 314572800 and
    /// pass the bundle's limit; four would not.
    /// </summary>
    [Theory]
    [InlineData(new uint[] { 256u << 20 }, "declares 268435456 bytes, more than the 67108864 an entry may hold")]
    [InlineData(new uint[] { 2u << 30 }, "declares 2147483648 bytes")]
    [InlineData(new uint[] { 60u << 20, 60u << 20, 60u << 20, 60u << 20, 60u << 20 }, "more than the 268435456 bytes a bundle may hold")]
    public void A_bundle_declaring_too_much_is_refused_before_it_is_read(uint[] sizes, string expected)
    {
        var names = Enumerable.Range(0, sizes.Length).Select(i => $"e{i}.txt").ToArray();
        var e = Assert.Throws<BundleFormatException>(() => ContentBundle.Open("bomb.zip", Declaring(RawZip(names), sizes)));
        Assert.StartsWith("bundle 'bomb.zip'", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
