using System.Numerics;
using Engine.UI;

namespace Bench;

/// <summary>What the list benches share: the clipped scroll view, a hero row's slot and the steady drag that scrolls it.</summary>
internal static class HeroListRig
{
    /// <summary>The row slots' spacing: the list moves 37 a frame, a new row every third frame.</summary>
    public const float RowHeight = 100f;

    /// <summary>A 500 x 600 soft-clipped vertical scroll view under a new root.</summary>
    public static UIScrollView ScrollView()
    {
        var root = UIRoot.Create();
        var o = new SceneObject("Scroll", root.Owner);
        var panel = o.Add<UIPanel>();
        panel.Clipping = UIClipping.SoftClip;
        panel.SetClipRegion(0, 0, 500, 600);
        var view = o.Add<UIScrollView>();
        view.Movement = UIScrollMovement.Vertical;
        return view;
    }

    /// <summary>A hero row's look on <paramref name="slot"/>: the frame (with the focus marker when asked), the grade icon, the name and the level; draggable.</summary>
    public static void HeroRow(SceneObject slot, bool focus = false)
    {
        var frame = slot.Add<UISprite>();
        frame.SpriteName = "list_slot";
        frame.Type = UISpriteType.Sliced;
        frame.SetSize(480, 90);
        if (focus)
        {
            var marker = new SceneObject("Focus", slot).Add<UISprite>();
            marker.SpriteName = "frame_focus";
            marker.SetSize(490, 98);
        }
        var icon = new SceneObject("Icon", slot) { LocalPosition = new Vector3(-190, 0, 0) }.Add<UISprite>();
        icon.SpriteName = "hero_grade_3";
        icon.SetSize(64, 64);
        icon.Depth = 1;
        var name = new SceneObject("Name", slot) { LocalPosition = new Vector3(20, 12, 0) }.Add<UILabel>();
        name.SetSize(300, 30);
        name.Depth = 2;
        var level = new SceneObject("Level", slot) { LocalPosition = new Vector3(20, -18, 0) }.Add<UILabel>();
        level.SetSize(300, 24);
        level.Depth = 2;
        slot.Add<BoxCollider>();
        slot.Add<UIDragScrollView>();
    }

    /// <summary>The names and levels the rows show, made before the frames are timed.</summary>
    public static (string[] Names, string[] Levels) Texts(int rows)
    {
        var names = new string[rows];
        for (var i = 0; i < rows; i++) names[i] = "Hero " + i;
        return (names, Enumerable.Range(0, 100).Select(l => "Lv " + l).ToArray());
    }

    /// <summary>Shows row <paramref name="row"/>'s texts on its slot.</summary>
    public static void Fill(SceneObject slot, int row, (string[] Names, string[] Levels) texts)
    {
        slot.Find("Name")!.Get<UILabel>()!.Text = texts.Names[row];
        slot.Find("Level")!.Get<UILabel>()!.Text = texts.Levels[row % 100];
    }

    /// <summary>Moves the list 37 units a frame, turning at either end of <paramref name="rows"/> rows.</summary>
    public static void Drag(UIScrollView view, int rows, ref float step)
    {
        var y = view.Owner.LocalPosition.Y;
        if (y > (rows - 8) * RowHeight) step = -37f;
        else if (y < RowHeight) step = 37f;
        view.MoveRelative(new Vector3(0, step, 0));
    }
}
