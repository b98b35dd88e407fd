/*
 * Shows the stage map of one world, announces what has happened since the last visit and watches
 * for the world closing. InitScene runs InitWorld, which settles _worldId and builds _makeStage,
 * and then CheckNotice, which fills _noticeList from state that StageManager and Global hold.
 * NextNotice plays one entry per call, and the queue moves on only when something calls it again:
 * the case itself, a box or advert callback, or MainNextNotice. Update drives UpdateRemainTime.
 * The option LastPlayWorld carries the chosen world from one main scene to the next, so it has to
 * be written before the scene changes.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Shell.Scenes;

/// <summary>
/// The scene the player spends most time in: the map of one world with its stages, the main menu
/// and the top bar. It chooses the world, builds its map with the builder of the world's kind,
/// shows the world's name, progress and all-clear reward, plays its music and then works off its
/// start notices one at a time. Every 0.5 s it refreshes the world's countdown and, once the shown
/// world has closed, sends the player back to a normal world.
/// </summary>
public class MainScene : SceneBase
{
    public const string SceneName = "Main";
    public const string WorldFolder = "World/";
    public const string WorldTemplate = "Prefab_WorldScene";
    public const float RemainTimeInterval = 0.5f;
    public const int StoreReviewText1 = 46014, StoreReviewText2 = 46015, WorldClosedText = 46091;

    /// <summary>
    /// The numbers do not set the playing order; notices play in the order in which CheckNotice
    /// adds them.
    /// </summary>
    public enum Notice
    {
        ClearStage = 0, ClearWorld = 1, Tutorial_FirstWorldMap = 2, CallMissionProgress = 3, RequestStoreReview = 4,
        ShowInterstitial = 5, FirstClearCharacterReward = 6, OpenContent = 7, PopupSpecialEventList = 8,
        ChangeName = 9, ShopNowOnly = 10, StageJump = 11,
    }

    /// <summary>While one of these is open a closed world waits before sending the player away.</summary>
    public static readonly string[] WorldCloseWaitPopups = ["Shop", "ShopGatchaList", "Character", "Relic", "Upgrade", "Item"];

    public SceneObject? _worldScene;
    /// <summary>
    /// Settled by InitWorld, which may replace a world that has no map; read it only after that
    /// call.
    /// </summary>
    public int _worldId = 1;
    public MakeStage? _makeStage;
    /// <summary>
    /// Set when the world-closed box is shown, so the check every half second does not open it
    /// again. Nothing in this class clears it.
    /// </summary>
    public bool _MoveWorldMapFlag;
    /// <summary>
    /// Seconds left until the next refresh. It starts at 0, so the first Update refreshes at once.
    /// </summary>
    public float _time;
    public readonly List<Notice> _noticeList = new();

    /// <summary>When the player entered this main scene (game clock): the access events count a slot sat through from here.</summary>
    public DateTime _enterTime = Util.GetCurrentTime();

    public override void InitScene()
    {
        InitSceneStart();
        _worldScene = ResManager.GetObject_Inst(WorldFolder, WorldTemplate, _root);
        // A missing layout does not stop the scene: the label and reward code skips a null
        // _worldScene, and CreateBuilder hangs the map under _root instead.
        if (_worldScene != null)
        {
            _worldScene.Name = WorldTemplate;
            SceneDirector.BuildButtonMessage(_worldScene, Message);
        }
        else Log.Error($"MainScene: no layout '{WorldFolder}{WorldTemplate}'");
        // Comes before the menu and the notices because both depend on the final _worldId, and
        // playing a notice may need _makeStage.
        InitWorld();
        GlobalMenu.Instance.Init(_worldId);
        CheckNotice();
        InitSceneEnd();
    }

    /// <summary>The first main scene after a sign-in (from the login or the intro).</summary>
    public static bool IsFirstScene => SceneDirector.GetPrevSceneName() is LoginScene.SceneName or IntroScene.SceneName;

    public virtual void Message(SceneObject button) { }

    // ---- the world ------------------------------------------------------------------------------

    public void InitWorld()
    {
        // The first visit after a sign-in chooses the world from the last normal one and stores
        // the choice. Later visits just read LastPlayWorld, so whoever wants another world shown
        // writes that option before this scene loads.
        if (IsFirstScene)
        {
            AnalyticsIntegration.Instance.Login();
            if (SceneDirector.GetPrevSceneName() == IntroScene.SceneName)
            {
                ScheduleRetentionPushes(TableManager.Get<DesignRetentionPush>(), PushHandler.Instance);
                AnalyticsIntegration.Instance.LogComplete("intro");
                // Marks the intro as seen: LoadingScene.GotoNextScene tests this save and would
                // otherwise send the player through the intro after the next login.
                Global.Instance._gameData.SendClientSave(ClientSave.eType.Intro, "1", false);
            }
            _worldId = ChooseWorld(Option.GetOption(Option.OptionType.LastPlayNormalWorld, 1),
                TableManager.Get<DesignWorld>(), StageManager.Instance);
            Option.SetOption(Option.OptionType.LastPlayWorld, _worldId);
        }
        else _worldId = Option.GetOption(Option.OptionType.LastPlayWorld, 1);

        var worlds = TableManager.Get<DesignWorld>();
        var world = worlds?.GetData(_worldId);
        var builder = world == null ? null : BuilderOf(world);
        if (builder == null && world != null)
        {
            // A world whose kind has no map is a content error: show the last normal world instead of an empty scene.
            var fallback = Option.GetOption(Option.OptionType.LastPlayNormalWorld, 1);
            Log.Error($"MainScene: world {_worldId} (make type {world._worldMakeType}) has no stage map; showing normal world {fallback}");
            // The replacement is written back as well, so the next visit does not start from the
            // same world without a map.
            _worldId = fallback;
            Option.SetOption(Option.OptionType.LastPlayWorld, _worldId);
            world = worlds?.GetData(_worldId);
            builder = world == null ? null : BuilderOf(world);
        }
        // Reached when the world has no row, or when the fallback has no row or no map. _makeStage
        // then stays null, which NextNotice allows for.
        if (world == null || builder == null)
        {
            Log.Error($"MainScene: world {_worldId} is not in the world table");
            return;
        }
        _makeStage = CreateBuilder(builder.Value);
        _makeStage.Owner.Name = "StageWorld";
        // Init gives the builder its world before UpdateStage runs, and GetCloseStageCount is
        // asked only after both.
        _makeStage.Init(_worldId);
        _makeStage.UpdateStage();
        _attachTopUI?.SetAccessReward(_worldId);

        var stages = StageManager.Instance;
        var rows = TableManager.Get<DesignStage>()?.GetDataFromWorld(_worldId);
        SetLabel("NameGroup/StageName", TableManager.String(world._name));
        // The shown progress adds the map's closed stages to the cleared ones: 12 cleared and 2
        // closed read as 14.
        SetLabel("NameGroup/SatagePresent", (stages.IsClearCount(_worldId) + _makeStage.GetCloseStageCount()).ToString(CultureInfo.InvariantCulture));
        SetLabel("NameGroup/StageMax", (rows?.Count ?? 0).ToString(CultureInfo.InvariantCulture));
        ShowAllClearReward(world, stages);
        Global.Instance.CheckLoginMission();
        // Fills the countdown now instead of at the first Update; it can also find the world
        // already closed and show the box.
        UpdateRemainTime();
    }

    public enum Builder { Battle, World, Tower, Fragment }

    /// <summary>The map of a world's kind; none for an event world whose make type has no map.</summary>
    public static Builder? BuilderOf(DesignWorld.Data world)
    {
        // Tested first, so the make type of a normal world has no influence; it decides only for
        // the other world types.
        if (world._worldType == DesignWorld.Data.WorldType.Normal) return Builder.Battle;
        return world._worldMakeType switch
        {
            DesignWorld.Data.WorldMakeType.World => Builder.World,
            DesignWorld.Data.WorldMakeType.Tower or DesignWorld.Data.WorldMakeType.Tower_AccessReward => Builder.Tower,
            DesignWorld.Data.WorldMakeType.Fragment or DesignWorld.Data.WorldMakeType.Fragment_AccessReward => Builder.Fragment,
            _ => null,
        };
    }

    private MakeStage CreateBuilder(Builder builder)
    {
        var mapRoot = _worldScene?.Find("MakeStageRoot") ?? _root;
        // When the prefab is missing, an empty object of the same name takes its place, so the
        // builder component still has something to sit on. It takes over the layer of the map
        // root.
        SceneObject Child(string folder, string name) =>
            ResManager.GetObject_Inst(folder, name, mapRoot) ?? new SceneObject(name, mapRoot) { Layer = mapRoot.Layer };
        // Fragment is the default arm, so a value added to Builder would be built as a fragment
        // map until it gets an arm of its own.
        return builder switch
        {
            Builder.Battle => new SceneObject("StageWorld", mapRoot) { Layer = mapRoot.Layer }.Add<MakeStageBattle>(),
            // The world map lives outside the interface root: it has a camera of its own, seen through the scene's backdrop.
            Builder.World => WorldMap().Add<MakeStageWorld>(),
            Builder.Tower => Child("TowerStage/", "Prefab_DimensionTowerScene").Add<MakeStageTower>(),
            _ => Child("FragmentStage/", "Prefab_FragmentBG").Add<MakeStageFragment>(),
        };
    }

    /// <summary>
    /// Created without a parent, unlike the maps made by Child, with an empty object as the
    /// fallback. The layout's background is switched off for this kind of world only.
    /// </summary>
    private SceneObject WorldMap()
    {
        _worldScene?.Find("BG")?.SetActive(false);
        return ResManager.GetObject_Inst("Prefab/Stage/", "Prefab_StageWorld") ?? new SceneObject("Prefab_StageWorld");
    }

    /// <summary>
    /// The world a sign-in shows: the stored normal world, and while it is fully cleared the next
    /// world as long as that is a normal world and open; from world 1 the stepping goes on through
    /// every cleared world, from any other at most one step.
    /// </summary>
    public static int ChooseWorld(int storedNormalWorld, DesignWorld? worlds, StageManager stages)
    {
        // With 1 stored, worlds 1 to 3 cleared and 4 open, the loop ends at 4. With 5 stored and
        // both 5 and 6 cleared, it stops at 6 after one step. A next world that is missing, closed
        // or not normal keeps the current one, as does a missing table.
        var worldId = storedNormalWorld;
        while (stages.IsClearWorld(worldId))
        {
            var next = worlds?.GetData(worldId + 1);
            if (next == null || next._worldType != DesignWorld.Data.WorldType.Normal || !stages.IsActive(next._id)) break;
            worldId = next._id;
            if (storedNormalWorld != 1) break;
        }
        return worldId;
    }

    /// <summary>Each enabled retention push of the interface language once: id + 100000, after its minutes.</summary>
    public static void ScheduleRetentionPushes(DesignRetentionPush? pushes, PushHandler push) =>
        pushes?.ScheduleRetentionPush((id, title, message, delay) => push.AddLocalPush(id, title, message, (long)delay.TotalSeconds));

    private void ShowAllClearReward(DesignWorld.Data world, StageManager stages)
    {
        // No reward is shown for a world already cleared, nor for the make type Tower;
        // Tower_AccessReward is not excluded here.
        if (_worldScene == null || stages.IsClearWorld(_worldId) || world._worldMakeType == DesignWorld.Data.WorldMakeType.Tower) return;
        if (TableManager.Get<DesignItem>()?.GetData(world._rewardItemType) == null) return;
        // A world with a remaining time uses the time-limited group, any other the normal one.
        // Only the chosen group is switched on; the other stays as the layout has it.
        var timed = stages.GetRemainTimeString(_worldId).Length > 0;
        var group = _worldScene.Find(timed ? "NameGroup/AllClearReward_TimeLimit" : "NameGroup/AllClearReward_Normal");
        if (group == null) return;
        group.SetActive(true);
        var at = group.Find("ItemIconPosition") ?? group;
        ItemCard.Add(at, new Item(world._rewardItemType, world._rewardItemValue), true, false);
    }

    /// <summary>
    /// A missing layout, path or label is skipped silently, so a wrong path shows up only as an
    /// unchanged text.
    /// </summary>
    private void SetLabel(string path, string text) => _worldScene?.Find(path)?.Get<UILabel>()?.SetPlainText(text);

    public MakeStage? GetMakeStage() => _makeStage;

    // ---- entering -------------------------------------------------------------------------------

    public override void EnterScene()
    {
        EnterSceneStart();
        var world = TableManager.Get<DesignWorld>()?.GetData(_worldId);
        // An unknown world, or one without one of the three listed events, plays the ordinary
        // world music.
        SoundManager.Instance.PlayBGM(world?.GetWorldEvent() switch
        {
            DesignWorld.Data.WorldEvent.TimeEvent => Sound.BGM___TimeEvent_BGM,
            DesignWorld.Data.WorldEvent.Daliy => Sound.BGM___DailyStage_BGM,
            DesignWorld.Data.WorldEvent.Advent => Sound.BGM___Advent_BGM,
            _ => Sound.BGM___World_BGM,
        });
        // The flag is static and outlives the scene; clearing it here keeps Schedule from being
        // reported again on the next visit.
        if (WWWConnect._bDailyLogin)
        {
            AnalyticsIntegration.Instance.Schedule();
            WWWConnect._bDailyLogin = false;
        }
        EnterSceneEnd();
    }

    // ---- start notices --------------------------------------------------------------------------

    public void CheckNotice()
    {
        var g = Global.Instance;
        var stages = StageManager.Instance;
        var stageRows = TableManager.Get<DesignStage>();
        var level = g._User.GetTeamLevel()?._teamLevel ?? 0;
        // A missing team level counts as 0 and therefore passes the limit of 9.
        if (IsFirstScene && level <= 9 && g._eventManager.IsSpecialEventList()) AddNotice(Notice.PopupSpecialEventList);
        // Either id queues the same notice, and AddNotice keeps it single when both are set;
        // NextNotice then looks at the ids to decide what to play.
        if (stageRows?.GetData(stages._clearStageId) != null) AddNotice(Notice.ClearStage);
        if (stageRows?.GetData(stages._nextStageId) != null) AddNotice(Notice.ClearStage);
        if (TableManager.Get<DesignWorld>()?.GetData(stages._clearWorldId) != null)
        {
            AddNotice(Notice.ClearWorld);
            if (GlobalMenu.Instance.IsChangeWorld() && !Tutorial.IsClear(Tutorial.Type.First_WorldMap)) AddNotice(Notice.Tutorial_FirstWorldMap);
        }
        if (stages._isFirstClearCharacterReward)
        {
            AddNotice(Notice.FirstClearCharacterReward);
            // Cleared already when queued, whereas _clearStageId, _clearWorldId and
            // _openContentType are reset only when their notice plays.
            stages._isFirstClearCharacterReward = false;
        }
        // Queued on each visit for as long as the user has no name and GetStage(1, 21) returns a
        // stage.
        if (stages.GetStage(1, 21) != null && string.IsNullOrEmpty(g._User._name)) AddNotice(Notice.ChangeName);
        if (MissionProgressManager.Instance.IsRemainProgressQueue()) AddNotice(Notice.CallMissionProgress);
        if (g._shopNowOnlyList.Count > 0) AddNotice(Notice.ShopNowOnly);
        // Depends on the line above having run: an advert is queued only when no shop offer is.
        if (!_noticeList.Contains(Notice.ShopNowOnly)) AddNotice(Notice.ShowInterstitial);
        if (stages._openContentType != OpenContent.Type.max) AddNotice(Notice.OpenContent);
        if (IsStoreReviewDue(g, stageRows)) AddNotice(Notice.RequestStoreReview);
        if (!Tutorial.IsClear(Tutorial.Type.StageJump)
            && stages.GetStage(1, TableManager.Get<DesignGameConfig>()?.GetGameConfigInt("openMenu_stageJump") ?? 0) != null)
            AddNotice(Notice.StageJump);
        // A delayed call rather than a direct one, so InitScene can finish before the first notice
        // opens something.
        Invoke(nameof(NextNotice), 0f);
    }

    private bool IsStoreReviewDue(Global g, DesignStage? stageRows)
    {
        var world = TableManager.Get<DesignWorld>()?.GetData(_worldId);
        var setting = TableManager.GameConfig("storeReview_stage");
        if (world?._worldType != DesignWorld.Data.WorldType.Normal || setting.Length == 0 || g.IsRequestStoreReview()) return false;
        var stageNumbers = ParseStoreReviewStages(setting);
        var row = stageRows?.GetData(g._requestStoreReviewStageIdx);
        // Used up by this check, so one stage leads to at most one request. The early return above
        // leaves the index alone, so a visit to a world that is not normal does not use it up. An
        // index without a stage row gives false.
        g._requestStoreReviewStageIdx = 0;
        return row != null && stageNumbers.Contains(row._stage);
    }

    /// <summary>The stage numbers of "storeReview_stage"; an entry that is no number counts as 0 and is logged.</summary>
    public static List<int> ParseStoreReviewStages(string setting)
    {
        // "5, 10,,x" gives 5, 10 and 0: spaces are trimmed, the empty entry is dropped and "x" is
        // counted as 0. An entry of spaces alone is not dropped and also becomes 0.
        var list = new List<int>();
        foreach (var part in setting.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (int.TryParse(part.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) list.Add(n);
            else
            {
                Log.Warning($"MainScene: game setting storeReview_stage holds \"{part}\", not a stage number; counted as 0");
                list.Add(0);
            }
        }
        return list;
    }

    /// <summary>Queues a notice once; the queue is not started by it.</summary>
    public void AddNotice(Notice notice)
    {
        // Only waiting notices are compared. One that NextNotice has already taken out can be
        // queued again.
        if (!_noticeList.Contains(notice)) _noticeList.Add(notice);
    }

    public void NextNotice()
    {
        if (_noticeList.Count == 0) return;
        var notice = _noticeList[0];
        // Taken out before it is played, so the next call moves on to the following entry whatever
        // this one does.
        _noticeList.RemoveAt(0);
        var stages = StageManager.Instance;
        var popups = PopupManager.Instance;
        // Cases that open nothing schedule the next call themselves. Popups and tutorials leave
        // that to MainNextNotice, and the review box and the advert to their callbacks. A new case
        // needs one of these ways, or the notices behind it never play.
        switch (notice)
        {
            case Notice.ClearStage:
                // When both ids are set the cleared stage wins and NextStage is not called here.
                if (stages._clearStageId > 0)
                {
                    _makeStage?.ClearStage(stages._clearStageId);
                    stages._clearStageId = 0;
                }
                else if (stages._nextStageId > 0) _makeStage?.NextStage();
                Invoke(nameof(NextNotice), 0f);
                break;
            case Notice.ClearWorld:
                popups.Show<PopupWorldClear>(PopupManager.PopupAnimation.Open)?.InitPopup(stages._clearWorldId);
                // Reset only after the popup has received the id; 0 keeps the notice from being
                // queued on the next visit.
                stages._clearWorldId = 0;
                break;
            case Notice.Tutorial_FirstWorldMap:
                Tutorial.AddTutorialPrefab(Tutorial.Type.First_WorldMap);
                break;
            case Notice.CallMissionProgress:
                QuickNotice.UnLock();
                Invoke(nameof(NextNotice), 0f);
                break;
            case Notice.RequestStoreReview:
                MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_Two, StoreReviewText1, CallBackRequestStoreReview1);
                break;
            case Notice.ShowInterstitial:
                // The result is ignored because ShowInterstitial continues the queue itself,
                // whether or not an advert is shown.
                ShowInterstitial();
                break;
            case Notice.FirstClearCharacterReward:
                popups.Show<PopupCharacter>(PopupManager.PopupAnimation.Open)?.InitPopup();
                break;
            case Notice.OpenContent:
                popups.Show<PopupFxMenuButtonOpen>(PopupManager.PopupAnimation.Open)?.InitPopup(stages._openContentType);
                // The value max means that nothing was opened: CheckNotice queues this notice for
                // any other value.
                stages._openContentType = OpenContent.Type.max;
                break;
            case Notice.PopupSpecialEventList:
                popups.Show<PopupEvent>(PopupManager.PopupAnimation.Open)?.InitPopup(PopupEvent.ButtonType.special);
                break;
            case Notice.ChangeName:
                popups.Show<PopupNameInput>(PopupManager.PopupAnimation.Open)?.InitPopup(false);
                break;
            case Notice.ShopNowOnly:
                popups.Show<PopupFxShopNowOnly>(PopupManager.PopupAnimation.None, false)?.InitPopup();
                break;
            case Notice.StageJump:
                Tutorial.AddTutorialPrefab(Tutorial.Type.StageJump);
                break;
        }
    }

    public void CallBackRequestStoreReview1(SceneObject box, SceneObject button)
    {
        MsgBox.Instance.Close(box);
        // Declining here records nothing, so a later stage from the setting can ask again. Only a
        // Yes in the second box marks the request as done.
        if (button.Name == "Yes") MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_Two, StoreReviewText2, CallBackRequestStoreReview2);
        else Invoke(nameof(NextNotice), 0f);
    }

    public void CallBackRequestStoreReview2(SceneObject box, SceneObject button)
    {
        if (button.Name == "Yes")
        {
            // Recorded before the page opens and also when no address is configured, so the
            // question does not return either way.
            Global.Instance.SetRequestStoreReview();
            var url = TableManager.GameConfig("storeReview_aosUrl");
            if (url.Length > 0) Engine.Platform.UrlOpener.Open(url);
        }
        MsgBox.Instance.Close(box);
        Invoke(nameof(NextNotice), 0f);
    }

    // ---- interstitial advert --------------------------------------------------------------------

    public bool ShowInterstitial()
    {
        Log.Normal("MainScene.ShowInterstitial - 1");
        // Both early exits continue the queue before returning false: no advert is due, or none is
        // ready.
        if (!Global.Instance.CheckInterstitial())
        {
            Invoke(nameof(NextNotice), 0f);
            return false;
        }
        Log.Normal("MainScene.ShowInterstitial - 2");
        AnalyticsIntegration.Instance.LogAdsInterstitial("MainScene");
        var target = AdsIntegration.Instance.GetReadyAds(AdsObject.AdsType.INTERSTITIAL);
        if (target == null)
        {
            Invoke(nameof(NextNotice), 0f);
            return false;
        }
        Log.Normal("MainScene.ShowInterstitial - 3");
        // Reset before the advert is requested, because the result may arrive while that call is
        // still running.
        _interstitialContinued = false;
        // The queue goes on once: from the result, or here when the ad front refused without calling back.
        if (!AdsIntegration.Instance.ShowInterstitial(AdsResultInterstitial, target)) AdsResultInterstitial(AdsIntegration.eState.Failed);
        Global.Instance.ResetInterstitialCount();
        return true;
    }

    /// <summary>
    /// Shared by the advert's result and the refusal path, so that whichever comes first continues
    /// the queue.
    /// </summary>
    private bool _interstitialContinued;

    public void AdsResultInterstitial(AdsIntegration.eState state)
    {
        // A second result for the same advert stops here; without this, NextNotice would be
        // scheduled twice and two notices could open together.
        if (_interstitialContinued) return;
        _interstitialContinued = true;
        Invoke(nameof(NextNotice), 0f);
    }

    // ---- remain-time check ----------------------------------------------------------------------

    protected override void Update()
    {
        _time -= Time.DeltaTime;
        if (_time > 0) return;
        // The overshoot of the last frame is dropped, not carried over: with 0.02 s left and a
        // frame of 0.03 s, the next wait is again the full 0.5 s.
        _time = RemainTimeInterval;
        UpdateRemainTime();
    }

    public void UpdateRemainTime()
    {
        if (_worldScene == null) return;
        var stages = StageManager.Instance;
        var countDown = _worldScene.Find("NameGroup/Label_CountDown");
        if (countDown != null)
        {
            var text = stages.GetRemainTimeString(_worldId);
            countDown.Get<UILabel>()?.SetPlainText(text);
            // A world without a time limit has an empty text, which hides the label.
            countDown.SetActive(text.Length > 0);
        }
        // A world the tables do not know cannot close (the scene already reported it).
        if (_MoveWorldMapFlag || TableManager.Get<DesignWorld>()?.GetData(_worldId) == null || stages.IsActive(_worldId)) return;
        // Leaving here does not set _MoveWorldMapFlag, so the check repeats every half second and
        // the box appears once the last of these popups has closed.
        var open = PopupManager.Instance.OpenNames;
        foreach (var name in WorldCloseWaitPopups)
            if (open.Contains(name)) return;

        _MoveWorldMapFlag = true;
        // Goes at most one world further, also from world 1, unlike ChooseWorld: with 3 stored and
        // cleared, and 4 normal and open, the target is 4; otherwise it stays 3.
        var target = Option.GetOption(Option.OptionType.LastPlayNormalWorld, 1);
        var next = TableManager.Get<DesignWorld>()?.GetData(target + 1);
        if (stages.IsClearWorld(target) && next is { _worldType: DesignWorld.Data.WorldType.Normal } && stages.IsActive(next._id)) target++;
        // Stored before the player answers the box, so an InitWorld that runs for any other reason
        // also leaves the closed world.
        Option.SetOption(Option.OptionType.LastPlayWorld, target);
        _moveTarget = target;
        MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, WorldClosedText, MoveWorldMap);
    }

    /// <summary>
    /// Keeps the target between showing the box and the press, since the callback receives only the
    /// box and its button.
    /// </summary>
    private int _moveTarget = 1;

    public void MoveWorldMap(SceneObject box, SceneObject button)
    {
        GlobalMenu.ChangeWorldTo(_moveTarget);
        MsgBox.Instance.Close(box);
    }

    // ---- refresh hooks --------------------------------------------------------------------------

    public void UpdateInventory()
    {
        UpdateCurrency();
        UpdateNew();
        GlobalMenu.Existing?.UpdateUI();
        // Popups are reached by method name as text, so renaming such a method in a popup breaks
        // the refresh without a compile error.
        var popups = PopupManager.Instance;
        popups.PopupInvoke("UpdateNew", 0);
        popups.PopupInvoke("UpdateCurrency", 0);
        popups.PopupInvoke("UpdateCharacter", 0);
        popups.PopupInvoke("UpdateItem", 0);
    }

    public void ShowFxGetCash() => _attachTopUI?.ShowFxGetCach();

    /// <summary>
    /// Null while any other scene is current, which turns the static refresh and notice calls below
    /// into no-ops for the main scene.
    /// </summary>
    private static MainScene? Current => SceneDirector.GetCurScene() as MainScene;

    /// <summary>After an inventory change: the main scene refreshes next frame.</summary>
    public static void InvokeUpdateInventory() => Current?.Invoke(nameof(UpdateInventory), 0f);

    /// <summary>New markers: the main scene's top bar, and in every scene the menu and the open popups.</summary>
    public static void InvokeUpdateNew()
    {
        Current?.Invoke(nameof(UpdateNew), 0f);
        GlobalMenu.Existing?.Invoke(nameof(GlobalMenu.UpdateUI), 0f);
        // Popups are told directly, not through a delayed call, and only while there is a current
        // scene.
        if (SceneDirector.GetCurScene() != null) PopupManager.Instance.PopupInvoke("UpdateNew", 0);
    }

    /// <summary>A popup or tutorial that a start notice opened has ended: the next notice plays.</summary>
    public static void MainNextNotice() => Current?.Invoke(nameof(NextNotice), 0f);
}
