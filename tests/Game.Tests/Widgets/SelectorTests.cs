/*
 * Tests three widgets through real scene objects: a radio group of tabs, a combo box and a tool
 * tip. Builder methods return the world together with the widget and an empty list, which the
 * tests fill from the widget's callback, so that list shows both the order and the number of
 * calls. The caller owns the returned world and disposes of it. Several checks depend on when a
 * callback arrives: the radio group reports on a later frame, while the combo box reports before
 * the call returns.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.Client.Widgets;
using Game.Tests.Tables;

namespace Game.Tests.Widgets;

public class SelectorTests
{
    /// <summary>A tab bar of Red, Green and Blue, each with "On", "Off" and a button of its own.</summary>
    private static (TableWorld World, RadioGroup Group, List<string> Heard) Tabs()
    {
        var w = new TableWorld();
        var root = UIRoot.Create();
        var bar = new SceneObject("Tabs", root.Owner);
        foreach (var (name, i) in new[] { "Red", "Green", "Blue" }.Select((n, i) => (n, i)))
        {
            var tab = new SceneObject(name, bar) { LocalPosition = new Vector3(-200 + 200 * i, 0, 0) };
            new SceneObject("On", tab);
            new SceneObject("Off", tab);
            var b = new SceneObject("Btn", tab);
            b.Add<UISprite>().SetSize(180, 60);
            b.Add<BoxCollider>();
            b.Add<UIButton>();
        }
        var heard = new List<string>();
        // The group is added last, when the tabs with their On, Off and Btn children already
        // exist.
        return (w, bar.Add<RadioGroup>(), heard);
    }

    /// <summary>
    /// Writes the state of the bar as one string: a plus when a tab's On child is active, a minus
    /// when its Off child is. A tab with both active would read "Red+-", so a half-done switch
    /// shows up in the comparison.
    /// </summary>
    private static string Shown(RadioGroup g) =>
        string.Join(" ", g.Owner.Children.Select(c => c.Name + (c.Find("On")!.ActiveSelf ? "+" : "") + (c.Find("Off")!.ActiveSelf ? "-" : "")));

    [Fact]
    public void Tabs_select_the_first_index_on_the_next_frame_and_a_tap_selects_its_tab()
    {
        var (w, g, heard) = Tabs();
        using var _ = w;
        g.Init(1, n => heard.Add(n));
        // Init has not called back yet. A callback run inside Init would already fail here.
        Assert.Empty(heard);
        w.Host.Step();
        Assert.Equal("Red- Green+ Blue-", Shown(g));
        Assert.Equal(["Green"], heard);

        // Click calls the button directly, without pointer input, and the group again waits for
        // the next frame before it reports.
        g.Owner.Find("Blue/Btn")!.Get<UIButton>()!.Click();
        Assert.Equal(["Green"], heard);
        w.Host.Step();
        Assert.Equal("Red- Green- Blue+", Shown(g));
        Assert.Equal(["Green", "Blue"], heard);

        // Shown at once without a word to the owner.
        g.ManualSelectMenu("Red");
        Assert.Equal("Red+ Green- Blue-", Shown(g));
        // Three frames are given, so a callback that was merely delayed would also be caught.
        w.Host.Step(3);
        Assert.Equal(["Green", "Blue"], heard);

        // A fixed tab hides the others until released; taken by name, it calls back.
        g.FixMenu("Green");
        w.Host.Step();
        Assert.Equal(new[] { false, true, false }, g.Owner.Children.Select(c => c.ActiveSelf));
        Assert.Equal("Green", heard[^1]);
        g.ReleaseFixFilter();
        Assert.All(g.Owner.Children, c => Assert.True(c.ActiveSelf));
        // Init also takes a tab by name, and it replaces the callback: the new text "again Blue"
        // arrives instead of a plain "Blue".
        g.Init("Blue", n => heard.Add("again " + n));
        w.Host.Step();
        Assert.Equal("again Blue", heard[^1]);
    }

    [Fact]
    public void An_index_outside_the_tabs_keeps_the_selection_and_an_inactive_bar_switches_without_a_callback()
    {
        var (w, g, heard) = Tabs();
        using var _ = w;
        // There are three tabs, so 7 matches none. The callback still runs once, and with nothing
        // selected before, the tabs all show Off.
        g.Init(7, n => heard.Add(n));
        w.Host.Step();
        Assert.Equal([""], heard);
        Assert.Equal("Red- Green- Blue-", Shown(g));

        g.Owner.SetActive(false);
        // The On and Off children are switched although the bar is inactive, but the list stays as
        // it was, even after a frame.
        g.ManualSelect("Blue");
        w.Host.Step();
        Assert.Equal([""], heard);
        Assert.Equal("Red- Green- Blue+", Shown(g));
    }

    /// <summary>A combo box whose button stands at the origin and whose items are 40 high.</summary>
    private static (TableWorld World, SimpleComboBox Combo, List<int> Heard) Combo()
    {
        var w = new TableWorld();
        var root = UIRoot.Create();
        var combo = new SceneObject("ServerCombo", root.Owner);
        var current = new SceneObject("Current", combo);
        current.Add<UISprite>().SetSize(200, 40);
        current.Add<BoxCollider>();
        current.Add<UIButton>();
        new SceneObject("Label", current).Add<UILabel>();
        var item = new SceneObject("Item", root.Owner);
        item.Add<UISprite>().SetSize(200, 40);
        item.Add<BoxCollider>().Size = new Vector2(200, 40);
        item.Add<UIButton>();
        new SceneObject("Label", item).Add<UILabel>();
        // The template stays inactive and outside the combo box, so it neither shows nor takes
        // taps itself; the list's entries are made from it.
        item.SetActive(false);
        var c = combo.Add<SimpleComboBox>();
        c._itemTemplate = item;
        // A collider well away from the button and the list, so that a tap elsewhere hits an
        // object.
        new SceneObject("Elsewhere", root.Owner) { LocalPosition = new Vector3(400, 0, 0) }.Add<BoxCollider>().Size = new Vector2(50, 50);
        w.Host.Step();
        return (w, c, new List<int>());
    }

    /// <summary>
    /// Press and release go into separate frames, so the press has been handled before the release
    /// arrives.
    /// </summary>
    private static void Tap(TableWorld w, Vector2 at)
    {
        w.Host.World.Input.Press(-1, at);
        w.Host.Step();
        w.Host.World.Input.Release(-1, at);
        w.Host.Step();
    }

    [Fact]
    public void A_combo_box_shows_its_first_text_and_calls_back_once_per_change()
    {
        var (w, c, heard) = Combo();
        using var _ = w;
        c.InitComboBox(["Asia", "Europe"], i => heard.Add(i), 0);
        // The starting index is reported at once, with no frame in between.
        Assert.Equal([0], heard);
        Assert.Equal("Asia", c._curButtonLabel!.Text);
        Assert.False(c._isListShow);
        Assert.Equal(["0", "1"], c._listRoot!.Children.Select(i => i.Name));
        // Entries are spaced by the template's height of 40, so the second is at -40 within the
        // list.
        Assert.Equal(-40f, c._listRoot.Children[1].LocalPosition.Y);
        c.SetItem(1);
        // Choosing the current index again is no change, so the list of calls gains a single 1.
        c.SetItem(1);
        Assert.Equal([0, 1], heard);
        Assert.Equal("Europe", c._curButtonLabel.Text);
        Assert.Equal(1, c.GetItem(1));
        // An index past the end gives -1 instead of an exception.
        Assert.Equal(-1, c.GetItem(5));

        // By name: the first matching plain text, and 0 when none matches; the chosen index stays.
        c.SetItem("Asia");
        // Both calls by name report 0, one as the index of "Asia" and the other as the fallback.
        // The repeated 0 is reported again, unlike a repeated index.
        c.SetItem("Mars");
        Assert.Equal([0, 1, 0, 0], heard);
        Assert.Equal(1, c._curIndex);
    }

    [Fact]
    public void A_combo_list_opens_on_its_button_chooses_a_tapped_item_and_closes_on_a_tap_elsewhere()
    {
        var (w, c, heard) = Combo();
        using var _ = w;
        c.InitComboBox([55712, 57804], i => heard.Add(i), 0);
        // A second toggle on the button would open and close the list within one tap. The start
        // index is also not reported again, which is why the calls below are 0 and 1 and not 0, 0
        // and 1.
        c.InitComboBox([55712, 57804], i => heard.Add(i), 0); // once more: still one toggle on the button
        Tap(w, Vector2.Zero);
        Assert.True(c._isListShow);
        Tap(w, new Vector2(0, -80)); // the second item, 40 below the first
        Assert.False(c._isListShow);
        Assert.Equal([0, 1], heard);

        Tap(w, Vector2.Zero);
        Assert.True(c._isListShow); // a touch ending on the button itself leaves it to the button
        Tap(w, new Vector2(400, 0));
        Assert.False(c._isListShow);
        Tap(w, Vector2.Zero);
        // The second tap on the button closes the list, so the button works as a toggle in both
        // directions.
        Tap(w, Vector2.Zero);
        Assert.False(c._isListShow);
    }

    [Fact]
    public void A_tool_tip_is_made_once_shows_its_text_where_asked_and_a_tap_hides_it()
    {
        using var w = new TableWorld();
        var root = UIRoot.Create();
        var popup = new SceneObject("Popup", root.Owner);
        var tip = SimpleToolTip.Add(popup);
        // Adding a tool tip to an object that has one returns the existing one, so callers may
        // call Add repeatedly without stacking bubbles.
        Assert.Same(tip, SimpleToolTip.Add(popup));
        var bubble = popup.Find(SimpleToolTip.BubbleName)!;
        Assert.False(bubble.ActiveSelf);
        tip.Show(new Vector3(100, 50, 0), "Stones raise the tower's attack.");
        // The offset is added to the place given to Show: 50 + 60 = 110 on y, with x unchanged.
        // The tap below has to aim at this moved position.
        tip.OffsetLocalPosition(new Vector3(0, 60, 0));
        Assert.True(tip.IsShown);
        Assert.Equal(new Vector3(100, 110, 0), bubble.Position);
        Assert.Equal("Stones raise the tower's attack.", tip._label!.Text);
        w.Host.Step();
        Tap(w, new Vector2(100, 110));
        Assert.False(tip.IsShown);
    }
}
