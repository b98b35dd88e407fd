/*
 * Checks how the interface adapts to screens that are not 16:9, against a 1280 by 720 design size.
 * Each test starts a shell in the Title scene. The layout tests then set the screen size and the
 * stored original size and change to Main, where they read the letterbox, the loading and patch
 * bars, or the position adapters. Sizes have to be set before the scene change, so that whatever
 * Main lays out on entry sees the tested shape.
 */
using Engine.Core;

namespace Game.Tests.Shell;

public class LetterBoxTests
{
    /// <summary>
    /// The longer direction grows past the design size and each bar takes half the surplus. At 2340
    /// by 1080 a height of 720 gives a width of 1560, so each side bar is (1560 - 1280) / 2 = 140
    /// and the width ratio is 1560 / 1280 = 1.21875. At 1281 by 720 the surplus is one unit: the
    /// side bars are on, yet their whole-number size is 0.
    /// </summary>
    [Theory]
    // width, height, letterboxed, side bars, top and bottom bars, bar size, active size, interface aspect
    [InlineData(2340, 1080, true, true, false, 140, 1560, 1.21875f)]
    [InlineData(1024, 768, true, false, true, 120, 960, 1.4f)]
    [InlineData(1920, 1080, false, false, false, 0, 0, 1f)]
    [InlineData(1280, 720, false, false, false, 0, 0, 1f)]
    [InlineData(1281, 720, true, true, false, 0, 1281, 1.000781f)]
    public void Bars_and_sizes_follow_the_screen_shape(int w, int h, bool boxed, bool sides, bool topBottom, int size, int active, float aspect)
    {
        using var s = new ShellHost("Title");
        Screen.Width = w;
        Screen.Height = h;
        Option.SetOption(Option.OptionType.Original_Screen_Width, w);
        Option.SetOption(Option.OptionType.Original_Screen_Height, h);
        SceneDirector.ChangeScene("Main", SceneDirector.LoadingType.None);
        s.SettleIn("Main");
        var box = SceneDirector.GetLetterBox()!;
        Assert.Equal("LetterBox", box.Owner.Name);
        Assert.Equal(boxed, box.IsLetterBox());
        Assert.Equal(sides, box.IsHorizontal());
        Assert.Equal(topBottom, box.IsVertical());
        Assert.Equal(size, box.GetLetterBoxSize());
        Assert.Equal(active, box.GetLetterBoxActiveSize());
        Assert.Equal(aspect, box.GetUIAspect(), 4);
        // The bar objects must agree with the flags: a pair that is not needed is switched off,
        // not just sized to nothing.
        Assert.Equal(sides, box.Owner.Find("Left")!.ActiveSelf);
        Assert.Equal(sides, box.Owner.Find("Right")!.ActiveSelf);
        Assert.Equal(topBottom, box.Owner.Find("Top")!.ActiveSelf);
        Assert.Equal(topBottom, box.Owner.Find("Bottom")!.ActiveSelf);
        if (topBottom)
        {
            // The bar (100 high, scaled) covers half the surplus plus a little.
            Assert.Equal((960 - 720) * 0.5f / 100f + 0.1f, box.Owner.Find("Top")!.LocalScale.Y, 4);
        }
    }

    [Fact]
    public void The_title_scene_has_no_letterbox()
    {
        using var s = new ShellHost("Title");
        Assert.Null(SceneDirector.GetLetterBox());
    }

    /// <summary>
    /// Only side bars widen these progress bars. At 1024 by 768 the letterbox sits at top and
    /// bottom, so the width stays 1280.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 1280 + 2 * 140)]
    [InlineData(1024, 768, 1280)]
    [InlineData(1280, 720, 1280)]
    public void The_loading_and_patch_bars_span_the_side_bars_too(int w, int h, int width)
    {
        using var s = new ShellHost("Title");
        Screen.Width = w;
        Screen.Height = h;
        Option.SetOption(Option.OptionType.Original_Screen_Width, w);
        Option.SetOption(Option.OptionType.Original_Screen_Height, h);
        SceneDirector.ChangeScene("Main", SceneDirector.LoadingType.None);
        s.SettleIn("Main");
        Loading.Instance.StartLoading();
        Assert.Equal(width, Loading.Instance._progress!.Width);
        Loading.EndLoading();

        PatchManager.Instance.UpdatePatch();
        var bar = PatchManager.Instance.Owner.Find("PatchState/Slider")!;
        Assert.Equal(width, bar.Find("Foreground")!.Get<Engine.UI.UISprite>()!.Width);
        Assert.Equal(width, bar.Get<Engine.UI.UISprite>()!.Width);
        // Takes the patch object down and runs a frame, so its removal is processed before the
        // host is disposed.
        SceneObject.Destroy(PatchManager.Instance.Owner);
        s.Step();
    }

    [Fact]
    public void Position_adapters_move_out_with_the_bars_and_a_four_by_three_squeeze()
    {
        using var s = new ShellHost("Title");
        Screen.Width = 1024;
        Screen.Height = 768;
        Option.SetOption(Option.OptionType.Original_Screen_Width, 1024);
        Option.SetOption(Option.OptionType.Original_Screen_Height, 768);
        SceneDirector.ChangeScene("Main", SceneDirector.LoadingType.None);
        s.SettleIn("Main");
        var root = SceneDirector.GetCurScene()!._root;
        // At 1024 by 768 the top and bottom bars are 120 each, so a Y of 300 moves out to 420
        // while X stays 10. An object at Y 0 has no side to move towards and stays put.
        var fixedY = new Engine.Core.SceneObject("Fixed", root) { LocalPosition = new(10, 300, 0) };
        var p1 = fixedY.Add<ResolutionPosition>();
        p1._type = ResolutionPosition.Type.Normal;
        var zero = new Engine.Core.SceneObject("Zero", root) { LocalPosition = new(10, 0, 0) };
        zero.Add<ResolutionPosition>()._type = ResolutionPosition.Type.Normal;
        var squeeze = new Engine.Core.SceneObject("Squeeze", root) { LocalPosition = new(0, 100, 0) };
        squeeze.Add<AspectRatio43Converter>();
        s.Step(2);
        Assert.Equal(new System.Numerics.Vector3(10, 420, 0), fixedY.LocalPosition);
        Assert.Equal(0, zero.LocalPosition.Y);
        // 4:3: y scale × 0.6667, d = (0.6667 × 720 − 720) / 2 = −120.
        Assert.Equal(100 + 120, squeeze.LocalPosition.Y, 2);
        Assert.Equal(2f - 4f / 3f, squeeze.LocalScale.Y, 4);
        // The adapter works once and then removes itself; after these further frames the component
        // must be gone.
        s.Step(12);
        Assert.Null(fixedY.Get<ResolutionPosition>());
    }
}
