/*
 * Checks how SceneDirector moves between scenes: which loads a loading type causes, how forced
 * changes and pending requests interfere, and where a connection failure ends up. Tests build a
 * ShellHost, step frames by hand and read the order of loads from its Loaded list, cleared
 * beforehand where start-up entries would get in the way. SettleIn waits until the wanted scene is
 * active and the director is idle. The director, connectors and message boxes are shared static
 * state, so a changed wait limit or language is restored in a finally block.
 */
using Engine.Core;

namespace Game.Tests.Shell;

public class SceneChangeTests
{
    [Fact]
    public void Two_changes_asked_in_one_frame_give_only_the_first()
    {
        using var s = new ShellHost("Main");
        s.Loaded.Clear();
        SceneDirector.ChangeScene("Battle", SceneDirector.LoadingType.None);
        SceneDirector.ChangeScene("Title", SceneDirector.LoadingType.FadeEffect);
        s.SettleIn("Battle");
        // The extra frames would let a queued change to Title show up in Loaded; the second
        // request is dropped, not postponed.
        s.Step(30);
        Assert.Equal(["Battle"], s.Loaded);
        // Once the road is idle again a new change is taken.
        SceneDirector.ChangeScene("Main", SceneDirector.LoadingType.FastFadeEffect);
        s.SettleIn("Main");
        Assert.Equal(["Battle", "Main"], s.Loaded);
    }

    [Fact]
    public void The_normal_road_passes_the_loading_overlay_whose_bar_reaches_one_before_the_target_is_entered()
    {
        // A change to the main scene would also run its server batch; the overlay is the same for any target.
        using var s = new ShellHost("Title");
        s.Loaded.Clear();
        SceneDirector.ChangeScene("Battle", SceneDirector.LoadingType.Normal);
        var maxBar = 0f;
        // Minus one means not sampled yet, because zero is a value the bar could hold. The sample
        // is taken at the first check that finds Battle active.
        var barWhenMainLoaded = -1f;
        var overlaySeen = false;
        // The condition runs between frames and doubles as a probe, so short-lived states such as
        // the overlay are caught on the way; 600 frames is the upper bound.
        Assert.True(s.Host.StepUntil(() =>
        {
            var loading = Loading.Instance;
            overlaySeen |= loading.IsShowing;
            if (loading.IsShowing) maxBar = Math.Max(maxBar, loading.Value);
            if (s.Active == "Battle" && barWhenMainLoaded < 0) barWhenMainLoaded = loading.Value;
            return s.Active == "Battle" && !s.Changing;
        }, 600));
        Assert.Equal(["Loading", "Battle"], s.Loaded);
        Assert.True(overlaySeen);
        Assert.Equal(1f, maxBar);
        // The maximum alone could be reached after Battle became active; this sample shows the bar
        // was already full by then.
        Assert.Equal(1f, barWhenMainLoaded);
        Assert.False(Loading.Instance.IsShowing);
        Assert.Equal("Title", SceneDirector.GetPrevSceneName());
        Assert.Equal("Battle", SceneDirector.GetLastScene());
        // The entered scene is locked for a moment against stray touches.
        Assert.True(PopupManager.Instance.IsOpenPopup<PopupLock>());
        s.Step(30);
        Assert.False(PopupManager.Instance.IsOpenPopup<PopupLock>());
    }

    /// <summary>
    /// Fade passes through the Loading scene, while FadeEffect and None go straight to the target.
    /// None of the three shows the loading overlay, which the probe checks as it steps.
    /// </summary>
    [Theory]
    [InlineData(SceneDirector.LoadingType.Fade, new[] { "Loading", "Battle" })]
    [InlineData(SceneDirector.LoadingType.FadeEffect, new[] { "Battle" })]
    [InlineData(SceneDirector.LoadingType.None, new[] { "Battle" })]
    public void Each_style_takes_its_road(SceneDirector.LoadingType type, string[] scenes)
    {
        using var s = new ShellHost("Main");
        s.Loaded.Clear();
        var blackSeen = false;
        SceneDirector.ChangeScene("Battle", type);
        Assert.True(s.Host.StepUntil(() =>
        {
            blackSeen |= SceneDirector.Instance._isFade && SceneDirector.Instance._drawColor.A >= 1f;
            Assert.False(Loading.Instance.IsShowing);
            return s.Active == "Battle" && !s.Changing;
        }, 600));
        Assert.Equal(scenes, s.Loaded);
        // None is the one type here without a black phase, so false is expected for it and true
        // for the two fades.
        Assert.Equal(type != SceneDirector.LoadingType.None, blackSeen);
        Assert.Equal(0f, SceneDirector.Instance._drawColor.A);
    }

    [Fact]
    public void A_forced_change_stops_the_change_under_way_and_its_target_is_the_one_entered()
    {
        using var s = new ShellHost("Title");
        s.Loaded.Clear();
        SceneDirector.ChangeScene("Main", SceneDirector.LoadingType.Normal);
        // Stops midway, with the first change in the Loading scene and Main not yet loaded.
        Assert.True(s.Host.StepUntil(() => s.Active == "Loading", 100));
        SceneDirector.ForceChangeScene("Title", SceneDirector.LoadingType.Fade);
        s.SettleIn("Title");
        // Gives the abandoned change time to load Main if it were still running. In the expected
        // list the first Loading belongs to that change and the second to the forced one.
        s.Step(60);
        // The first road never reached its target, and nothing ran beside the forced one.
        Assert.Equal(["Loading", "Loading", "Title"], s.Loaded);
        Assert.Equal("Title", SceneDirector.GetLastScene());
    }

    [Fact]
    public void A_forced_change_also_takes_over_from_a_fade()
    {
        using var s = new ShellHost("Main");
        s.Loaded.Clear();
        SceneDirector.ChangeScene("Battle", SceneDirector.LoadingType.FadeEffect);
        // Three frames start the fade but load nothing, so both expected entries come from the
        // forced change.
        s.Step(3);
        SceneDirector.ForceChangeScene("Title", SceneDirector.LoadingType.Fade);
        s.SettleIn("Title");
        s.Step(60);
        Assert.Equal(["Loading", "Title"], s.Loaded);
        // The interrupted fade must not leave its flag set after the forced change has finished.
        Assert.False(SceneDirector.Instance._isFade);
    }

    [Theory]
    [InlineData(SceneDirector.LoadingType.FadeEffect)]
    [InlineData(SceneDirector.LoadingType.FastFadeEffect)]
    [InlineData(SceneDirector.LoadingType.Fade)]
    [InlineData(SceneDirector.LoadingType.None)]
    [InlineData(SceneDirector.LoadingType.Normal)]
    public void A_change_waits_for_the_requests_and_gives_up_for_the_failure_box_when_they_never_clear(SceneDirector.LoadingType type)
    {
        using var s = new ShellHost("Main");
        Game.Tests.Tables.TestTexts.Use((WebConnector.FAILED_NET_LANG_ID, "The connection to the server failed."));
        var oldLimit = SceneDirector.RequestWaitLimitSeconds;
        // The limit is static and shortened to two seconds; the finally block puts the old value
        // back for later tests.
        SceneDirector.RequestWaitLimitSeconds = 2f;
        var machine = new ManualMachineClock();
        s.World.MachineClock = machine;
        try
        {
            // Calls that never leave their queues, one on every connector.
            for (var k = WebConnector.eType.normal; k < WebConnector.eType.size; k++)
            {
                // An inactive connector keeps its queued request, so the change finds something to
                // wait for. The enum's size member is the exclusive end of the loop.
                WebConnector.GetInstance(k)._isActive = false;
                WebConnector.GetInstance(k)._requestQueue.Enqueue(new WebFormat());
            }
            s.Loaded.Clear();
            SceneDirector.ChangeScene("Battle", type);
            // Frames alone never run the wait out: the requests take the machine's time, not the frames'.
            s.Step(600);
            // The old scene stays, unfaded, while the requests run.
            Assert.Equal("Main", s.Active);
            Assert.Equal(0f, SceneDirector.Instance._drawColor.A);
            Assert.True(s.Changing);
            // Worked against the limit of 2: 1.9 seconds leaves the change waiting, and another
            // 0.1 brings the total to 2.0, where it gives up.
            machine.Advance(1.9);
            s.Step(2);
            Assert.True(s.Changing);
            machine.Advance(0.1);
            s.Step(2);
            Assert.False(s.Changing);
            s.Step(60); // the road given up stays given up
            Assert.Empty(s.Loaded);
            Assert.False(s.Changing);
            Assert.Equal(0f, SceneDirector.Instance._drawColor.A);
            Assert.False(Loading.Instance.IsShowing);
            var box = Assert.Single(MsgBox.Instance.Open);
            Assert.Equal("The connection to the server failed.", box.Text);
            // Giving up also empties the connectors, although their requests were never answered.
            Assert.True(WebConnector.GetClearState());
            box.Press();
            s.SettleIn("Title");
            // Pressing the box leads to the title; the abandoned target is not resumed.
            Assert.DoesNotContain("Battle", s.Loaded);
        }
        finally
        {
            SceneDirector.RequestWaitLimitSeconds = oldLimit;
        }
    }

    [Fact]
    public void A_forced_change_waits_out_the_requests_then_stops_them_and_goes_on()
    {
        using var s = new ShellHost("Main");
        var oldLimit = SceneDirector.RequestWaitLimitSeconds;
        SceneDirector.RequestWaitLimitSeconds = 2f;
        var machine = new ManualMachineClock();
        s.World.MachineClock = machine;
        try
        {
            // Same blocked connectors as for an ordinary change, but here reaching the limit
            // clears the requests and carries on to the target, with no failure box.
            for (var k = WebConnector.eType.normal; k < WebConnector.eType.size; k++)
            {
                WebConnector.GetInstance(k)._isActive = false;
                WebConnector.GetInstance(k)._requestQueue.Enqueue(new WebFormat());
            }
            s.Loaded.Clear();
            SceneDirector.ForceChangeScene("Title", SceneDirector.LoadingType.Fade);
            s.Step(600);
            Assert.Empty(s.Loaded); // it waits as long as an ordinary change
            machine.Advance(2);
            s.SettleIn("Title");
            Assert.Equal(["Loading", "Title"], s.Loaded);
            Assert.True(WebConnector.GetClearState());
            Assert.Empty(MsgBox.Instance.Open);
        }
        finally
        {
            SceneDirector.RequestWaitLimitSeconds = oldLimit;
        }
    }

    [Fact]
    public void Pausing_and_resuming_the_game_reach_the_scene_shown()
    {
        using var s = new ShellHost("Main");
        s.World.Scenes.Register("Counting", () => SceneBase.Build<CountingScene>("Counting"));
        SceneDirector.ChangeScene("Counting", SceneDirector.LoadingType.None);
        s.SettleIn("Counting");
        // The instance is taken from the director because its Calls list is what the pause and
        // resume are read from.
        var scene = Assert.IsType<CountingScene>(SceneDirector.GetCurScene());
        s.World.SetPaused(true);
        Assert.Equal(["pause"], scene.Calls);
        s.World.SetPaused(false);
        Assert.Equal(["pause", "resume"], scene.Calls);
    }

    /// <summary>
    /// Records the two hooks in call order; the exact lists compared in the test would also reveal
    /// a repeated call.
    /// </summary>
    private sealed class CountingScene : SceneBase
    {
        public readonly List<string> Calls = new();
        public override void PauseScene() => Calls.Add("pause");
        public override void ResumeScene() => Calls.Add("resume");
    }

    /// <summary>
    /// The flag picks the moment of failure: one frame after the request, or once Loading is
    /// active. Only Fade and Normal are paired with true, since FadeEffect and None never pass
    /// through Loading and the wait would run out.
    /// </summary>
    [Theory]
    [InlineData(SceneDirector.LoadingType.None, false)]
    [InlineData(SceneDirector.LoadingType.FadeEffect, false)]
    [InlineData(SceneDirector.LoadingType.Fade, false)]
    [InlineData(SceneDirector.LoadingType.Fade, true)]
    [InlineData(SceneDirector.LoadingType.Normal, false)]
    [InlineData(SceneDirector.LoadingType.Normal, true)]
    public void A_failure_raised_during_a_change_is_shown_in_the_scene_it_lands_in_and_leads_to_the_title(
        SceneDirector.LoadingType type, bool inLoadingScene)
    {
        using var s = new ShellHost("Main");
        Game.Tests.Tables.TestTexts.Use((WebConnector.FAILED_NET_LANG_ID, FailureText));
        SceneDirector.ChangeScene("Battle", type);
        if (inLoadingScene) Assert.True(s.Host.StepUntil(() => s.Active == "Loading", 100));
        else s.Step();
        Assert.True(s.Changing);
        Assert.Equal(inLoadingScene ? "Loading" : "Main", s.Active);
        WebConnector.OnError(TableManager.String(WebConnector.FAILED_NET_LANG_ID), "C");

        s.SettleIn("Battle");
        s.Step(30);
        var box = Assert.Single(MsgBox.Instance.Open);
        // FailureText has no place for a code, so the code is expected on a line of its own after
        // the text.
        Assert.Equal(FailureText + "\n ErrorCode : C", box.Text);
        // On screen: out of its opening motion, under no fade, in the scene that is now current.
        Assert.Equal(System.Numerics.Vector3.Zero, box.Owner.LocalPosition);
        Assert.Equal(0f, SceneDirector.Instance._drawColor.A);
        // Three parents up from the box is the current scene's root, which proves the box hangs in
        // the scene landed in and not in the one left behind.
        Assert.Same(SceneDirector.GetCurScene()!._root, box.Owner.Parent!.Parent!.Parent);
        Assert.True(box.Owner.Has<MsgBoxIgnoreBackButton>());
        Assert.False(WebConnector.Instance._isActive);
        PressLeadsToTitle(s, box);
    }

    /// <summary>
    /// The shipped texts carry the code inside the sentence: N appears as (N), and an empty code
    /// appears as (-).
    /// </summary>
    [Theory]
    [InlineData("N", SupportLanguage.Language.English, "The connection to the server was lost (N). Returning to the title.")]
    [InlineData("C", SupportLanguage.Language.Korean, "서버와의 연결이 끊어졌습니다 (C). 타이틀로 돌아갑니다.")]
    [InlineData("", SupportLanguage.Language.English, "The connection to the server was lost (-). Returning to the title.")]
    public void The_shipped_failure_text_shows_its_code_in_its_own_words_before_any_game_table_is_loaded(
        string code, SupportLanguage.Language language, string shown)
    {
        using var s = new ShellHost("Main");
        TableManager.Instance.LoadCommonData(); // the title's network check fails before the game texts load
        // The language is global, so English is set again in the finally block.
        Option.SetLanguage(language);
        try
        {
            WebConnector.OnError(WebConnector.Text(WebConnector.FAILED_NET_LANG_ID), code);
            s.Step(30);
            Assert.Equal(shown, Assert.Single(MsgBox.Instance.Open).Text);
        }
        finally { Option.SetLanguage(SupportLanguage.Language.English); }
    }

    [Fact]
    public void A_failure_while_a_fade_waits_on_the_loading_scene_lifts_the_black_screen_for_its_box()
    {
        using var s = new ShellHost("Main");
        Game.Tests.Tables.TestTexts.Use((WebConnector.FAILED_NET_LANG_ID, FailureText));
        // A world change: the main scene's batch runs in the loading scene behind the black screen.
        SceneDirector.ChangeScene("Main", SceneDirector.LoadingType.Fade);
        // Waiting for IsLoading to end as well means the Loading scene is fully in place when the
        // failure is raised.
        Assert.True(s.Host.StepUntil(() => s.Active == "Loading" && !s.World.Scenes.IsLoading, 100));
        WebConnector.OnError(TableManager.String(WebConnector.FAILED_NET_LANG_ID), "C");
        s.Step(60);
        // Unlike a failure during a change to Battle, this one leaves the game in Loading, so the
        // black has to lift there for the box to be seen.
        Assert.Equal("Loading", s.Active);
        Assert.Equal(0f, SceneDirector.Instance._drawColor.A);
        var box = Assert.Single(MsgBox.Instance.Open, b => b.Text == FailureText + "\n ErrorCode : C");
        Assert.Equal(System.Numerics.Vector3.Zero, box.Owner.LocalPosition);
        PressLeadsToTitle(s, box);
    }

    /// <summary>
    /// Counterpart to the failure case: with no failure shown, alpha stays at 1 in Loading and
    /// drops to 0 only with the arrival in Battle.
    /// </summary>
    [Fact]
    public void A_fade_parked_on_the_loading_scene_stays_black_while_nothing_failed()
    {
        using var s = new ShellHost("Main");
        SceneDirector.ChangeScene("Battle", SceneDirector.LoadingType.Fade);
        Assert.True(s.Host.StepUntil(() => s.Active == "Loading" && !s.World.Scenes.IsLoading, 100));
        s.Step();
        Assert.False(WebConnector.IsFailureShown);
        Assert.Equal(1f, SceneDirector.Instance._drawColor.A);
        s.SettleIn("Battle");
        Assert.Equal(0f, SceneDirector.Instance._drawColor.A);
    }

    private const string FailureText = "The connection to the server failed.";

    /// <summary>The failure box's one button: through the loading scene to the title, and no box again there.</summary>
    private static void PressLeadsToTitle(ShellHost s, MsgBoxBase box)
    {
        // Cleared so the comparison covers only the loads caused by the press.
        s.Loaded.Clear();
        box.Press();
        s.SettleIn("Title");
        s.Step(30);
        Assert.Equal(["Loading", "Title"], s.Loaded);
        Assert.Empty(MsgBox.Instance.Open);
    }

    [Fact]
    public void A_stale_end_of_loading_is_ignored()
    {
        using var s = new ShellHost("Main");
        SceneDirector.ChangeScene("Battle", SceneDirector.LoadingType.Normal);
        Assert.True(s.Host.StepUntil(() => s.Active == "Loading", 100));
        // Main is not the pending target, so the call must neither end the wait in Loading nor
        // keep the change from reaching Battle later.
        SceneDirector.EndLoading("Main");
        s.Step(2);
        Assert.Equal("Loading", s.Active);
        s.SettleIn("Battle");
    }

    [Theory]
    [InlineData(SceneDirector.LoadingType.Normal)]
    [InlineData(SceneDirector.LoadingType.FadeEffect)]
    [InlineData(SceneDirector.LoadingType.None)]
    public void A_scene_that_throws_on_entering_or_leaving_does_not_stop_later_changes(SceneDirector.LoadingType type)
    {
        using var s = new ShellHost("Main");
        s.World.Scenes.Register("Broken", () => SceneBase.Build<ThrowingScene>("Broken"));
        SceneDirector.ChangeScene("Broken", type);
        // Settling succeeds although EnterScene throws: the error goes to the log and the director
        // still becomes idle. Leaving through ExitScene is held to the same rule.
        s.SettleIn("Broken");
        Assert.Contains(s.Lines, l => l.Contains("entering scene 'Broken' failed"));
        SceneDirector.ChangeScene("Title", type);
        s.SettleIn("Title");
        Assert.Contains(s.Lines, l => l.Contains("leaving scene 'Broken' failed"));
    }

    private sealed class ThrowingScene : SceneBase
    {
        public override void EnterScene() => throw new InvalidOperationException("enter");
        public override void ExitScene() => throw new InvalidOperationException("exit");
    }
}
