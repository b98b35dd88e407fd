using System.Numerics;
using Engine.UI;
using Game.Client.Shell.Content;
using Game.Client.Tables;
using Game.Rules.State;
using Game.Rules.Tables;

namespace Samples;

/// <summary>What the sample scenes start from without a server: the tables, the sample player, her party and her stages.</summary>
public static class SampleGame
{
    /// <summary>The first three heroes of the book, the sample party.</summary>
    public static readonly int[] StarterHeroes = [1001, 1002, 1003];

    /// <summary>The local content's bundles and every table.</summary>
    public static void LoadTables()
    {
        DataContainer.Instance.AddAssetBundleLocalFolders(ResManager.LocalBundleFolder);
        TableManager.Instance.LoadCommonData();
        TableManager.Instance.LoadData();
    }

    /// <summary>The team experience that reaches <paramref name="teamLevel"/>.</summary>
    public static long TeamLevelExp(int teamLevel) =>
        // A row's experience is where its level is left: a level is reached at the row before it.
        TableManager.Get<DesignTeamLevel>()!.DataList.Where(r => r._teamLevel == teamLevel - 1).Select(r => r._teamExp).FirstOrDefault();

    /// <summary>Aria signed in with <paramref name="exp"/> team experience; her inventory counts as loaded, empty until a scene fills it.</summary>
    public static void SignIn(long exp)
    {
        var g = Global.Instance;
        var now = Util.GetCurrentTime();
        g._User = new CUser(7, now, exp, "Aria", 300, 200, 0, now, now, false);
        MarkInventoryLoaded();
    }

    public static void MarkInventoryLoaded()
    {
        var inv = Global.Instance._inventory;
        inv._char.IsLoaded = inv._item.IsLoaded = inv._itemMoney.IsLoaded = true;
    }

    /// <summary>The starter heroes at level 1, owned and standing in the first party; the first marked new when asked.</summary>
    public static void StarterParty(bool firstIsNew = false)
    {
        var inv = Global.Instance._inventory;
        var party = new Party { _slot = 0 };
        long idx = 1;
        foreach (var id in StarterHeroes)
        {
            inv.Add(new Character { _idx = idx, _designId = id, _level = 1, _grade = 1, _isNew = firstIsNew && idx == 1 });
            party._charIdxList.Add(idx++);
        }
        PartyManager.Instance.SetParty(party);
    }

    /// <summary>
    /// The tables, and Aria at team level 6 with the starter party on a level-1 tower, holding
    /// <paramref name="currencies"/> (design id, count).
    /// </summary>
    public static void TeamLevelSixPlayer(IEnumerable<(int id, long count)> currencies, bool firstHeroIsNew = false)
    {
        LoadTables();
        SignIn(TeamLevelExp(6));
        StarterParty(firstHeroIsNew);
        Global.Instance._towerManager.InitTower(new Tower { _level = 1 });
        Global.Instance._inventory.Add(currencies.Select(c => new ItemMoney(c.id, c.count)).ToList());
    }

    /// <summary>Every stage of the first world cleared but its last: every menu of the bar open, the world not yet done.</summary>
    public static void ClearFirstWorldButLast()
    {
        var last = TableManager.Get<DesignStage>()!.GetLastStage(1) - 1;
        for (var s = 1; s <= last; s++) StageManager.Instance.SetStage(new Stage { _worldId = 1, _stage = s });
    }

    /// <summary>A test battle of stage 1-1 for the starter heroes, fought at fast speed.</summary>
    public static void PendingTestBattle()
    {
        var info = Global.Instance._battleInfo;
        info.Init();
        info._battleType = BattleData.BattleType.Test;
        info._stageId = TableManager.Get<DesignStage>()!.GetStage(1, 1)!._id;
        var slot = 0;
        foreach (var id in StarterHeroes)
            info._battleCharacterList.Add(new Character { _idx = slot + 1, _designId = id, _level = 1, _grade = 1, _slot = slot++, _isUser = true });
        Option.SetOption(Option.OptionType.InGame_GameSpeed, 1);
    }

    /// <summary>A developer screen's root: the full-screen panel on the dark background.</summary>
    public static SceneObject DarkScreen(SceneObject owner)
    {
        var root = UIRoot.Create("UIRoot", owner);
        var screen = new SceneObject("Screen", root.Owner);
        screen.Add<UIPanel>();
        var bg = new SceneObject("Background", screen).Add<UITexture>();
        bg.Solid = true;
        bg.Color = Color.FromHex("#1B2433");
        bg.SetSize(UIRoot.DesignWidth, UIRoot.DesignHeight);
        bg.Depth = -100;
        return screen;
    }

    /// <summary>The field's ground band across the screen at <paramref name="y"/>, behind the figures.</summary>
    public static UITexture Ground(SceneObject screen, float y, int height)
    {
        var ground = new SceneObject("Ground", screen) { LocalPosition = new Vector3(0, y, 0) }.Add<UITexture>();
        ground.Solid = true;
        ground.Color = Color.FromHex("#222C3B");
        ground.SetSize(UIRoot.DesignWidth, height);
        ground.Depth = -90;
        return ground;
    }

    /// <summary>The screen's one-line title at <paramref name="y"/>.</summary>
    public static void Title(SceneObject screen, string text, float y, int fontSize, int height)
    {
        var title = new SceneObject("Title", screen) { LocalPosition = new Vector3(0, y, 0) }.Add<UILabel>();
        title.Text = text;
        title.FontSize = fontSize;
        title.Color = Color.FromHex("#F2F4F8");
        title.SetSize(1200, height);
    }
}
