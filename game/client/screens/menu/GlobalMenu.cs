using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Screens.Menu;

/// <summary>
/// The main menu over the world map: the feature buttons and the battle-start panel of the
/// selected stage. When it is built for a world it registers the periodic refreshes (event buffs,
/// event list, connect reward, notices, gacha list). This holds what the main scene and the map
/// ask of it; the main menu completes it.
/// </summary>
public sealed class GlobalMenu : Component
{
    public const string Folder = "Prefab/";
    public const string TemplateName = "Prefab_GlobalMenu";
    public const string ObjectName = "Globalmenu";

    private static GlobalMenu? _instance;

    public int _worldId = 1;
    public bool _init;
    public DesignStage.Data? _designStage;
    public UILabel? _stageLabel;
    public UILabel? _moneyLabel;
    public long _needItemValue;

    /// <summary>The menu of the current scene, made under its "Root" on first use and left inactive until <see cref="Init"/>.</summary>
    public static GlobalMenu Instance
    {
        get
        {
            if (_instance != null && _instance.IsAlive) return _instance;
            var root = SceneRoot.Get();
            var obj = ResManager.GetObject_Inst(Folder, TemplateName, root) ?? new SceneObject(ObjectName, root) { Layer = root.Layer };
            obj.Name = ObjectName;
            obj.SetActive(false);
            _instance = obj.Add<GlobalMenu>();
            return _instance;
        }
    }

    /// <summary>The menu when one exists in the current scene.</summary>
    public static GlobalMenu? Existing => _instance != null && _instance.IsAlive ? _instance : null;

    public void Init(int worldId)
    {
        Owner.SetActive(true);
        _worldId = worldId;
        SceneDirector.BuildButtonMessage(Owner, Message);
        InitBattleStart();
        var world = TableManager.Get<DesignWorld>()?.GetData(worldId);
        Owner.Find("Ranking")?.SetActive(world?._isRanking == true);
        _init = true;
        UpdateUI();
        RegisterRefreshes();
    }

    /// <summary>Event buffs, event list and connect reward every 300 s; notices every 120 s; the gacha list every 600 s; each also at a new day.</summary>
    public static void RegisterRefreshes()
    {
        AutoRequest.Add<WWWGetEventBuff>();
        AutoRequest.Add<WWWGetEventList>();
        AutoRequest.Add<WWWGetConnectReward>();
        AutoRequest.Add<WWWGetNotice>(new AutoRequest.Config(long.MaxValue, true, 0f, 120f, MainScene.SceneName));
        AutoRequest.Add<WWWGetGachaList>(new AutoRequest.Config(long.MaxValue, true, 0f, 600f, MainScene.SceneName));
    }

    public void UpdateUI() { }

    /// <summary>True when the world-map button grid is shown.</summary>
    public bool IsChangeWorld() => Owner.Find("WorldMapBtn")?.ActiveInHierarchy == true;

    private void InitBattleStart()
    {
        _stageLabel ??= Owner.Find("BattleStart/StageLabel")?.Get<UILabel>();
        _moneyLabel ??= Owner.Find("BattleStart/MoneyLabel")?.Get<UILabel>();
    }

    /// <summary>Selects the stage the battle-start button starts: its number and its entry cost.</summary>
    public void UpdateBattleStart(int stageId)
    {
        // The map selects its first stage while the scene is built, before the menu's own set-up.
        InitBattleStart();
        _designStage = TableManager.Get<DesignStage>()?.GetData(stageId);
        if (_designStage == null) return;
        _stageLabel?.SetPlainText(_designStage._stage.ToString(CultureInfo.InvariantCulture) + " STAGE");
        if (TableManager.Get<DesignItem>()?.GetData(_designStage._needItemType) == null) return;
        _needItemValue = _designStage._needItemValue;
        _moneyLabel?.SetPlainText(_needItemValue.ToString("N0", CultureInfo.InvariantCulture));
    }

    public DesignStage.Data? GetDesignStage() => _designStage;

    /// <summary>Moves the main scene to another world; a world whose opening world is not cleared is refused with a toast.</summary>
    public void ChangeWorld(int worldId) => ChangeWorldTo(worldId);

    public static void ChangeWorldTo(int worldId)
    {
        var worlds = TableManager.Get<DesignWorld>();
        var world = worlds?.GetData(worldId);
        if (worldId != 1 && world is { _openWorld: > 0 } && !StageManager.Instance.IsClearWorld(world._openWorld))
        {
            var needName = TableManager.String(worlds?.GetData(world._openWorld)?._name ?? 0);
            InstanceMsg.Instance.AddMsg(string.Format(CultureInfo.InvariantCulture, TableManager.String(46077), needName), InstanceMsg.Position.Top, 1f);
            return;
        }
        Option.SetOption(Option.OptionType.LastPlayWorld, worldId);
        if (world?._worldType == DesignWorld.Data.WorldType.Normal
            && Option.GetOption(Option.OptionType.LastPlayNormalWorld, 1) < worldId)
            Option.SetOption(Option.OptionType.LastPlayNormalWorld, worldId);
        Global.Instance._battleInfo._stageId = 0;
        SceneDirector.ChangeScene(MainScene.SceneName, SceneDirector.LoadingType.Fade);
    }

    public void Message(SceneObject button)
    {
        if (button.Name == "BattleStart" && _designStage != null)
            SceneDirector.ChangeScene(BattleScene.SceneName, SceneDirector.LoadingType.None);
        if (button.Name == "Character")
            PopupManager.Instance.Show<PopupCharacter>(PopupManager.PopupAnimation.Open)?.InitPopup();
    }
}
