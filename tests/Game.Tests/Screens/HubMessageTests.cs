/*
 * Drives three kinds of message that appear over the main screens: tutorial overlays, the running
 * notice strip and the completion pop-ins. Each test starts a Hub or a bare ShellHost, adds
 * messages through static methods and steps frames by hand, 60 to the second, before reading the
 * scene objects. What has been cleared, queued or locked sits in shared instances, so the tests
 * that run on a bare shell and touch the saved steps reset Global themselves.
 */
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using Game.Tests.Shell;

namespace Game.Tests.Screens;

/// <summary>The tutorial overlays, the notice ticker and the completion pop-ins.</summary>
public class TutorialTests
{
    /// <summary>
    /// Counts the save calls attached to the connector's object, so a step sent twice would show as
    /// 2.
    /// </summary>
    private static int SavesSent() => WebConnector.Instance.Owner.GetAll<WWWClientSave>().Count();

    /// <summary>
    /// A step's flag is the tutorial base number plus the step's own value; the save sent for
    /// First_PartySetting below carries 10005.
    /// </summary>
    private static bool Cleared(Tutorial.Type t) => Global.Instance._gameData.IsClientSave((int)ClientSave.eType.Tutorial + (int)t);

    [Fact]
    public void An_overlay_shows_above_the_popups_once_and_any_of_its_buttons_clears_its_step_once()
    {
        using var h = new Hub();
        Tutorial.AddTutorialPrefab(Tutorial.Type.First_PartySetting);
        var root = SceneDirector.GetCurScene()!._root.Find(Tutorial.RootName)!;
        // The overlays share one root panel, and its depth is what lifts them over the popups.
        Assert.Equal(50000, root.Get<UIPanel>()!.Depth);
        var overlay = Assert.Single(root.Children);
        Assert.Equal("First_PartySetting", overlay.Name);
        Assert.True(Tutorial.IsTutorial());

        // A second step while one shows: nothing, and that step stays to come.
        Tutorial.AddTutorialPrefab(Tutorial.Type.First_Upgrade);
        Assert.Single(root.Children);
        // The refused step must not be marked as cleared, or the player would never see it.
        Assert.False(Cleared(Tutorial.Type.First_Upgrade));

        // The dimmed background is itself a button, so a tap beside the message dismisses the
        // overlay too.
        overlay.Find("Dim")!.Get<UIButton>()!.Click();
        Assert.True(Cleared(Tutorial.Type.First_PartySetting));
        Assert.False(Tutorial.IsTutorial());
        Assert.Equal(1, SavesSent());
        var req = WebConnector.Instance.Owner.Get<WWWClientSave>()!.GetReq<ClientSaveReq>();
        Assert.Equal((10005, "1"), (req._clientSaves[0]._type, req._clientSaves[0]._value));

        // Cleared: neither shown again nor sent again.
        Tutorial.AddTutorialPrefab(Tutorial.Type.First_PartySetting);
        Tutorial.Clear(Tutorial.Type.First_PartySetting);
        // A dismissed overlay can still hang under the root while it waits for its destruction, so
        // objects being destroyed do not count.
        Assert.DoesNotContain(root.Children, c => !c.IsDestroying);
        Assert.Equal(1, SavesSent());
    }

    [Fact]
    public void The_back_key_clears_an_overlay_like_its_buttons_before_any_popup()
    {
        using var h = new Hub();
        // An open popup lies below, so that one press of the back key has two things it could
        // close.
        PopupManager.Instance.Show<PopupTower>();
        Tutorial.AddTutorialPrefab(Tutorial.Type.First_Upgrade);
        h.Shell.Back();
        Assert.True(Cleared(Tutorial.Type.First_Upgrade));
        Assert.False(Tutorial.IsTutorial());
        Assert.True(PopupManager.Instance.IsOpenPopup<PopupTower>());
        // With no overlay left the method returns false, which tells the caller that the back key
        // is still free for something else.
        Assert.False(Tutorial.CloseTutorial());
    }

    /// <summary>
    /// Nothing is saved for these steps: if the call marked them as cleared without showing
    /// anything, they would be lost for good.
    /// </summary>
    [Theory]
    [InlineData(Tutorial.Type.First_Stage)]
    [InlineData(Tutorial.Type.Tower_Skill_Use)]
    [InlineData(Tutorial.Type.Character_LevelUp)]
    [InlineData(Tutorial.Type.Battle_StartCondition)]
    public void A_step_without_an_overlay_shows_nothing_and_stays_to_come(Tutorial.Type step)
    {
        using var h = new Hub();
        Tutorial.AddTutorialPrefab(step);
        Assert.False(Tutorial.IsTutorial());
        Assert.False(Cleared(step));
        Assert.Equal(0, SavesSent());
    }

    [Fact]
    public void Every_step_with_an_overlay_has_a_template_in_the_sample_content_with_a_button()
    {
        // Loading templates needs no scene or player, so a bare host will do.
        using var host = new Engine.Hosts.HeadlessHost();
        foreach (var (step, name) in Tutorial.Templates)
        {
            var t = ResManager.GetObject(Tutorial.Folder, name);
            Assert.True(t != null, $"{step}: no {Tutorial.Folder}{name}");
            var obj = t!.Instantiate(new SceneObject("Parent"), name);
            // An overlay is dismissed by its buttons; a template without one would leave the
            // player no way to tap it away.
            Assert.NotEmpty(obj.GetAllInChildren<UIButton>());
        }
    }

    [Fact]
    public void In_a_battle_an_overlay_pauses_the_battle_until_it_is_dismissed()
    {
        using var s = new ShellHost("Battle");
        // Forgets steps cleared by other tests, which would keep the overlay from showing.
        Global.Reset();
        var calls = new List<bool>();
        // The recorder takes the place of the battle's pause handler, so the list holds the calls
        // in their order.
        Tutorial.BattlePause = calls.Add;
        try
        {
            Tutorial.AddTutorialPrefab(Tutorial.Type.First_Battle);
            // Adding the overlay does not pause by itself; the call comes with the next frame, and
            // the same holds for the release after closing.
            Assert.Empty(calls);
            s.Step();
            Assert.Equal([true], calls);
            Tutorial.CloseTutorial();
            s.Step();
            Assert.Equal([true, false], calls);
        }
        finally
        {
            // The handler is static, so a later test would otherwise go on writing into this list.
            Tutorial.BattlePause = null;
            Global.Reset();
        }
    }

    [Fact]
    public void Every_step_counts_as_cleared_in_the_battle_test_scene()
    {
        using var s = new ShellHost(BattleTestScene.SceneName);
        Global.Reset();
        Tutorial.AddTutorialPrefab(Tutorial.Type.First_Battle);
        Assert.False(Tutorial.IsTutorial());
        // Counts as cleared although the saved data was just reset, so the answer comes from the
        // scene and not from a save.
        Assert.True(Tutorial.IsClear(Tutorial.Type.First_Battle));
        Global.Reset();
    }
}

public class NoticeTickerTests
{
    private static NoticeInfo Notice(int idx, string msg) => new() { _idx = idx, _msg = msg };

    [Fact]
    public void Notices_cross_three_times_each_one_after_another_a_repeated_index_once_and_across_scenes()
    {
        using var s = new ShellHost("Main");
        // Index 1 comes twice within one batch and index 2 again in the next, which covers both
        // ways a notice can be repeated.
        NoticeMsg.Add([Notice(1, "Maintenance tonight"), Notice(2, "New heroes"), Notice(1, "Maintenance tonight")]);
        NoticeMsg.Add([Notice(2, "New heroes"), Notice(3, "Festival")]);
        var ticker = NoticeMsg.Instance;
        Assert.Equal([1, 2, 3], ticker._readList.Keys.Order());
        // The queue is read on a frame, so the first notice is taken up only after a step.
        s.Step();
        Assert.Equal(1, ticker._workData!._idx);
        Assert.Equal("Maintenance tonight", ticker._msg!.Text);
        Assert.True(ticker._msg.Width > 2, "the label fits its text");
        var start = ticker._msg.Owner.LocalPosition.X;
        Assert.Equal(ticker._widthHalf, start, 1);

        // A change of scene leaves the ticker running.
        SceneDirector.ChangeScene("Title", SceneDirector.LoadingType.None);
        s.SettleIn("Title");
        var shownFor = new Dictionary<int, int>();
        // Three notices of about 45 seconds need 135; the 140 seconds stepped leave room to see
        // the strip go idle at the end.
        for (var frame = 0; frame < 60 * 140; frame++)
        {
            if (ticker._workData is { } n) shownFor[n._idx] = shownFor.GetValueOrDefault(n._idx) + 1;
            s.Step();
        }
        Assert.Same(ticker, NoticeMsg.Instance);
        Assert.Equal([1, 2, 3], shownFor.Keys.Order());
        // Three crossings make about 45 seconds. Counting begins after the scene change, so the
        // frames the first notice had already run are missing from its total; the lower bound
        // allows six of them.
        foreach (var (idx, frames) in shownFor) Assert.InRange(frames / 60f, 44.9f, 45.2f);
        Assert.Null(ticker._workData);
        Assert.False(ticker._background!.Owner.ActiveSelf);
    }

    [Fact]
    public void The_ticker_draws_over_the_menus_and_under_a_popup_and_its_backdrop()
    {
        using var s = new ShellHost("Main");
        // Without this the host keeps no list of drawn commands to read back.
        s.Host.CollectDrawing = true;
        NoticeMsg.Add([Notice(1, "Maintenance tonight")]);
        PopupManager.Instance.Show<PopupTestA>(PopupManager.PopupAnimation.None);
        s.Step(3);
        var texts = s.Host.LastDraw.Commands.Where(k => k.Kind == DrawKind.Text).Select(k => k.Text).ToList();
        var backdrop = PopupManager.Instance.GetPopup<PopupTestA>()!.Parent!.Find(Backdrop.WidgetName)!.Get<UITexture>()!;
        Assert.Single(texts, "Maintenance tonight");
        // A lower render queue is drawn earlier and so ends up underneath.
        Assert.True(NoticeMsg.Instance._background!.DrawCall!.RenderQueue < backdrop.DrawCall!.RenderQueue, "the ticker draws under the popup's backdrop");
        var menu = s.World.Find("UI Root")!.Get<UIRoot>()!.DrawCalls.First(dc => dc.Panel.Depth < 1000);
        Assert.True(menu.RenderQueue < NoticeMsg.Instance._background.DrawCall.RenderQueue, "the ticker draws over the scene's menus");
    }

    /// <summary>The strip runs under the world's name: the all-clear reward's caption beside its icon stays clear of it.</summary>
    [Fact]
    public void The_ticker_covers_none_of_the_worlds_all_clear_captions()
    {
        using var h = new Hub();
        h.Shell.Host.CollectDrawing = true;
        NoticeMsg.Add([Notice(1, "Maintenance tonight")]);
        var captions = new[] { "AllClearReward_Normal", "AllClearReward_TimeLimit" }
            .Select(name => SceneDirector.GetCurScene()!._root.FindDeep(name)!)
            .Select(group => { group.SetActive(true); return group.Find("Caption")!.Get<UILabel>()!; }).ToList();
        h.Shell.Step(3);
        var strip = Rect(NoticeMsg.Instance._background!);
        foreach (var caption in captions)
        {
            // A hidden caption would make the overlap check below meaningless, so its visibility
            // is asserted first.
            Assert.True(caption.IsVisible);
            var r = Rect(caption);
            // Two boxes overlap only when they do so on both axes. The comparisons are strict: a
            // strip ending at 10 and a caption beginning at 10 touch without covering.
            Assert.False(r.X < strip.Z && strip.X < r.Z && r.Y < strip.W && strip.Y < r.W, $"the ticker {strip} covers {caption.Owner.Path} {r}");
        }
    }

    /// <summary>
    /// Packs a box into one vector: X and Y are the lowest corner, Z and W the highest. Taking
    /// minimum and maximum makes the order of the corners irrelevant.
    /// </summary>
    private static System.Numerics.Vector4 Rect(Widget w)
    {
        var c = w.WorldCorners;
        return new(c.Min(v => v.X), c.Min(v => v.Y), c.Max(v => v.X), c.Max(v => v.Y));
    }

    [Fact]
    public void Under_side_bars_the_ticker_takes_the_letterboxed_width_and_10_more()
    {
        using var s = new ShellHost("Title");
        // The size is set before the main scene is entered, so the ticker is first asked for under
        // the wide screen.
        Screen.Width = 2340;
        Screen.Height = 1080;
        Option.SetOption(Option.OptionType.Original_Screen_Width, 2340);
        Option.SetOption(Option.OptionType.Original_Screen_Height, 1080);
        SceneDirector.ChangeScene("Main", SceneDirector.LoadingType.None);
        s.SettleIn("Main");
        var ticker = NoticeMsg.Instance;
        // 1560 plus 10, where 1560 is two thirds of the 2340 screen width.
        Assert.Equal(1570f, ticker._width);
        Assert.Equal(1570, ticker._background!.Width);
    }
}

public class CompletionPopInTests
{
    /// <summary>
    /// Gives the live pop-ins in the order of the grid, as kind and id, such as "Mission 2".
    /// Children on their way out or without the notice component are left out.
    /// </summary>
    private static List<string> Shown() =>
        QuickNotice.Instance!._grid!.Owner.Children.Where(c => !c.IsDestroying && c.Has<QuickNoticeInfo>())
            .Select(c => $"{c.Get<QuickNoticeInfo>()!._type} {c.Name}").ToList();

    [Fact]
    public void Pop_ins_held_while_locked_come_together_in_their_order_per_kind_and_leave_after_three_seconds()
    {
        // Twelve cleared stages open the menus of both kinds, so no pop-in is dropped and only the
        // lock holds them back.
        using var h = new Hub(() => Hub.ClearStages(12));
        QuickNotice.Lock();
        QuickNotice.Add(QuickNoticeInfo.NoticeType.Mission, 2);
        QuickNotice.Add(QuickNoticeInfo.NoticeType.Achievement, 1);
        QuickNotice.Add(QuickNoticeInfo.NoticeType.Mission, 1);
        Assert.Empty(Shown());
        QuickNotice.UnLock();
        // Added as mission 2, achievement 1, mission 1: the kinds are grouped, while within a kind
        // the order of adding stays and the ids are not sorted.
        Assert.Equal(["Mission 2", "Mission 1", "Achievement 1"], Shown());
        var title = QuickNotice.Instance!._grid!.Owner.Children[0].Find("Root/Title")!.Get<UILabel>()!.Text;
        Assert.NotEqual("", title);
        Assert.False(QuickNotice.Instance._isLock);

        h.Shell.Step(60 * 3);
        // After 180 frames all three must still be there; the further second covers their leaving.
        Assert.Equal(3, Shown().Count);
        h.Shell.Step(60);
        Assert.Empty(Shown());
    }

    [Theory]
    [InlineData(QuickNoticeInfo.NoticeType.Mission, 1, 0, true)]       // a first-location mission shows before the events open
    [InlineData(QuickNoticeInfo.NoticeType.Mission, 5, 0, false)]      // another location waits for the event menu
    [InlineData(QuickNoticeInfo.NoticeType.Mission, 5, 8, true)]
    [InlineData(QuickNoticeInfo.NoticeType.Achievement, 1, 5, false)]   // achievements wait for stage 6
    [InlineData(QuickNoticeInfo.NoticeType.Achievement, 1, 6, true)]
    public void Pop_ins_of_menus_still_locked_are_dropped(QuickNoticeInfo.NoticeType type, int id, int cleared, bool shown)
    {
        using var h = new Hub(() => Hub.ClearStages(cleared));
        QuickNotice.Add(type, id);
        // One pop-in is added, so the count is 1 when it shows and 0 when it was dropped.
        Assert.Equal(shown, Shown().Count == 1);
    }
}
