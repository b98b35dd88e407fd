using System.Globalization;
using Engine.Core;
using Engine.UI;
using Game.Client.Widgets;
using Game.Client.Tables;

namespace Game.Client.Screens.Menu;

/// <summary>
/// The main menu over the world map: the feature buttons with their red dots, the event and
/// special-event buttons, the popup-shop buttons, the sub-menu (hot time, special mission,
/// time-limited offers, advert), the world-map buttons, the idle and access reward gauges, the
/// ranking and stage-jump buttons and the battle-start panel. It counts down the event gacha,
/// refreshes the time-limited offers every 10 s and its countdowns and gauges every 0.6 s, changes
/// worlds, and registers the main scene's periodic refreshes once.
/// </summary>
public sealed class GlobalMenu : Component
{
    public const string Folder = "Prefab/";
    public const string TemplateName = "Prefab_GlobalMenu";
    public const string ObjectName = "Globalmenu";
    public const string ShopPopupBtnFolder = "Prefab/Object/Shop/";
    public const string ShopPopupBtnTemplate = "Prefab_ShopPopupBtn";
    public const int WorldLockedText = 46077;
    public const int ClearLimitText = 46001;
    public const int WorldClosedText = 46091;
    public const int StartConditionText = 50157;
    public const int AdsNotYetText = 46009;
    public const int NoAdText = 46002;
    public const int AdFailedText = 46008;
    public const string AdsPlacement = AdPlacements.World;

    /// <summary>Minutes after a world advert reward before the menu offers the next one.</summary>
    public const int AdsRewardCoolMinutes = 3;

    private static GlobalMenu? _instance;

    /// <summary>An instance of the running world's current scene (a destroyed one, or one of a world that ended, counts as none).</summary>
    private static bool IsCurrent(GlobalMenu? c) =>
        c != null && c.IsAlive && !c.Owner.IsDestroying && World.HasCurrent && ReferenceEquals(c._world, World.Current);

    private World? _world;

    public int _baseDepth;
    public UIPanel? _panel;
    public int _worldId = 1;
    public UIGrid? _worldMapGrid;
    public SceneObject? _newEvent, _newSpecialEvent;
    public SceneObject? _newCharacter, _newParty, _newTower, _newGatcha, _newUpgrade, _newRelic, _newAltar;
    public UIGrid? _shopBtnGrid;
    public UIGrid? _eventBtnGrid;
    public SceneObject? _hottime;
    public UIGrid? _subMenuGrid;
    public SceneObject? _newAdsWorld;
    public SceneObject? _specialMission;
    public SceneObject? _shopNowOnly;
    public SceneObject? _stageAutoRewardGet, _stageAutoRewardMax;
    public UISlider? _stageAutoRewardSlider;
    public SceneObject? _accessRewardInfo, _accessRewardMax;
    public UISlider? _accessRewardSlider;
    public bool _isShowAds;
    public bool _init;
    public GachaGroup? _currentEventGachaGroup;
    public const float _updateUIInterval = 10f;
    public const float _updateTimeLabelInterval = 0.6f;
    // Both start at their intervals so the first active frame runs both refreshes.
    public float _updageUITime = _updateUIInterval;
    public float _updageTimeLabelTime = _updateTimeLabelInterval;
    public DesignStage.Data? _designStage;
    public bool _battleStartInit;
    public UILabel? _stageLabel;
    public UILabel? _moneyLabel;
    public UISprite? _moneyIcon;
    public long _needItemValue;
    public UILabel? _saleTimeLabel, _eventTimeLabel;

    /// <summary>The menu of the current scene, made under its "Root" on first use and left inactive until <see cref="Init"/>.</summary>
    public static GlobalMenu Instance
    {
        get
        {
            if (IsCurrent(_instance)) return _instance!;
            var root = SceneRoot.Get();
            var obj = ResManager.GetObject_Inst(Folder, TemplateName, root) ?? new SceneObject(ObjectName, root) { Layer = root.Layer };
            obj.Name = ObjectName;
            obj.SetActive(false);
            _instance = obj.Add<GlobalMenu>();
            _instance._world = World.Current;
            return _instance;
        }
    }

    /// <summary>The menu when one exists in the current scene.</summary>
    public static GlobalMenu? Existing => IsCurrent(_instance) ? _instance : null;

    private static StageManager Stages => StageManager.Instance;

    // ---- building -------------------------------------------------------------------------------

    public void Init(int worldId)
    {
        Owner.SetActive(true);
        _worldId = worldId;
        _panel = Owner.Get<UIPanel>();
        _baseDepth = _panel?.Depth ?? 0;
        SceneDirector.BuildButtonMessage(Owner, Message);

        var world = TableManager.Get<DesignWorld>()?.GetData(worldId);
        InitWorldMap(world);

        Owner.Find("StageRepeat")?.SetActive(world?._worldType == DesignWorld.Data.WorldType.Normal && Stages.GetStage(worldId, 1) != null);
        Owner.Find("Ranking")?.SetActive(world?._isRanking == true);

        _eventBtnGrid = Owner.Find("EventBtn/Grid")?.Get<UIGrid>();
        _newEvent = Owner.Find("EventBtn/Grid/Event/New");
        _newSpecialEvent = Owner.Find("EventBtn/Grid/SpecialEvent/New");
        _shopBtnGrid = Owner.Find("ShopBtn/Grid")?.Get<UIGrid>();
        _hottime = Owner.Find("SubMenu/HotTime") ?? Owner.Find("HotTime");
        _subMenuGrid = Owner.Find("SubMenu")?.Get<UIGrid>();
        _newAdsWorld = Owner.Find("SubMenu/ADS");
        _specialMission = Owner.Find("SubMenu/SpecialMission");
        _shopNowOnly = Owner.Find("SubMenu/ShopNowOnly");
        InitBattleStart();

        // The world advert hides once today's count is used up or while its reward cools down.
        if (_newAdsWorld != null)
        {
            var adsShown = CheckAdsCount() < ConfigInt("ads_limitedCount")
                           && !AdsRewardCoolTime.AdsReaminTime(PlayAdsReq.AdsRewardType.world, AdsRewardCoolMinutes);
            _newAdsWorld.SetActive(adsShown);
            if (adsShown) AnalyticsIntegration.Instance.LogAdsReward(AdsPlacement);
        }

        _newCharacter = Owner.Find("Menu/Character/New");
        _newParty = Owner.Find("Menu/Party/New");
        _newTower = Owner.Find("Menu/Tower/New");
        _newGatcha = Owner.Find("Menu/Gatcha/New");
        _newUpgrade = Owner.Find("Menu/Upgrade/New");
        _newRelic = Owner.Find("Menu/Relic/New");
        _newAltar = Owner.Find("Menu/Altar/New");
        _stageAutoRewardGet = Owner.Find("RewardGet");
        _stageAutoRewardSlider = _stageAutoRewardGet?.Find("Graph")?.Get<UISlider>();
        _stageAutoRewardMax = _stageAutoRewardGet?.Find("Max");
        _accessRewardInfo = Owner.Find("AccessRewardInfo");
        _accessRewardSlider = _accessRewardInfo?.Find("Graph")?.Get<UISlider>();
        _accessRewardMax = _accessRewardInfo?.Find("Max");

        var stageJump = Owner.Find("StageJump");
        if (stageJump != null)
        {
            stageJump.SetActive(false);
            var jumpStage = TableManager.Get<DesignGameConfig>()?.GetGameConfigInt("openMenu_stageJump") ?? 0;
            if (worldId == 1 && Stages.GetStage(1, jumpStage) != null) stageJump.SetActive(true);
        }
        Owner.Find("DevelopTest")?.SetActive(DeveloperSettings.IsDeveloper);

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

    /// <summary>One button per world-map row the player may use, sorted by order, then "GoMyWorld" outside normal worlds.</summary>
    public void InitWorldMap(DesignWorld.Data? world)
    {
        var gridObj = Owner.Find("WorldMapBtn");
        _worldMapGrid = gridObj?.Get<UIGrid>();
        if (gridObj == null) return;
        var template = gridObj.Find("Prefab_WorldMap");
        template?.SetActive(false);
        var rows = TableManager.Get<DesignWorldmapButton>()?.DataList.OrderBy(r => r._order).ToList() ?? [];
        var level = Global.Instance._User.GetTeamLevel()?._teamLevel ?? 1;
        var stageRows = TableManager.Get<DesignStage>();
        foreach (var row in rows)
        {
            if (row._condition == DesignWorldmapButton.Data.Condition.TeamLevel && level < row._conditionValue) continue;
            if (row._condition == DesignWorldmapButton.Data.Condition.Stage && Stages.GetStage(stageRows?.GetData(row._conditionValue)) == null) continue;
            if (template == null) continue;
            var copy = SceneObject.Clone(template, gridObj, row._id.ToString(CultureInfo.InvariantCulture));
            copy.SetActive(true);
            var img = copy.Find("ButtonImg")?.Get<UISprite>();
            ResManager.SetAtlas(img, row._sprite);
            if (copy.Get<UIButton>() is { } b && row._sprite._image != null) b.NormalSprite = row._sprite._image;
            copy.Find("Label")?.Get<UILabel>()?.SetPlainText(TableManager.String(row._name));
        }
        var goMyWorld = gridObj.Find("GoMyWorld");
        if (goMyWorld != null)
        {
            goMyWorld.SetActive(world != null && world._worldType != DesignWorld.Data.WorldType.Normal);
            goMyWorld.SetAsLastSibling();
        }
        _worldMapGrid?.Invoke(nameof(UIGrid.Reposition), 0f);
        SceneDirector.BuildButtonMessage(gridObj, SelectWorldMap);
    }

    public void SelectWorldMap(SceneObject button)
    {
        if (button.Name == "GoMyWorld")
        {
            ChangeWorld(1);
            return;
        }
        if (!int.TryParse(button.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) return;
        var row = TableManager.Get<DesignWorldmapButton>()?.GetData(id);
        if (row == null) return;
        PopupManager.Instance.Show<PopupWorld>(PopupManager.PopupAnimation.Open, true)?.InitPopup(_worldId, row);
    }

    // ---- refreshing -----------------------------------------------------------------------------

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        _updageUITime += dt;
        if (_updageUITime >= _updateUIInterval)
        {
            SetEventGacha();
            UpdateShopNowOnly();
            _updageUITime = 0;
        }
        _updageTimeLabelTime += dt;
        if (_updageTimeLabelTime >= _updateTimeLabelInterval)
        {
            UpdateGachaTimeLabel(_currentEventGachaGroup);
            UpdateStageAutoReward();
            UpdateAccessReward();
            _updageTimeLabelTime = 0;
        }
    }

    public void UpdateUI()
    {
        UpdateShopPopupBtn();
        UpdateHotTime();
        UpdateShopNowOnly();
        IsNew();
        // The menus the player has unlocked so far show; the others stay hidden with their markers.
        if (_init) OpenContent.Instance.UpdateUI();
    }

    /// <summary>The first running gacha, by sale type from the highest, that is an event or sale offer.</summary>
    public GachaGroup? GetEventGacha()
    {
        var list = GachaManager.Instance.GetActiveGachaList();
        list.Sort((a, b) => b._saleType.CompareTo(a._saleType));
        return list.FirstOrDefault(g => g.GetGachaType() != GachaGroup.eGachaType.eNormal);
    }

    public void SetEventGacha() => _currentEventGachaGroup = GetEventGacha();

    public void UpdateGachaTimeLabel(GachaGroup? group)
    {
        if (group == null)
        {
            ReleaseEventGacha();
            return;
        }
        _saleTimeLabel ??= Owner.Find("Menu/Gatcha/Sale/TimeLabel")?.Get<UILabel>();
        _eventTimeLabel ??= Owner.Find("Menu/Gatcha/Event/TimeLabel")?.Get<UILabel>();
        var type = group.GetGachaType();
        Owner.Find("Menu/Gatcha/Sale")?.SetActive(type == GachaGroup.eGachaType.eSale);
        Owner.Find("Menu/Gatcha/Event")?.SetActive(type == GachaGroup.eGachaType.eEvent);
        var span = group._endTime - Util.GetCurrentTime();
        if (span.TotalSeconds < 1)
        {
            ReleaseEventGacha();
            return;
        }
        var text = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", (int)span.TotalHours, span.Minutes, span.Seconds);
        _saleTimeLabel?.SetPlainText(text);
        _eventTimeLabel?.SetPlainText(text);
    }

    private void ReleaseEventGacha()
    {
        _saleTimeLabel = null;
        _eventTimeLabel = null;
        Owner.Find("Menu/Gatcha/Sale")?.SetActive(false);
        Owner.Find("Menu/Gatcha/Event")?.SetActive(false);
        _currentEventGachaGroup = null;
    }

    public void UpdateShopNowOnly()
    {
        if (_shopNowOnly == null) return;
        var list = Global.Instance._instantShopInventory.GetShopList();
        _shopNowOnly.SetActive(list.Count > 0);
        if (list.Count > 0 && _shopNowOnly.Find("RemainLabel") is { } remain)
            UpdateTimeLabel.Add(remain, list[0]._endTime, UpdateTimeLabel.eType.InstantShopTime)._updateSeconds = 0.3f;
        _subMenuGrid?.Reposition();
    }

    public void UpdateStageAutoReward()
    {
        if (_stageAutoRewardGet == null) return;
        var record = Stages._stageAutoReward;
        if (record == null || record._stage <= 0)
        {
            _stageAutoRewardGet.SetActive(false);
            return;
        }
        _stageAutoRewardGet.SetActive(true);
        SetGauge(record._rewardTime, "autoreward_rewardMaxTime", _stageAutoRewardSlider, _stageAutoRewardMax);
    }

    public void UpdateAccessReward()
    {
        if (_accessRewardInfo == null) return;
        var shown = Stages.ShowAccessRewardInfo();
        _accessRewardInfo.SetActive(shown);
        if (!shown) return;
        SetGauge(Stages._accessReward._rewardTime, "accessReward_maxTime", _accessRewardSlider, _accessRewardMax);
    }

    /// <summary>The whole minutes since a reward time, capped by a setting in minutes; "Max" at the cap.</summary>
    public static float GaugeOf(DateTime rewardTime, int maxMinutes, DateTime now, out bool isMax)
    {
        var minutes = (long)Math.Floor((now - rewardTime).TotalMinutes);
        minutes = Math.Min(maxMinutes, minutes);
        isMax = minutes >= maxMinutes;
        return minutes <= 0 || maxMinutes <= 0 ? 0f : (float)minutes / maxMinutes;
    }

    private static void SetGauge(DateTime rewardTime, string setting, UISlider? slider, SceneObject? max)
    {
        var maxMinutes = ConfigInt(setting);
        var value = GaugeOf(rewardTime, maxMinutes, Util.GetCurrentTime(), out var isMax);
        max?.SetActive(isMax);
        if (slider != null) slider.Value = value;
    }

    private static int ConfigInt(string key) =>
        int.TryParse(TableManager.GameConfig(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>One button per popup-shop row, named by its index in the rows sorted by order, for the rows active here that still sell.</summary>
    public void UpdateShopPopupBtn()
    {
        if (_shopBtnGrid == null) return;
        var grid = _shopBtnGrid.Owner;
        foreach (var child in grid.Children.ToList()) SceneObject.Destroy(child);
        var rows = SortedShopPopupRows();
        var world = SceneDirector.GetCurScene() is MainScene main ? main._worldId : -1;
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (!row.isActive(world) || !row.isActiveItem()) continue;
            var copy = ResManager.GetObject_Inst(ShopPopupBtnFolder, ShopPopupBtnTemplate, grid);
            if (copy == null) break;
            copy.Name = i.ToString(CultureInfo.InvariantCulture);
            copy.Find("Name")?.Get<UILabel>()?.SetPlainText(TableManager.String(row._btnName));
            ResManager.SetAtlas(copy.Get<UISprite>(), row._sprite);
            copy.Find("New")?.SetActive(PopupShopPopup.IsNew(row._popupCategoryGroup, 0));
        }
        SceneDirector.BuildButtonMessage(grid, OpenPopupShop);
        _shopBtnGrid.Reposition();
    }

    private static List<DesignShopPopupButton.Data> SortedShopPopupRows()
    {
        var table = TableManager.Get<DesignShopPopupButton>();
        if (table == null) return [];
        return table.DataList.OrderBy(r => r._order).ToList();
    }

    public void OpenPopupShop(SceneObject button)
    {
        var rows = SortedShopPopupRows();
        if (!int.TryParse(button.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) || i < 0 || i >= rows.Count) return;
        PopupManager.Instance.Show<PopupShopPopup>(PopupManager.PopupAnimation.Open, true)?.InitPopup(rows[i]);
    }

    public void UpdateHotTime()
    {
        if (_hottime == null) return;
        var count = EventBuffManager.instance.GetClientBuffGroupList(null, true).Count;
        _hottime.SetActive(count > 0);
        _hottime.Find("Label")?.Get<UILabel>()?.SetPlainText(count.ToString(CultureInfo.InvariantCulture));
        _subMenuGrid?.Reposition();
    }

    // ---- new markers ----------------------------------------------------------------------------

    /// <summary>Every red dot from its model; nothing before the menu is built.</summary>
    public void IsNew()
    {
        if (!_init) return;
        var g = Global.Instance;
        IsNewCharacter();
        _newParty?.SetActive(PartyManager.Instance.IsPartyNew());
        _newTower?.SetActive(g._towerManager.IsTowerNew());
        _newUpgrade?.SetActive(g.isUpgradeNews(DesignUpgrade.Data.Type.Max));
        _newGatcha?.SetActive(GachaManager.Instance.IsNewGacha());
        _newRelic?.SetActive(RelicManager.Instance.IsNewRelic());
        _newAltar?.SetActive(AltarManager.Instance.IsNewAltar());
        var events = g._eventManager;
        var missions = MissionListManager.Instance;
        _newEvent?.SetActive(events.CheckNew(EventList.buttonType.normal, 0) || missions.CheckMissionRewardOpen(EventList.buttonType.normal));
        var special = Owner.Find("EventBtn/Grid/SpecialEvent");
        if (special != null)
        {
            special.SetActive(events.IsSpecialEventList());
            _eventBtnGrid?.Reposition();
        }
        _newSpecialEvent?.SetActive(events.CheckNew(EventList.buttonType.special, 0) || missions.CheckMissionRewardOpen(EventList.buttonType.special));
        ShowSpecialMission();
    }

    public void IsNewCharacter()
    {
        if (!_init) return;
        _newCharacter?.SetActive(Global.Instance._inventory._char.CheckNew());
    }

    /// <summary>The special-mission button shows while a running special mission (its reached step) is not complete.</summary>
    public void ShowSpecialMission()
    {
        if (_specialMission == null) return;
        var g = Global.Instance;
        var table = TableManager.Get<DesignSpecialMission>();
        var shown = false;
        foreach (var mission in table?.GetMissionList(Util.GetCurrentTime()) ?? [])
        {
            var m = mission;
            if (m._stepGroup > 0 && g.GetLastSpecialMissionGroup(m._id, out var last) && last != null) m = last;
            if (g.IsSpecialMissionComplete(m._id)) continue;
            shown = true;
            break;
        }
        _specialMission.SetActive(shown);
        if (shown) _specialMission.Find("New")?.SetActive(g.IsNewSpecialMissionReward(0));
        _subMenuGrid?.Reposition();
    }

    /// <summary>True when the world-map button grid is shown.</summary>
    public bool IsChangeWorld() => Owner.Find("WorldMapBtn")?.ActiveInHierarchy == true;

    // ---- battle start ---------------------------------------------------------------------------

    private void InitBattleStart()
    {
        if (_battleStartInit) return;
        _moneyLabel = Owner.Find("BattleStart/MoneyLabel")?.Get<UILabel>();
        _moneyIcon = _moneyLabel?.Owner.Find("MoneyIcon")?.Get<UISprite>();
        _stageLabel = Owner.Find("BattleStart/StageLabel")?.Get<UILabel>();
        _battleStartInit = _moneyLabel != null || _stageLabel != null;
    }

    /// <summary>Selects the stage the battle-start button starts: its number and its entry cost after bonuses.</summary>
    public void UpdateBattleStart(int stageId)
    {
        // The map selects its first stage while the scene is built, before the menu's own set-up.
        InitBattleStart();
        _designStage = TableManager.Get<DesignStage>()?.GetData(stageId);
        if (_designStage == null) return;
        _stageLabel?.SetPlainText(ScreenTexts.StageNumber.Format(_designStage._stage));
        // A stage without an entry item leaves the last cost shown.
        if (StageEntry.NeedItem(_designStage) is not { } item) return;
        ResManager.SetAtlas(_moneyIcon, StageEntry.Icon(item));
        _needItemValue = StageEntry.Cost(_designStage);
        if (_moneyLabel != null) _moneyLabel.Text = StageEntry.PriceText(_designStage._needItemValue, _needItemValue);
    }

    public DesignStage.Data? GetDesignStage() => _designStage;

    /// <summary>
    /// Starts the selected stage for a series of <paramref name="repeatCount"/> battles, unless the
    /// world's clear limit is reached, the world is closed, the entry item runs short or the party
    /// breaks the stage's start condition (checked in this order, the first refusal speaks).
    /// </summary>
    public void BattleStart(int repeatCount)
    {
        var stage = _designStage;
        if (stage == null) return;
        var stages = Stages;
        var world = stage.GetDesignWorld();
        if (stages.GetStage(stage) is { } record && world is { _clearLimit: > 0 } && record._playCount >= world._clearLimit)
        {
            InstanceMsg.Instance.AddMsg(ClearLimitText, InstanceMsg.Position.Top, 1f);
            return;
        }
        if (!stages.IsActive(stage._worldId))
        {
            MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, WorldClosedText, MoveWorldMap);
            return;
        }
        if (StageEntry.NeedItem(stage) is { } item && Global.Instance._inventory.GetCount(item._id) < _needItemValue)
        {
            MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_Two, StageEntry.NeedItemTextId, NeedItemShop);
            return;
        }
        if (CheckStartCondition())
        {
            InstanceMsg.Instance.AddMsg(StartConditionText, InstanceMsg.Position.Top, 1f);
            return;
        }

        if (Option.GetOption(Option.OptionType.LastPlayWorld, 1) != stage._worldId)
        {
            Option.SetOption(Option.OptionType.LastPlayWorld, stage._worldId);
            if (world?._worldType == DesignWorld.Data.WorldType.Normal
                && Option.GetOption(Option.OptionType.LastPlayNormalWorld, 1) < stage._worldId)
                Option.SetOption(Option.OptionType.LastPlayNormalWorld, stage._worldId);
        }
        if (stage._worldId == 1 && stage._stage == 1) Tutorial.Clear(Tutorial.Type.First_Stage);
        var info = StageEntry.Prepare(stage);
        info._repeatCount = info._maxRepeatCount = repeatCount;
        StageEntry.LogPlay(stage);
        SceneDirector.ChangeScene(BattleScene.SceneName,
            world?._worldType == DesignWorld.Data.WorldType.Normal ? SceneDirector.LoadingType.None : SceneDirector.LoadingType.FadeEffect);
    }

    /// <summary>True when the selected stage's start condition refuses the battle.</summary>
    public bool CheckStartCondition()
    {
        var stage = _designStage;
        if (stage == null) return false;
        var v = stage._startConditionValue;
        switch (stage._startCondition)
        {
            case DesignStage.Data.Condition.WorldId: return !Stages.IsClearWorld(v);
            case DesignStage.Data.Condition.TeamLevel: return (Global.Instance._User.GetTeamLevel()?._teamLevel ?? 1) < v;
            case DesignStage.Data.Condition.TowerLevel: return Global.Instance._towerManager._tower._level < v;
        }
        var party = PartyManager.Instance.GetCurrentParty();
        if (party == null) return false;
        var heroes = Global.Instance._inventory._char;
        // Party order; positions whose hero is not owned are skipped.
        var members = party._charIdxList.Where(idx => idx != 0).Select(idx => heroes.Get(idx)).OfType<Character>();
        return StageEntry.PartyBreaks(stage._startCondition, v, members) != null;
    }

    /// <summary>The closed world's box: whatever is pressed, back to world 1.</summary>
    public void MoveWorldMap(SceneObject box, SceneObject button)
    {
        ChangeWorld(1);
        MsgBox.Instance.Close(box);
    }

    /// <summary>The entry item's box: "Yes" leads to where it is sold.</summary>
    public void NeedItemShop(SceneObject box, SceneObject button)
    {
        if (button.Name == "Yes" && _designStage != null) AutoCurrency.MoveShop(_designStage._needItemType);
        MsgBox.Instance.Close(box);
    }

    // ---- the world advert ---------------------------------------------------------------------

    /// <summary>World adverts rewarded on the current game day.</summary>
    public int CheckAdsCount() => Math.Max(0, Global.Instance._gameData.GetAdsWorldCount(Util.GetCurrentTime()));

    /// <summary>Counts one more world advert today in the client saves.</summary>
    public void AddAdsCount() => Global.Instance._gameData.AddAdsWorldCount(Util.GetCurrentTime());

    /// <summary>
    /// "ADS": refused while the free cool-down since the last one runs or today's count is used up;
    /// a second press while its advert plays does nothing; the desktop has no advert to show, so
    /// the reward is asked for at once.
    /// </summary>
    public void AdsWorld()
    {
        var last = Global.Instance._gameData.GetClientSave(ClientSave.eType.AdsWorldUpdateTime);
        if (last.Length > 0 && Util.StringToDateTime(last, out var time)
            && (Util.GetCurrentTime() - time).TotalSeconds < ConfigInt("ads_worldfreeCoolTime"))
        {
            MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, AdsNotYetText);
            return;
        }
        if (CheckAdsCount() >= ConfigInt("ads_limitedCount"))
        {
            _newAdsWorld?.SetActive(false);
            _subMenuGrid?.Reposition();
            MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, AdsNotYetText);
            return;
        }
        if (_isShowAds) return;
        if (!Engine.Platform.DeviceInfo.IsMobilePlatform)
        {
            AdsResult(AdsIntegration.eState.Success);
            return;
        }
        var ad = AdsIntegration.Instance.GetReadyAds(AdsObject.AdsType.REWARD);
        if (ad == null)
        {
            MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, NoAdText);
            return;
        }
        _isShowAds = true;
        // The front answers once: through AdsResult, also when the advert cannot start.
        AdsIntegration.Instance.Show(AdsResult, ad, AdsPlacement);
    }

    public void AdsResult(AdsIntegration.eState state)
    {
        _isShowAds = false;
        if (state != AdsIntegration.eState.Success)
        {
            InstanceMsg.Instance.AddMsg(AdFailedText, InstanceMsg.Position.Top, 1f);
            return;
        }
        _newAdsWorld?.SetActive(false);
        _subMenuGrid?.Reposition();
        var call = WebConnector.Instance.Add<WWWPlayAds>();
        var req = call.GetReq<PlayAdsReq>();
        req._adsRewardType = (int)PlayAdsReq.AdsRewardType.world;
        req._adsToken = AdsIntegration.TakeRewardToken();
        call._callBack = PlayAdsCallback;
        call.Req();
    }

    /// <summary>The reward's answer needs nothing more here: the call applies it.</summary>
    public void PlayAdsCallback(WWWData call) { }

    /// <summary>The ad button, where the cash-gain effect starts.</summary>
    public SceneObject? GetAdsObj() => _newAdsWorld;

    // ---- worlds ---------------------------------------------------------------------------------

    /// <summary>Moves the main scene to another world; a world whose opening world is not cleared is refused with a toast.</summary>
    public void ChangeWorld(int worldId)
    {
        if (worldId == _worldId)
        {
            PopupManager.Instance.Close<PopupWorld>(PopupManager.PopupAnimation.Close);
            return;
        }
        ChangeWorldTo(worldId);
    }

    /// <summary>The world change without a menu (the main scene sends the player back from a closed world).</summary>
    public static void ChangeWorldTo(int worldId)
    {
        var worlds = TableManager.Get<DesignWorld>();
        var world = worlds?.GetData(worldId);
        if (worldId != 1 && world is { _openWorld: > 0 } && !StageManager.Instance.IsClearWorld(world._openWorld))
        {
            var needName = TableManager.String(worlds?.GetData(world._openWorld)?._name ?? 0);
            InstanceMsg.Instance.AddMsg(string.Format(CultureInfo.InvariantCulture, TableManager.String(WorldLockedText), needName), InstanceMsg.Position.Top, 1f);
            return;
        }
        Option.SetOption(Option.OptionType.LastPlayWorld, worldId);
        if (world?._worldType == DesignWorld.Data.WorldType.Normal
            && Option.GetOption(Option.OptionType.LastPlayNormalWorld, 1) < worldId)
            Option.SetOption(Option.OptionType.LastPlayNormalWorld, worldId);
        Global.Instance._battleInfo._stageId = 0;
        // The lock stays until the scene changes.
        PopupLock.Show(0f);
        MissionProgressManager.Instance.AddMissionProgress(DesignCriteria.Data.TYPE.Change_Scene_Count, 1);
        SceneDirector.ChangeScene(MainScene.SceneName, SceneDirector.LoadingType.Fade);
    }

    // ---- buttons --------------------------------------------------------------------------------

    /// <summary>The monthly passes are fetched again when the game day changed since their last answer.</summary>
    public static void ChangedMenu()
    {
        if (WWWGetShopMonthly.IsReq()) WebConnector.Instance.Add<WWWGetShopMonthly>().Req();
    }

    private static T? Open<T>(PopupManager.PopupAnimation animation = PopupManager.PopupAnimation.Open) where T : PopupBase =>
        PopupManager.Instance.Show<T>(animation, true);

    public void Message(SceneObject button)
    {
        ChangedMenu();
        var popups = PopupManager.Instance;
        switch (button.Name)
        {
            case "DevelopTest": Open<PopupDevelopTest>()?.InitPopup(); break;
            case "HotTime": Open<PopupHotTime>()?.InitPopup(); break;
            case "Character": Open<PopupCharacter>()?.InitPopup(); break;
            case "Party": Open<PopupPartySetting>()?.InitPopup(); break;
            case "Tower": Open<PopupTower>(); break;
            case "Upgrade": Open<PopupUpgrade>(); break;
            case "Item": Open<PopupItem>()?.InitPopup(); break;
            case "Shop": Open<PopupShop>()?.InitPopup(); break;
            case "Gatcha": Open<PopupShopGatchaList>()?.InitPopup(); break;
            case "Relic": Open<PopupRelic>()?.InitPopup(); break;
            case "Altar": Open<PopupAltar>()?.InitPopup(); break;
            case "Event": Open<PopupEvent>()?.InitPopup(PopupEvent.ButtonType.normal); break;
            case "SpecialEvent": Open<PopupEvent>()?.InitPopup(PopupEvent.ButtonType.special); break;
            case "ShopNowOnly":
                UpdateShopNowOnly();
                if (_shopNowOnly?.ActiveInHierarchy == true) Open<PopupShopNowOnly>()?.InitPopup();
                break;
            case "ADS": AdsWorld(); break;
            case "SpecialMission": Open<PopupEvent>()?.InitViewSpecialMission(); break;
            case "StageRepeat":
                // Before any stage was chosen on the map the list opens at its first stage.
                Open<PopupStageSelect>()?.InitPopup(_worldId, Math.Max(0, (_designStage?._stage ?? 1) - 1));
                break;
            case "RewardGet":
                if (WholeMinutesSince(Stages._stageAutoReward?._rewardTime) < ConfigInt("autoreward_rewardTime"))
                    Open<PopupStageAutoClearReward>(PopupManager.PopupAnimation.None)?.InitPopup(new List<ItemReward>());
                else
                {
                    var call = WebConnector.Instance.Add<WWWStageAutoReward>();
                    call.GetReq<StageAutoRewardReq>()._isBuy = false;
                    call.Req(button.Get<UIButton>());
                }
                break;
            case "AccessRewardInfo":
                if (WholeMinutesSince(Stages._accessReward._rewardTime) < ConfigInt("accessReward_minTime"))
                    Open<PopupAccessreward>()?.InitPopup(new List<ItemReward>());
                else
                {
                    var call = WebConnector.Instance.Add<WWWAccessReward>();
                    var req = call.GetReq<AccessRewardReq>();
                    req._isBuy = false;
                    req._isAdsBuy = false;
                    call.Req(button.Get<UIButton>());
                }
                break;
            case "Ranking":
            {
                PopupWait.Show();
                var call = WebConnector.Instance.Add<WWWGetWorldRanking>();
                call.GetReq<GetWorldRankingReq>().worldId = _worldId;
                call._callBack = OnWorldRankingCallback;
                call.Req(button.Get<UIButton>());
                break;
            }
            case "StageJump": Open<PopupStageJump>()?.InitPopup(_worldId); break;
            case "BattleStart": BattleStart(1); break;
        }
    }

    private static long WholeMinutesSince(DateTime? time) =>
        time == null ? long.MaxValue : (long)Math.Floor((Util.GetCurrentTime() - time.Value).TotalMinutes);

    public void OnWorldRankingCallback(WWWData call) =>
        PopupManager.Instance.Show<PopupRanking>(PopupManager.PopupAnimation.Open, true)?.InitPopup(call);

}
