/*
 * Exercises the general helpers: random draws, shuffling, enum and colour conversion, mail links,
 * scene tree edits, bits and file paths. Random helpers are tested by repeated draws against a
 * range or a tolerance, since no seed is fixed. Tests that touch scene objects or the desktop
 * create a HeadlessHost first and dispose it at the end. The mail test swaps a static launcher and
 * has to put it back.
 */
using Engine.Core;
using Engine.Hosts;

public class UtilTests
{
    [Fact]
    public void Random_ranges_at_their_edges()
    {
        // The upper bound is exclusive, so (-3, 3) yields at most 2 and (0, 1) only 0. Equal
        // bounds are allowed and return that bound; reversed bounds throw. The loop gives a rare
        // out-of-range draw a chance to show up.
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

    /// <summary>
    /// Each share is the weight over the sum of the positive weights: 0, 3, 1 gives 0, 3/4, 1/4. A
    /// negative weight counts as zero, and an empty array yields index 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 3, 1 }, new[] { 0.0, 0.75, 0.25 })]
    [InlineData(new[] { 1, 1 }, new[] { 0.5, 0.5 })]
    [InlineData(new[] { 5 }, new[] { 1.0 })]
    [InlineData(new[] { 0, 0 }, new[] { 1.0, 0.0 })] // nothing can be chosen: index 0
    [InlineData(new[] { -5, 2, 2 }, new[] { 0.0, 0.5, 0.5 })]
    [InlineData(new int[0], new[] { 1.0 })]
    public void Weighted_pick_follows_the_weights(int[] weights, double[] shares)
    {
        // With 20000 draws the standard deviation of a share is at most about 0.0035, so the 0.02
        // tolerance leaves more than five deviations and chance failures are very rare.
        const int draws = 20000;
        var counts = new int[shares.Length];
        for (var i = 0; i < draws; i++) counts[Util.getRandomSeedValue(weights)]++;
        for (var i = 0; i < shares.Length; i++)
            Assert.InRange(counts[i] / (double)draws, shares[i] - 0.02, shares[i] + 0.02);
    }

    [Fact]
    public void Weights_that_add_up_past_a_32_bit_count_are_refused_and_the_largest_that_fits_is_drawn()
    {
        // The sum here is exactly int.MaxValue, which is already refused; the largest accepted
        // total is one less, 2147483646.
        var e = Assert.Throws<ArgumentException>(() => Util.getRandomSeedValue(new[] { int.MaxValue - 1, 1 }));
        Assert.Contains("32-bit", e.Message);
        Assert.Throws<ArgumentException>(() => Util.getRandomSeedValue(new[] { int.MaxValue }));
        Assert.Equal(0, Util.getRandomSeedValue(new[] { int.MaxValue - 1 }));
        // Index 0 has no weight, so the draw must land on index 1 even at the largest total.
        Assert.Equal(1, Util.getRandomSeedValue(new[] { 0, int.MaxValue - 1 }));
    }

    [Fact]
    public void Each_thread_draws_from_its_own_generator()
    {
        var results = new int[8][];
        // Each iteration writes only its own slot of the array, so the results need no lock.
        Parallel.For(0, 8, t => results[t] = Enumerable.Range(0, 50).Select(_ => Util.Next(0, 1000)).ToArray());
        Assert.All(results, r => Assert.All(r, v => Assert.InRange(v, 0, 999)));
        // Asks only that two of the eight sequences differ; generators that all started from one
        // seed could produce identical ones.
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
        // An even chance gives about 2000 swaps in 4000 with a deviation near 32, so this window
        // is over six deviations wide on each side.
        Assert.InRange(swapped, 1800, 2200);

        var many = Enumerable.Range(0, 50).ToList();
        ShuffleData.Shuffle(many);
        // Sorting the shuffled list back shows that no entry was lost or doubled; the order itself
        // is not checked.
        Assert.Equal(Enumerable.Range(0, 50), many.OrderBy(x => x));
    }

    /// <summary>
    /// Implicit numbering makes None 0, Level 1 and Grade 2, which is why the text "1" finds Level.
    /// Names match regardless of case.
    /// </summary>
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
        // A channel is divided by 255: 128 / 255 = 0.50196. Without a fourth argument alpha is
        // opaque.
        Assert.Equal(0.50196f, c.B, 5);
        Assert.Equal(1f, Util.GetColor(10, 20, 30).A);
    }

    [Fact]
    public void Support_mail_link_escapes_spaces_as_percent_20_and_goes_through_the_checked_opener()
    {
        var opened = new List<string>();
        // SetLauncher returns the previous launcher, kept for the finally block. Meanwhile links
        // land in the list and no mail program starts.
        var old = Engine.Platform.UrlOpener.SetLauncher(opened.Add);
        try
        {
            Util.OpenEmail("help@example.com", "Lost hero", "");
            Assert.Equal("mailto:help@example.com?subject=Lost%20hero&body=", opened.Last());
            Util.OpenEmail("help@example.com", "a+b ü", null);
            // A plus sign must become %2B and ü its two UTF-8 bytes. A null body is written like
            // an empty one.
            Assert.Equal("mailto:help@example.com?subject=a%2Bb%20%C3%BC&body=", opened.Last());
            // An empty address opens nothing, so the count stays at 2.
            Util.OpenEmail("", "x", "y");
            Assert.Equal(2, opened.Count);
            // An address with a line break is refused by the opener, not handed to the desktop.
            Util.OpenEmail("help@example.com\nBcc: all@example.com", "x", "y");
            Assert.Equal(2, opened.Count);
        }
        finally
        {
            // Runs even when an assertion fails; otherwise later tests would keep sending links to
            // this list.
            Engine.Platform.UrlOpener.SetLauncher(old);
        }
    }

    [Fact]
    public void Colour_helpers_reach_the_widgets_they_name()
    {
        using var host = new HeadlessHost();
        var red = new Color(1, 0, 0, 1);
        var green = new Color(0, 1, 0, 1);
        SceneObject Node(string name, SceneObject? parent)
        {
            var o = new SceneObject(name, parent);
            o.Add<Engine.UI.UISprite>();
            return o;
        }
        var root = Node("Root", null);
        var child = Node("Child", root);
        var grand = Node("Grand", child);
        // This node carries both a sprite and a label, so the later checks show that one object
        // can have both recoloured.
        grand.Add<Engine.UI.UILabel>();
        var texture = new SceneObject("Texture", root).Add<Engine.UI.UITexture>();

        Util.setChildColor(root, red);
        Assert.Equal(Color.White, root.Get<Engine.UI.UISprite>()!.Color);   // the parent itself is left
        Assert.Equal(red, child.Get<Engine.UI.UISprite>()!.Color);
        Assert.Equal(red, grand.Get<Engine.UI.UILabel>()!.Color);
        Assert.Equal(red, texture.Color);

        Util.ChangeChildColor(root, green);
        Assert.Equal(green, root.Get<Engine.UI.UISprite>()!.Color);
        Assert.Equal(green, grand.Get<Engine.UI.UISprite>()!.Color);
        Assert.Equal(green, grand.Get<Engine.UI.UILabel>()!.Color);
        Assert.Equal(green, texture.Color);

        // Touches only the sprite on the given object; the grandchild keeps its green.
        Util.ChangeSpriteColor(child, red);
        Assert.Equal(red, child.Get<Engine.UI.UISprite>()!.Color);
        Assert.Equal(green, grand.Get<Engine.UI.UISprite>()!.Color);

        var button = child.Add<Engine.UI.UIButton>();
        Util.SetDisableButton(child);
        Assert.False(button.IsEnabled);
        Assert.Equal("button_cancel", button.NormalSprite);
        Util.SetDisableButton(grand);   // no button: nothing happens
    }

    [Fact]
    public void Parameters_clipboard_cursor_and_tablet_on_the_desktop()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Pressed");
        var p = Util.MakeParameter(obj, typeof(SceneObject));
        Assert.Same(obj, p.Get<SceneObject>());
        Assert.Equal(typeof(SceneObject), p.ExpectedType);
        // The type is checked when the parameter is made, not when it is read.
        Assert.Throws<ArgumentException>(() => Util.MakeParameter("text", typeof(SceneObject)));

        // The clipboard and the cursor go to the world's desktop, which the window host provides.
        Util.clipboard = "PALMORA1";
        Assert.Equal("PALMORA1", host.World.Desktop.ClipboardText);
        Util.ShowSystemMouse(false);
        Assert.False(host.World.Desktop.CursorVisible);
        Util.ShowSystemMouse(true);
        Assert.True(host.World.Desktop.CursorVisible);
        Assert.False(Util.IsTablet());
        Assert.True(Util.IsMouseCursorPlatform());
    }

    [Fact]
    public void Removing_children_empties_the_parent_at_once_and_destroys_them_at_the_frame_end()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("Grid");
        var kids = Enumerable.Range(0, 3).Select(i => new SceneObject("Item" + i, parent)).ToList();
        Util.RemoveChild(parent);
        // The children are detached immediately, so the parent can be refilled within the same
        // frame.
        Assert.Equal(0, parent.ChildCount);
        host.Step();
        // The list still holds the references; a destroyed object compares equal to null through
        // its own operator. Assert.Null would test the reference and fail.
        Assert.All(kids, k => Assert.True(k == null));
    }

    [Fact]
    public void Scene_helpers()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root");
        var a = new SceneObject("PanelA", root);
        var b = new SceneObject("ButtonOk", a);
        // The layer name resolves to number 8 and is applied to the root as well as all levels
        // below it.
        Util.ChangeLayerRecursive(root, "World");
        Assert.All(new[] { root, a, b }, o => Assert.Equal(8, o.Layer));
        Assert.Throws<ArgumentException>(() => Util.ChangeLayerRecursive(root, "Nowhere"));
        // The search accepts part of a name: "Ok" finds "ButtonOk" two levels down.
        Assert.Same(b, Util.FindChildRecursive(root, "Ok"));
        Assert.Equal("Root >> PanelA >> ButtonOk", Util.GetHierarchy(b));
        Util.ActiveChild(root, false);
        Assert.False(a.ActiveSelf);
    }

    [Fact]
    public void Digest_bits_and_paths()
    {
        Assert.Equal("2cf24dba5fb0a30e26e83b2ac5b9e29e1b161e5c1fa7425e73043362938b9824", Util.sha256_hash("hello"));
        // Bit positions count from 1, so position 3 is the value 4: setting it turns 1 into 5, and
        // resetting it turns 5 back into 1. Position 0 reads as false.
        Assert.True(Util.isBit((byte)0b100, 3));
        Assert.False(Util.isBit((byte)0b100, 0));
        Assert.Equal(5, Util.setBit(1, 3));
        Assert.Equal(1, Util.resetBit(5, 3));
        // 5 is 101 in binary, padded to six digits as 000101 and then split into pairs.
        Assert.Equal("00_01_01", Util.ToBinString(5, 6, '0', 2, "_"));
        Assert.Equal("img", Util.GetPureFileName(@"a\b\img.png"));
        Assert.Equal("png", Util.GetFileExt("a/b/img.png"));
        // A name without a directory gives null, not an empty string.
        Assert.Null(Util.GetFilePath("img.png"));
        Assert.Null(Util.ToNullableDecimal(""));
        Assert.Equal(1.1m, Util.ToNullableDecimal("1.1"));
    }
}
