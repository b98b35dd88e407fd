using System.Numerics;
using Engine.Hosts;
using Engine.UI;

namespace Game.Tests.Shell;

/// <summary>What a new player sees on the road to the main scene: nothing covers the title, no second bar, numbers clear of their icons.</summary>
public class NewcomerLookTests
{
    private static (float Left, float Bottom, float Right, float Top) Rect(SceneObject obj)
    {
        var c = obj.Get<Widget>()!.WorldCorners;
        return (c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    [Fact]
    public void The_sign_in_box_stays_below_the_login_title()
    {
        using var host = new HeadlessHost();
        var login = ResManager.GetObject_Inst("Common/", "Prefab_LoginScene")!;
        var box = ResManager.GetObject_Inst("Popup/", "Prefab_Popup_PlatformLogin")!;
        var logo = login.Find("Logo")!;
        // The letters' lower edge: the label's centre less half its scaled font size.
        var letters = logo.Position.Y - logo.Get<UILabel>()!.FontSize * logo.LocalScale.Y / 2f;
        var body = Rect(box.Find("Body")!);
        Assert.True(body.Top < letters, $"the box reaches up to {body.Top}, the title's letters down to {letters}");
        // Every button still sits inside the box.
        foreach (var path in new[] { "State/AOS/Google/Button", "State/AOS/Guest/Button" })
        {
            var b = Rect(box.Find(path)!);
            Assert.True(b.Top <= body.Top && b.Bottom >= body.Bottom, $"{path} leaves the box");
        }
    }

    [Fact]
    public void The_top_bars_numbers_keep_clear_of_their_icons_and_of_the_next_one()
    {
        using var host = new HeadlessHost();
        // The bar sizes each counter's number; every kind of counter lays it out beside its icon.
        var bar = ResManager.GetObject_Inst("Prefab/", "Prefab_TopUI")!;
        var counters = bar.GetAllInChildren<Game.Client.Screens.Menu.AutoCurrency>(true).ToList();
        Assert.NotEmpty(counters);
        var money = ResManager.GetObject_Inst(Game.Client.Screens.Menu.AutoCurrency.MoneyFolder, Game.Client.Screens.Menu.AutoCurrency.MoneyTemplate)!;
        foreach (var counter in counters)
            foreach (var part in new[] { "Currency", "CurrencyNoPlus", "AP", "APNoPlus" })
            {
                var kind = money.Find(part)!;
                var count = kind.Find("Count")!;
                count.Get<UILabel>()!.Width = counter._labelSizeX;
                var icon = Rect(kind.Find("Icon")!);
                var label = Rect(count);
                var what = $"{counter.Owner.Name} as {part}";
                Assert.True(label.Left >= icon.Right + 6, $"{what}: the number starts at {label.Left}, its icon ends at {icon.Right}");
                var plus = kind.Find("Plus");
                var limit = plus != null ? Rect(plus).Left : Rect(kind).Right;
                Assert.True(label.Right <= limit, $"{what}: the number runs to {label.Right}, past {limit}");
            }
        // Counters side by side never overlap: the grid's cell holds a whole counter.
        var grid = bar.FindDeep("MoneyPosition")!.Get<UIGrid>()!;
        Assert.True(grid.CellWidth >= money.Find("Currency")!.Get<Widget>()!.Width, "the counters overlap");
    }

    [Fact]
    public void The_progress_overlay_is_drawn_over_the_loading_scene_only_and_is_its_one_bar()
    {
        using var s = new ShellHost("Main");
        TableManager.Instance.LoadCommonData(); // the overlay's caption is a common text
        s.Host.CollectDrawing = true;
        SceneDirector.ChangeScene("Battle", SceneDirector.LoadingType.Normal);
        var framesInLoading = 0;
        Assert.True(s.Host.StepUntil(() =>
        {
            var labels = s.Host.LastDraw.Commands.Count(c => c.Kind == DrawKind.Text && c.Text?.StartsWith("Loading", StringComparison.Ordinal) == true);
            if (s.Active == LoadingScene.SceneName)
            {
                if (labels == 1) framesInLoading++;
                Assert.True(labels <= 1, $"{labels} loading labels over the loading scene");
            }
            else Assert.True(labels == 0, $"the overlay is drawn over '{s.Active}'");
            return s.Active == "Battle" && !s.Changing;
        }, 600));
        Assert.True(framesInLoading > 0, "the loading scene never showed its progress");
    }
}
