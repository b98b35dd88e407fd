using System.Reflection;
using Engine.UI;
using Game.Tests.Shell;

namespace Game.Tests.Popups;

/// <summary>
/// Every dialog of the game, opened from its shipped layout: it shows a way out the player can see and
/// read (a "Back" or "Close" button with a caption or the close cross), and the back key closes it.
/// </summary>
public class PopupWayOutTests
{
    private static readonly Assembly Client = typeof(TableManager).Assembly;

    internal static Character Hero() => new() { _idx = 5, _designId = 1001, _level = 1 };

    /// <summary>What a popup shows before its way out appears: the state the player meets it in.</summary>
    internal static readonly Dictionary<string, Action<PopupBase>> Setups = new()
    {
        // the way home shows once the result has waited 3 s
        ["PopupBattleEnd"] = p => p.Owner.Find("Wait")!.SetActive(true),
        ["PopupCharacterGatchaResult"] = p => ((Game.Client.Popups.Gacha.PopupCharacterGatchaResult)p).InitPopup(Hero(), [], false),
        // the cards dealt face down are turned first; the way out shows once all are open
        ["PopupCharacter10GatchaResult"] = p =>
        {
            var result = (Game.Client.Popups.Gacha.PopupCharacter10GatchaResult)p;
            result.InitPopup(0, [Hero(), Hero()], [], false);
            result.Message(p.Owner.Find("AllOpen")!);
        },
        ["PopupPartySetting"] = p => ((Game.Client.Popups.Hero.PopupPartySetting)p).InitPopup(),
        ["PopupFxCharacterEnchant"] = p => ((Game.Client.Popups.Effects.PopupFxCharacterEnchant)p).InitPopup(null),
        ["PopupFxShopNowOnly"] = p => ((Game.Client.Popups.Effects.PopupFxShopNowOnly)p).InitPopup(),
        ["PopupFxGatchaStepUp"] = p => ((Game.Client.Popups.Effects.PopupFxGatchaStepUp)p).InitPopup(0),
    };

    /// <summary>Popups whose way out is not a "Back" or "Close", and what leaving them is instead.</summary>
    private enum Leave { ByBackOrClose, EndsByItself, OnlyGoesOn, QuitsTheGame }

    private static readonly Dictionary<string, Leave> Ways = new()
    {
        // celebrations that end with their clip; a press does nothing and the back key waits for the end
        ["PopupFxCharacterEnchant"] = Leave.EndsByItself,
        ["PopupFxShopNowOnly"] = Leave.EndsByItself,
        ["PopupFxGatchaStepUp"] = Leave.EndsByItself,
        // choices the game cannot go on without: the summoning leads to its results, the terms and the sign-in choice to the game
        ["PopupGatcha"] = Leave.OnlyGoesOn,
        ["PopupPolicy"] = Leave.OnlyGoesOn,
        ["PopupPlatformLogin"] = Leave.OnlyGoesOn,
        // the server is closed: its "Close" ends the game
        ["PopupMaintenance"] = Leave.QuitsTheGame,
    };

    public static TheoryData<string> Popups()
    {
        var data = new TheoryData<string>();
        foreach (var t in Client.GetTypes()
                     .Where(t => !t.IsAbstract && !t.IsNested && typeof(PopupBase).IsAssignableFrom(t))
                     .Where(t => t.Namespace?.StartsWith("Game.Client.Popups.", StringComparison.Ordinal) == true)
                     .OrderBy(t => t.Name, StringComparer.Ordinal))
            data.Add(t.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Popups))]
    public void Every_popup_shows_a_labelled_way_out_and_the_back_key_closes_it(string popupClass)
    {
        using var s = new ShellHost("Main");
        // The captions are texts of the language table: the player's tables are in, and go with the test.
        using var tables = new LoadedTables();
        var type = Client.GetTypes().Single(t => t.Name == popupClass && t.Namespace!.StartsWith("Game.Client.Popups.", StringComparison.Ordinal));
        var pm = PopupManager.Instance;
        var popup = pm.Show(type, PopupManager.PopupAnimation.Open, true);
        s.Step(30);
        if (Setups.TryGetValue(popupClass, out var setup)) { setup(popup); s.Step(60); }
        var name = PopupManager.GetPopupName(type);
        Assert.NotNull(pm.GetPopupScript(name));
        var way = Ways.GetValueOrDefault(popupClass, Leave.ByBackOrClose);

        if (way is Leave.ByBackOrClose or Leave.QuitsTheGame)
        {
            var ways = popup.Owner.GetAllInChildren<UIButton>(includeInactive: false)
                .Where(b => b.Owner.ActiveInHierarchy && b.Owner.Name is "Back" or "Close")
                .Where(IsLabelled)
                .ToList();
            Assert.True(ways.Count > 0, $"{popupClass} shows no visible, labelled Back or Close");
        }

        // A first visit's help is answered first, as the player would.
        if (Tutorial.IsTutorial()) s.Back();
        s.Back();
        s.Step(60);
        // Whatever the popup does with the back key, the scene beneath never asks to quit over it.
        Assert.DoesNotContain(MsgBox.Instance.Open, box => box.Depth == SceneDirector.QuitDepth);
        switch (way)
        {
            case Leave.ByBackOrClose:
                Assert.True(pm.GetPopupScript(name) == null, $"{popupClass} stays open; open: {string.Join(", ", pm.OpenNames)}");
                break;
            case Leave.QuitsTheGame:
                Assert.True(s.World.QuitRequested);
                break;
            case Leave.EndsByItself:
                s.Step(600);
                Assert.Null(pm.GetPopupScript(name));
                break;
            case Leave.OnlyGoesOn:
                Assert.NotNull(pm.GetPopupScript(name));
                break;
        }
    }

    /// <summary>A button the eye finds: drawn, and carrying a caption or the close cross.</summary>
    private static bool IsLabelled(UIButton button)
    {
        // A back-key target without looks of its own sits inside the button it stands for.
        var owner = button.Owner;
        while (owner.Get<UISprite>() == null && owner.Parent?.Get<UIButton>() != null) owner = owner.Parent;
        button = owner.Get<UIButton>()!;
        var sprite = button.Owner.Get<UISprite>();
        if (sprite == null || sprite.Alpha <= 0 || sprite.Width <= 0 || sprite.Height <= 0) return false;
        if (sprite.SpriteName == "btn_close") return true;
        return button.Owner.GetAllInChildren<UILabel>(includeInactive: false)
            .Any(l => l.Owner.ActiveInHierarchy && l.Alpha > 0 && !string.IsNullOrWhiteSpace(l.Text));
    }

    private sealed class LoadedTables : IDisposable
    {
        public LoadedTables()
        {
            DataContainer.Instance.AddAssetBundleLocalFolders(ResManager.LocalBundleFolder);
            TableManager.Instance.LoadCommonData();
            TableManager.Instance.LoadData();
        }

        public void Dispose() => TableManager.ClearData();
    }
}
