using Engine.Core;
using Engine.Hosts;

public class UtilTests
{
    [Fact]
    public void Random_ranges_at_their_edges()
    {
        for (var i = 0; i < 200; i++)
        {
            Assert.Equal(5, Util.Next(5, 5));
            Assert.Equal(0, Util.Next(0, 1));
            Assert.Equal(0, Util.Next(1));
            Assert.InRange(Util.Next(-3, 3), -3, 2);
            Assert.InRange(Util.Next(int.MaxValue - 1, int.MaxValue), int.MaxValue - 1, int.MaxValue - 1);
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => Util.Next(5, 4));
    }

    [Theory]
    [InlineData(new[] { 0, 3, 1 }, new[] { 0.0, 0.75, 0.25 })]
    [InlineData(new[] { 1, 1 }, new[] { 0.5, 0.5 })]
    [InlineData(new[] { 5 }, new[] { 1.0 })]
    [InlineData(new[] { 0, 0 }, new[] { 1.0, 0.0 })] // nothing can be chosen: index 0
    [InlineData(new[] { -5, 2, 2 }, new[] { 0.0, 0.5, 0.5 })]
    [InlineData(new int[0], new[] { 1.0 })]
    public void Weighted_pick_follows_the_weights(int[] weights, double[] shares)
    {
        const int draws = 20000;
        var counts = new int[shares.Length];
        for (var i = 0; i < draws; i++) counts[Util.getRandomSeedValue(weights)]++;
        for (var i = 0; i < shares.Length; i++)
            Assert.InRange(counts[i] / (double)draws, shares[i] - 0.02, shares[i] + 0.02);
    }

    [Fact]
    public void Each_thread_draws_from_its_own_generator()
    {
        var results = new int[8][];
        Parallel.For(0, 8, t => results[t] = Enumerable.Range(0, 50).Select(_ => Util.Next(0, 1000)).ToArray());
        Assert.All(results, r => Assert.All(r, v => Assert.InRange(v, 0, 999)));
        Assert.True(results.Select(r => string.Join(",", r)).Distinct().Count() > 1);
    }

    [Fact]
    public void Shuffle_keeps_the_entries_and_swaps_two_with_even_chance()
    {
        var one = new List<int> { 7 };
        ShuffleData.Shuffle(one);
        Assert.Equal(new[] { 7 }, one);

        var swapped = 0;
        for (var i = 0; i < 4000; i++)
        {
            var two = new List<int> { 1, 2 };
            ShuffleData.Shuffle(two);
            if (two[0] == 2) swapped++;
        }
        Assert.InRange(swapped, 1800, 2200);

        var many = Enumerable.Range(0, 50).ToList();
        ShuffleData.Shuffle(many);
        Assert.Equal(Enumerable.Range(0, 50), many.OrderBy(x => x));
    }

    private enum Sort { None, Level, Grade }

    [Fact]
    public void Enum_lookup_by_name_or_number()
    {
        Assert.Equal(Sort.Grade, Util.FindEnumValue<Sort>("grade"));
        Assert.Equal(Sort.Level, Util.FindEnumValue<Sort>("1"));
        Assert.Throws<ArgumentException>(() => Util.FindEnumValue<Sort>("Power"));
    }

    [Fact]
    public void Colours_from_byte_channels()
    {
        var c = Util.GetColor(255, 0, 128, 255);
        Assert.Equal(1f, c.R);
        Assert.Equal(0f, c.G);
        Assert.Equal(0.50196f, c.B, 5);
        Assert.Equal(1f, Util.GetColor(10, 20, 30).A);
    }

    [Fact]
    public void Support_mail_link_escapes_spaces_as_percent_20()
    {
        string? opened = null;
        var old = Util.UrlOpener;
        Util.UrlOpener = link => opened = link;
        try
        {
            Util.OpenEmail("help@example.com", "Lost hero", "");
            Assert.Equal("mailto:help@example.com?subject=Lost%20hero&body=", opened);
            Util.OpenEmail("help@example.com", "a+b ü", null);
            Assert.Equal("mailto:help@example.com?subject=a%2Bb%20%C3%BC&body=", opened);
            opened = null;
            Util.OpenEmail("", "x", "y");
            Assert.Null(opened);
        }
        finally
        {
            Util.UrlOpener = old;
        }
    }

    [Fact]
    public void Removing_children_empties_the_parent_at_once_and_destroys_them_at_the_frame_end()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("Grid");
        var kids = Enumerable.Range(0, 3).Select(i => new SceneObject("Item" + i, parent)).ToList();
        Util.RemoveChild(parent);
        Assert.Equal(0, parent.ChildCount);
        host.Step();
        Assert.All(kids, k => Assert.True(k == null));
    }

    [Fact]
    public void Scene_helpers()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root");
        var a = new SceneObject("PanelA", root);
        var b = new SceneObject("ButtonOk", a);
        Util.ChangeLayerRecursive(root, "World");
        Assert.All(new[] { root, a, b }, o => Assert.Equal(8, o.Layer));
        Assert.Throws<ArgumentException>(() => Util.ChangeLayerRecursive(root, "Nowhere"));
        Assert.Same(b, Util.FindChildRecursive(root, "Ok"));
        Assert.Equal("Root >> PanelA >> ButtonOk", Util.GetHierarchy(b));
        Util.ActiveChild(root, false);
        Assert.False(a.ActiveSelf);
    }

    [Fact]
    public void Digest_bits_and_paths()
    {
        Assert.Equal("2cf24dba5fb0a30e26e83b2ac5b9e29e1b161e5c1fa7425e73043362938b9824", Util.sha256_hash("hello"));
        Assert.True(Util.isBit((byte)0b100, 3));
        Assert.False(Util.isBit((byte)0b100, 0));
        Assert.Equal(5, Util.setBit(1, 3));
        Assert.Equal(1, Util.resetBit(5, 3));
        Assert.Equal("00_01_01", Util.ToBinString(5, 6, '0', 2, "_"));
        Assert.Equal("img", Util.GetPureFileName(@"a\b\img.png"));
        Assert.Equal("png", Util.GetFileExt("a/b/img.png"));
        Assert.Null(Util.GetFilePath("img.png"));
        Assert.Null(Util.ToNullableDecimal(""));
        Assert.Equal(1.1m, Util.ToNullableDecimal("1.1"));
    }
}
