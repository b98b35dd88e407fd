using System.Numerics;
using System.Reflection;
using Engine.UI;
using Game.Tests.Shell;

namespace Game.Tests.Popups;

/// <summary>
/// Every dialog of the game, opened from its shipped layout (with the content the player meets it
/// with where its layout alone shows too little): each widget it draws lies within its frame. The close
/// cross may sit on the frame's corner, and a popup's top bar runs across the top of the screen.
/// </summary>
public class PopupFrameTests
{
    private static readonly Assembly Client = typeof(TableManager).Assembly;

    /// <summary>What the frame holds beyond the player's first look (the way-out test's set-ups) where its layout alone shows too little.</summary>
    private static readonly Dictionary<string, Action<PopupBase>> Contents = new()
    {
        // the close, one draw and ten draws with two currencies, as an offer sold for tickets shows them
        ["PopupShopGatchaConfirm"] = p =>
        {
            var grid = p.Owner.Find("ButtonGrid")!;
            foreach (var name in new[] { "Close", "Buy1Button", "Buy3Button" }) grid.Find(name)!.SetActive(true);
            grid.Get<UIGrid>()!.Reposition();
        },
        ["PopupFxTowerSkillLevelup"] = p => ((Game.Client.Popups.Effects.PopupFxTowerSkillLevelup)p).InitPopup(1, 2),
        ["PopupShopPopup"] = p => p.Owner.Find("Name")!.Get<UILabel>()!.SetPlainText(TableManager.String(62153)),
    };

    public static TheoryData<string> Popups() => PopupWayOutTests.Popups();

    [Theory]
    [MemberData(nameof(Popups))]
    public void Every_widget_of_a_popup_lies_within_its_frame(string popupClass)
    {
        using var s = new ShellHost("Main");
        s.Host.CollectDrawing = true;
        DataContainer.Instance.AddAssetBundleLocalFolders(ResManager.LocalBundleFolder);
        TableManager.Instance.LoadCommonData();
        TableManager.Instance.LoadData();
        try
        {
            var type = Client.GetTypes().Single(t => t.Name == popupClass && t.Namespace!.StartsWith("Game.Client.Popups.", StringComparison.Ordinal));
            var popup = PopupManager.Instance.Show(type, PopupManager.PopupAnimation.None, true);
            s.Step(2);
            if (PopupWayOutTests.Setups.TryGetValue(popupClass, out var setup)) setup(popup);
            if (Contents.TryGetValue(popupClass, out var fill)) fill(popup);
            s.Step(60);
            var body = (popup.Owner.Find("Body") ?? popup.Owner.Find("AniRoot/Body"))?.Get<Widget>();
            if (body == null) return;
            var frame = Rect(body);
            var bar = popup.Owner.Find("TopUI");
            var outside = popup.Owner.GetAllInChildren<Widget>()
                .Where(w => w.IsVisible && w != body && !Under(w.Owner, bar))
                .Where(w => OnScreen(Drawn(w)))
                .Where(w => !Inside(Drawn(w), frame, w is UISprite { SpriteName: "btn_close" }))
                .Select(w => $"{w.Owner.Path[(popup.Owner.Path.Length + 1)..]} {Drawn(w)}").ToList();
            Assert.True(outside.Count == 0, $"{popupClass} draws outside its frame {frame}: {string.Join("; ", outside)}");
        }
        finally { TableManager.ClearData(); }
    }

    private static bool Under(SceneObject o, SceneObject? top)
    {
        for (var p = o; top != null && p != null; p = p.Parent) if (ReferenceEquals(p, top)) return true;
        return false;
    }

    /// <summary>A hint bubble shown in the hero popup goes under the enchant popup opened over it, backdrop and all.</summary>
    [Fact]
    public void A_hint_bubble_draws_over_its_popup_and_under_a_popup_opened_later()
    {
        using var s = new ShellHost("Main");
        s.Host.CollectDrawing = true;
        var heroes = PopupManager.Instance.Show<Game.Client.Popups.Hero.PopupCharacter>()!;
        s.Step(30);
        var tip = Game.Client.Widgets.SimpleToolTip.Add(heroes.Owner);
        tip.Show(heroes.Owner.Position, "Strikes twice");
        s.Step(2);
        var bubble = tip._toolTip!.Find("Bubble")!.Get<Widget>()!;
        Assert.True(bubble.DrawCall!.RenderQueue > heroes.Owner.Find("Body")!.Get<Widget>()!.DrawCall!.RenderQueue, "the bubble draws over its popup");

        var enchant = PopupManager.Instance.Show<Game.Client.Popups.Hero.PopupCharacterEnchant>()!;
        s.Step(30);
        Assert.True(tip.IsShown);
        var backdrop = enchant.Owner.Parent!.Find(Backdrop.WidgetName)!.Get<UITexture>()!;
        Assert.True(bubble.DrawCall!.RenderQueue < backdrop.DrawCall!.RenderQueue,
            $"the bubble (#{bubble.DrawCall.RenderQueue}) draws under the enchant popup's backdrop (#{backdrop.DrawCall.RenderQueue})");
    }

    /// <summary>Within the frame (a unit of slack); a corner piece only needs its centre inside.</summary>
    private static bool Inside(Vector4 r, Vector4 frame, bool corner)
    {
        if (corner)
        {
            var (cx, cy) = ((r.X + r.Z) / 2, (r.Y + r.W) / 2);
            return cx >= frame.X && cx <= frame.Z && cy >= frame.Y && cy <= frame.W;
        }
        return r.X >= frame.X - 1 && r.Y >= frame.Y - 1 && r.Z <= frame.Z + 1 && r.W <= frame.W + 1;
    }

    /// <summary>Some of it on the canvas: a widget parked off screen until it is needed is not seen.</summary>
    private static bool OnScreen(Vector4 r) => r.Z > -640 && r.X < 640 && r.W > -360 && r.Y < 360 && r.Z > r.X && r.W > r.Y;

    /// <summary>What of the widget is drawn: its rectangle cut by the clipping panels it lies in (a list's rows).</summary>
    private static Vector4 Drawn(Widget w)
    {
        var r = Rect(w);
        for (var p = w.Panel; p != null; p = p.ParentPanel)
        {
            if (!p.Clips) continue;
            var (min, max) = p.WorldClipRect();
            r = new(MathF.Max(r.X, min.X), MathF.Max(r.Y, min.Y), MathF.Min(r.Z, max.X), MathF.Min(r.W, max.Y));
        }
        return r;
    }

    private static Vector4 Rect(Widget w)
    {
        var c = w.WorldCorners;
        return new(c.Min(v => v.X), c.Min(v => v.Y), c.Max(v => v.X), c.Max(v => v.Y));
    }
}
