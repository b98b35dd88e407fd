/*
 * Drives the popup manager in a running shell and checks depth order, opening and closing motions,
 * backdrops, refresh hooks and the unloading of assets after a close. A test makes a ShellHost,
 * opens popups through PopupManager.Instance and moves time on with Step, since motions,
 * destruction and delayed calls only happen as frames pass. The test popups record what reaches
 * them in Events, which shows both that a call came and in which order. One test needs no host: it
 * reads the popup layouts as text.
 */
using Engine.Core;
using Engine.UI;

namespace Game.Tests.Shell;

public class PopupTests
{
    /// <summary>
    /// Throws when the popup is not open or has no panel, so a missing popup fails the test instead
    /// of giving a depth.
    /// </summary>
    private static int Depth(SceneObject? popup) => popup!.Get<UIPanel>()!.Depth;

    [Fact]
    public void Ordinary_popups_stack_by_fifty_and_forced_ones_keep_their_depth()
    {
        using var s = new ShellHost();
        var pm = PopupManager.Instance;
        pm.Show<PopupTestA>();
        pm.Show<PopupTestB>();
        // The first ordinary popup takes the base of 5000 and each further one goes 50 above the
        // highest ordinary one.
        Assert.Equal(5000, Depth(pm.GetPopup<PopupTestA>()));
        Assert.Equal(5050, Depth(pm.GetPopup<PopupTestB>()));
        pm.Show<PopupStageRepeat>();
        // This class brings its own depth of 7000, outside the steps of 50.
        Assert.Equal(7000, Depth(pm.GetPopup<PopupStageRepeat>()));
        // A forced popup never pushes the ordinary ones up.
        pm.Show<PopupTestC>();
        // Third ordinary popup: 5050 + 50 = 5100. Had the 7000 been counted as the highest, it
        // would have been 7050.
        Assert.Equal(5100, Depth(pm.GetPopup<PopupTestC>()));
        Assert.Equal(4, pm.CheckOpenPopupCount());
        // The top popup is the one with the greatest depth, not the one opened last, which is
        // PopupTestC.
        Assert.Same(pm.GetPopup<PopupStageRepeat>(), pm.GetTopPopup());
        // Inner panels of a layout are lifted by the popup's depth.
        Assert.Equal(5003, pm.GetPopup<PopupTestA>()!.Find("Inner")!.Get<UIPanel>()!.Depth);
    }

    /// <summary>
    /// An inner panel is lifted by its popup's depth, so one that reaches the next popup's step
    /// would draw over the popup opened above (a stone list over the stone sheet).
    /// </summary>
    [Fact]
    public void Every_popup_templates_inner_panels_stay_below_the_next_popups_depth()
    {
        var folder = Path.Combine(ResManager.ContentRoot, "Resources", "Popup");
        // Collects the faults of all templates before asserting, so one run names every line to
        // correct.
        var faults = new List<string>();
        foreach (var file in Directory.GetFiles(folder, "*.layout").Order(StringComparer.Ordinal))
        {
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
            {
                // Group 1 is the indentation, which tells the root's panel from an inner one, and
                // group 2 the depth. A panel indented by four spaces is a fault as soon as its
                // depth reaches DepthInterval: with 50, a popup at 5000 would draw it at 5050,
                // level with the next popup.
                var m = System.Text.RegularExpressions.Regex.Match(lines[i], @"^(\s+)UIPanel\b.*\bdepth=(-?\d+)");
                // The root's panel (two spaces in) takes the popup's own depth.
                if (m.Success && m.Groups[1].Length > 2 && int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) >= PopupManager.DepthInterval)
                    faults.Add($"{Path.GetFileName(file)}:{i + 1}: inner panel depth {m.Groups[2].Value}");
            }
        }
        Assert.Empty(faults);
    }

    /// <summary>
    /// The lock is a forced popup, so it must not count when the depth of an ordinary one is
    /// chosen, even when it is the only one open.
    /// </summary>
    [Fact]
    public void An_ordinary_popup_over_only_a_lock_starts_at_the_base_and_the_lock_stays_on_top()
    {
        using var s = new ShellHost();
        var pm = PopupManager.Instance;
        PopupLock.Show(0);
        Assert.Equal(300000, Depth(pm.GetPopup<PopupLock>()));
        pm.Show<PopupTestA>();
        Assert.Equal(5000, Depth(pm.GetPopup<PopupTestA>()));
        Assert.Same(pm.GetPopup<PopupLock>(), pm.GetTopPopup());
        // The lock has neither "Back" nor "Close": the back key presses nothing, not even the popup beneath,
        // and the scene asks nothing over it.
        var a = pm.GetPopupScript<PopupTestA>()!;
        s.Back();
        Assert.DoesNotContain(a.Events, e => e.StartsWith("press", StringComparison.Ordinal));
        Assert.False(MsgBox.Instance.IsMsgBoxOpen());
    }

    /// <summary>
    /// A class has one open popup at most. Showing it again closes the first and opens a new
    /// instance on top.
    /// </summary>
    [Fact]
    public void A_second_popup_of_a_class_replaces_the_first_above_it()
    {
        using var s = new ShellHost();
        var pm = PopupManager.Instance;
        var first = pm.Show<PopupTestA>()!;
        pm.Show<PopupTestB>();
        var second = pm.Show<PopupTestA>()!;
        Assert.NotSame(first, second);
        // The first popup had 5000 and PopupTestB has 5050, so the replacement gets 5100 rather
        // than the place of the old one.
        Assert.Equal(5100, Depth(second.Owner));
        Assert.Contains("closed", first.Events);
        s.Step();
        // Destruction takes effect over a frame, so either state is accepted: marked for it or
        // already gone.
        Assert.True(first.Owner.IsDestroying || !first.Owner.IsAlive);
        Assert.Same(second, pm.GetPopupScript<PopupTestA>());
        Assert.Equal(2, pm.CheckOpenPopupCount());
    }

    /// <summary>
    /// Follows a popup frame by frame. The "opened" call waits for the end of the opening motion,
    /// while closing takes the popup off the manager's books at once and destroys it only after its
    /// motion.
    /// </summary>
    [Fact]
    public void Opening_plays_its_motion_before_the_open_call_and_closing_unregisters_at_once_then_finishes()
    {
        using var s = new ShellHost();
        var pm = PopupManager.Instance;
        var popup = pm.Show<PopupTestA>()!;
        // Parked off screen for the first frame, so the layout never flashes unanimated.
        Assert.Equal(5000f, popup.Owner.LocalPosition.Y);
        Assert.Empty(popup.Events);
        s.Step();
        Assert.Equal(0f, popup.Owner.LocalPosition.Y);
        // Half-way through the shared open clip: still growing and fading in.
        s.Step(5);
        // The ranges leave out both ends, so a motion that has not begun or has already finished
        // fails here.
        Assert.InRange(popup.Owner.Get<UIPanel>()!.Alpha, 0.05f, 0.99f);
        Assert.InRange(popup.Owner.LocalScale.X, 0.9f, 0.999f);
        Assert.Empty(popup.Events);
        s.Step(20);
        Assert.Equal(["opened"], popup.Events);
        Assert.Equal(1f, popup.Owner.Get<UIPanel>()!.Alpha, 3);

        pm.Close<PopupTestA>(PopupManager.PopupAnimation.Close);
        // The manager no longer knows the popup although its object is still alive, so code asking
        // during the closing motion is told it is closed.
        Assert.False(pm.IsOpenPopup<PopupTestA>());
        Assert.Null(pm.GetPopupScript<PopupTestA>());
        // The backdrop goes at once; the popup itself while its motion plays.
        s.Step();
        Assert.Null(popup.Owner.Parent!.Find(Backdrop.WidgetName));
        Assert.True(popup.Owner.IsAlive);
        s.Step(20);
        Assert.Equal(["opened", "closed"], popup.Events);
        Assert.False(popup.Owner.IsAlive);
        // The parent object that carried the backdrop goes with the popup. Left behind, its
        // collider would go on catching touches.
        Assert.Empty(pm.Owner.Children);
    }

    /// <summary>
    /// Skeletons and particles do not simply follow the panel's fade, so each kind is checked on
    /// its own: the figure is switched off, the emitter destroyed, the villager faded.
    /// </summary>
    [Fact]
    public void Closing_hides_the_popups_figures_and_particles_at_once_and_fades_its_townspeople_out()
    {
        using var s = new ShellHost();
        var pm = PopupManager.Instance;
        var popup = pm.Show<PopupTestA>(PopupManager.PopupAnimation.None)!;
        var card = new SceneObject("Card", popup.Owner).Add<UISprite>();
        var hero = Game.Client.Widgets.ObjectSkeleton.Add(new SceneObject("Slot", popup.Owner), "Character", "hero_1001", "normal", 1f,
            DesignCharacter.Data.GroundType.Ground, card, "idle");
        var npcObj = new SceneObject("Villager", popup.Owner);
        var npc = npcObj.Add<Engine.Skeleton.SkeletonAnimation>();
        npc.SkeletonDataAsset = ResManager.GetSkeletonDataAsset("Character/", "npc_SkeletonData");
        npc.Initialize(true);
        npcObj.Add<Game.Client.Widgets.ObjectNPC>();
        var sparkle = new SceneObject("Sparkle", popup.Owner).Add<Engine.Particles.ParticleEmitter>();
        s.Step();

        pm.Close<PopupTestA>(PopupManager.PopupAnimation.Close);
        s.Step();
        // Compared with == because a destroyed component equals null through its own operator
        // while the variable still holds the reference; Assert.Null would look at the reference
        // and fail.
        Assert.True(sparkle == null);
        Assert.True(popup.Owner.IsAlive);
        Assert.False(hero.Owner.ActiveSelf);
        Assert.Equal(Game.Client.Widgets.SkeletonFadeEffect.FadeType.Out, npcObj.Get<Game.Client.Widgets.SkeletonFadeEffect>()!._fadeType);
        s.Step(6);
        // The villager's colour is fading while the popup is still closing, six frames after the
        // check of its fade type.
        Assert.True(npc.Skeleton!.Color.A < 0.9f);
        s.Step(30);
        Assert.Equal(["opened", "closed"], popup.Events);
    }

    [Fact]
    public void A_hidden_popup_closed_with_a_motion_still_goes_with_its_backdrop()
    {
        using var s = new ShellHost();
        var pm = PopupManager.Instance;
        var popup = pm.Show<PopupTestA>(PopupManager.PopupAnimation.None)!;
        // Hides the open popups without closing them. The close must still finish for a hidden
        // popup, or its "closed" call and the removal of its parent would never come.
        pm.AllActivePopup(false, null);
        pm.Close<PopupTestA>(PopupManager.PopupAnimation.Close);
        s.Step(30);
        Assert.Equal(["opened", "closed"], popup.Events);
        // Nothing is left to swallow the touches of the scene.
        Assert.Empty(pm.Owner.Children);
    }

    [Fact]
    public void Every_button_reaches_the_popup_handler_and_refresh_hooks_reach_every_open_popup()
    {
        using var s = new ShellHost();
        var pm = PopupManager.Instance;
        var a = pm.Show<PopupTestA>(PopupManager.PopupAnimation.None)!;
        var c = pm.Show<PopupTestC>(PopupManager.PopupAnimation.None)!;
        Assert.Equal("opened", a.Events.Single());
        // Hooks are called by name on every open popup. A name that no popup has is passed over
        // without an error, which the second call shows.
        pm.PopupInvoke("UpdateItem", 0);
        pm.PopupInvoke("NoSuchHook", 0);
        s.Step(2);
        Assert.Contains("items", a.Events);
        Assert.Contains("items", c.Events);
        // Every button clicks audibly, at the effect volume the scene sets.
        Assert.NotNull(a.Owner.Find("Back")!.Get<UIPlaySound>());
        SceneDirector.GetCurScene()!.UpdateALLUIPlaySoundVolume(0.4f);
        Assert.Equal(0.4f, a.Owner.Find("Back")!.Get<UIPlaySound>()!.Volume);
        a.Owner.Find("Close")!.Get<UIButton>()!.Click();
        Assert.Contains("press Close", a.Events);
        Assert.False(pm.IsOpenPopup<PopupTestA>());
        // The name comes without the "Popup" prefix, and only for a popup still open: the one just
        // closed gives an empty text.
        Assert.Equal("TestC", pm.GetPopupName(c.Owner));
        Assert.Equal("", pm.GetPopupName(a.Owner));
    }

    [Fact]
    public void A_locked_popup_blocks_touches_behind_it_and_a_transparent_one_still_does()
    {
        using var s = new ShellHost();
        var pm = PopupManager.Instance;
        var popup = pm.Show<PopupTestC>(PopupManager.PopupAnimation.None)!;
        var parent = popup.Owner.Parent!;
        Assert.Equal("Popup_TestC_Parent", parent.Name);
        Assert.Equal(PopupManager.LockTag, popup.Owner.Tag);
        // Two below the popup's 5000: the full-screen collider lies behind the popup's own buttons
        // but in front of everything beneath.
        Assert.Equal(4998, parent.Get<UIPanel>()!.Depth);
        Assert.Equal(new System.Numerics.Vector2(2560, 1440), parent.Get<BoxCollider>()!.Size);
        Assert.Equal(1f, Backdrop.GetAlpha(Backdrop.Find(parent)!), 3);

        // Without a lock there is no parent with a backdrop: the popup hangs directly under the
        // manager and keeps the default tag.
        var free = pm.Show<PopupTestA>(PopupManager.PopupAnimation.None, isLock: false)!;
        Assert.Same(pm.Owner, free.Owner.Parent);
        Assert.Equal("Untagged", free.Owner.Tag);
    }

    [Fact]
    public void Close_all_closes_every_popup_without_motion_a_moment_later()
    {
        using var s = new ShellHost();
        var pm = PopupManager.Instance;
        var a = pm.Show<PopupTestA>()!;
        pm.Show<PopupTestB>();
        // Only starts a wait of 0.2 seconds. Six frames later both popups are still open; after
        // sixteen they are closed.
        pm.SetCloseAllPopup();
        Assert.Equal(0.2f, pm.allCloseTime);
        s.Step(6);
        Assert.Equal(2, pm.CheckOpenPopupCount());
        s.Step(10);
        Assert.False(pm.CheckOpenPopup());
        Assert.Contains("closed", a.Events);
    }
}

public class PopupCurrencyTests
{
    /// <summary>
    /// The popup gets one counter in its top bar and one inactive counter of its own, and both must
    /// follow the amount in the inventory.
    /// </summary>
    [Fact]
    public void The_currency_refresh_reaches_every_counter_of_the_popup_and_its_top_bar_inactive_ones_too()
    {
        using var s = new ShellHost();
        // The inventory belongs to the static Global, so it is emptied before the test and again
        // at its end.
        Global.Reset();
        TableLoader.LoadText(TableManager.Instance, typeof(DesignItem), Tables.TableWorld.Doc("id=\"1\" type=\"1\" name=\"1\""));
        Global.Instance._inventory.Add(new List<ItemMoney> { new(1, 1234) });
        var pm = PopupManager.Instance;
        var popup = pm.Show<PopupTestC>(PopupManager.PopupAnimation.None)!;
        var bar = popup.Owner.Add<AttachTopUI>();
        bar.InitPopupTopUI(typeof(PopupTestC), 5000);
        AutoCurrency Counter(SceneObject parent, string name)
        {
            var c = new SceneObject(name, parent).Add<AutoCurrency>();
            c.SetCurrency(1, 0);
            return c;
        }
        var inBar = bar._currency[1];
        var hidden = Counter(popup.Owner, "Hidden");
        hidden.Owner.SetActive(false);
        // Overwrites the shown text, so only a refresh can bring back "1,234".
        foreach (var c in new[] { inBar, hidden }) c._count!.Text = "stale";
        pm.PopupInvoke("UpdateCurrency", 0);
        s.Step(2);
        Assert.Equal("1,234", inBar._count!.Text);
        Assert.Equal("1,234", hidden._count!.Text);
        // The bar's own refresh reaches its counters.
        inBar._count.Text = "stale";
        bar.UpdateCurrency();
        Assert.Equal("1,234", inBar._count.Text);
        Global.Reset();
    }
}

public class PopupUnloadTests
{
    [Fact]
    public void An_ordinary_popup_closed_asks_for_an_unloading_and_a_lock_never_does()
    {
        using var s = new ShellHost();
        var pm = PopupManager.Instance;
        // The lock closes itself after 0.1 seconds, well within the 60 frames stepped next, and
        // leaves the unload timer at 0.
        PopupLock.Show(0.1f);
        s.Step(60);
        Assert.False(pm.IsOpenPopup<PopupLock>());
        Assert.Equal(0f, ResManager.Instance.UnloadTimer);

        pm.Show<PopupTestA>(PopupManager.PopupAnimation.None);
        pm.Close<PopupTestA>(PopupManager.PopupAnimation.None);
        // The request comes a moment after the close: nothing yet after 6 frames, but the timer is
        // running after 16. It starts at 10 seconds, hence the check for more than 9.
        s.Step(6);
        Assert.Equal(0f, ResManager.Instance.UnloadTimer);
        s.Step(10);
        Assert.True(ResManager.Instance.UnloadTimer > 9f);
        // Opening another popup calls it off.
        pm.Show<PopupTestB>(PopupManager.PopupAnimation.None);
        Assert.Equal(0f, ResManager.Instance.UnloadTimer);
    }
}
