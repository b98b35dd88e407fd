/*
 * Builds a sample screen from a template: a scrolling list of 50 heroes, a volume slider with its
 * label, and a line through four stage markers. Awake creates the root and the screen, then
 * BuildList makes eight row objects that the wrap component refills as the list scrolls. Nodes are
 * found by path, so renaming one in the template makes Awake throw.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Samples;

/// <summary>A developer screen that shows the second interface sample ("Sample/Prefab_UIToolkitSample").</summary>
public sealed class UIToolkitSampleScene : Component
{
    public const string SceneName = "UIToolkitSample";
    private const int Heroes = 50;

    protected override void Awake()
    {
        var root = UIRoot.Create("UIRoot", Owner);
        var screen = Templates.Instantiate("Sample/", "Prefab_UIToolkitSample", root.Owner);
        BuildList(screen);
        var volume = screen.Find("Controls/Volume")!.Get<UILabel>()!;
        var slider = screen.Find("Controls/Slider")!.Get<UISlider>()!;
        slider.SetOnChange(v => volume.Text = $"Volume [F2C94C]{(int)MathF.Round(v * 100)}%[-]");
        // Written once by hand so that the label is right before the slider is first moved.
        // Rounding comes before the cast, so 0.556 shows 56% and not 55%.
        volume.Text = $"Volume [F2C94C]{(int)MathF.Round(slider.Value * 100)}%[-]";
        var path = screen.Find("StagePlane/Path")!.Get<LineRenderer>()!;
        // The array order is the order of the line's points. The markers and the line are all
        // children of StagePlane, so the local positions share one parent space.
        path.SetPositions(new[] { "101", "102", "103", "104" }.Select(n => screen.Find("StagePlane/" + n)!.LocalPosition));
    }

    private static void BuildList(SceneObject screen)
    {
        var content = screen.Find("Window/List/Content")!;
        var template = content.Find("ItemTemplate")!;
        for (var i = 0; i < 8; i++)
        {
            var slot = SceneObject.Clone(template, content, $"Item {i + 1}");
            // The small steps give the slots distinct heights in list order, ready for the sort by
            // position below.
            slot.LocalPosition = new Vector3(0, -0.1f * i, 0);
            slot.SetActive(true);
        }
        var wrap = content.Get<UIWrapContent>()!;
        // Indices run downwards from 0 to -49, so the first hero has the highest index.
        wrap.MinIndex = 1 - Heroes;
        wrap.MaxIndex = 0;
        wrap.OnInitializeItem = (slot, _, data) =>
        {
            // For example, data -49 is row 49: "Hero 50", level 343 % 60 + 1 = 44 and icon
            // hero_grade_5.
            var row = -data;
            slot.SetActive(row < Heroes);
            slot.Find("Name")!.Get<UILabel>()!.Text = $"Hero {row + 1}";
            slot.Find("Level")!.Get<UILabel>()!.Text = $"Lv [5CC98A]{(row * 7) % 60 + 1}[-]";
            slot.Find("Icon")!.Get<UISprite>()!.SpriteName = "hero_grade_" + (row % 5 + 1);
        };
        wrap.SortBasedOnScrollMovement();
        var view = screen.Find("Window/List")!.Get<UIScrollView>()!;
        view.ResetPosition();
        // Start a few rows down, so the slots have already wrapped.
        view.MoveRelative(new Vector3(0, 1230, 0));
    }
}
