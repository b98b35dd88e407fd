/*
 * Fills the global managers by hand with a player, missions, achievements and a pass, then moves
 * to the main scene and pages through the popups that show them. InitScene does all the filling
 * before it schedules GoMain, so the main scene starts on finished data. The Driver sits on an
 * object kept across the scene change and waits there until the menu is initialised. From then on
 * it counts frames, opening a page on one frame and requesting its picture on a later one.
 */
using Engine.Core;
using Game.Client.Screens.Events;
using Game.Client.Screens.Menu;
using Game.Client.Shell.Content;
using Game.Client.Shell.Popups;
using Game.Client.Shell.Scenes;
using Game.Client.Tables;
using Game.Rules.Core;
using Game.Rules.State;
using Game.Rules.Tables;
using Game.Client.Popups.Events;

namespace Samples;

/// <summary>
/// The mission pages without a server: a player at team level 6 whose daily board has one entry
/// ready, one taken and two under way, whose tower step is reached, and who holds day 3 of the pass
/// with its first step taken. The driver shows the daily board, the achievements and the pass in
/// turn and writes a picture of each into the folder PALMORA_SAMPLE_SHOTS (when set).
/// </summary>
public sealed class MissionSampleScene : SceneBase
{
    public const string SceneName = "MissionSample";

    public override void InitScene()
    {
        // Tables come first, because the team experience and the mission entries below are looked
        // up in them.
        DataContainer.Instance.AddAssetBundleLocalFolders(ResManager.LocalBundleFolder);
        TableManager.Instance.LoadCommonData();
        TableManager.Instance.LoadData();
        var g = Global.Instance;
        var now = Util.GetCurrentTime();
        var exp = TableManager.Get<DesignTeamLevel>()!.DataList.First(r => r._teamLevel == 6)._teamExp;
        g._User = new CUser(7, now, exp, "Aria", 300, 200, 0, now, now, false);
        var inv = g._inventory;
        // No server reply fills the inventory here, so its three lists are marked as loaded by
        // hand.
        inv._char.IsLoaded = inv._item.IsLoaded = inv._itemMoney.IsLoaded = true;
        var party = new Party { _slot = 0 };
        long idx = 1;
        foreach (var id in new[] { 1001, 1002, 1003 })
        {
            inv.Add(new Character { _idx = idx, _designId = id, _level = 1, _grade = 1 });
            // The index advances only after both uses, so the hero and the party entry share it:
            // 1001 gets 1, 1002 gets 2, 1003 gets 3.
            party._charIdxList.Add(idx++);
        }
        PartyManager.Instance.SetParty(party);
        g._towerManager.InitTower(new Tower { _level = 2 });
        inv.Add(new List<ItemMoney> { new(1, 125_400), new(2, 380), new(12, 2_380), new(21, 30) });
        for (var s = 1; s <= 6; s++) StageManager.Instance.SetStage(new Stage { _worldId = 1, _stage = s });
        Option.SetOption(Option.OptionType.LastPlayNormalWorld, 1);
        // The save key is the tutorial base plus the step's number; the value "1" marks the
        // stage-jump help as seen, so it does not cover the pages.
        g._gameData.SetClientSave(new ClientSave((int)ClientSave.eType.Tutorial + (int)Tutorial.Type.StageJump, "1"));

        var missions = MissionListManager.Instance;
        // The board ends at the midnight following the current time.
        missions.SetMissionList([new MissionData { _missionId = 1, _replay = true, _endDate = now.Date.AddDays(1) }], true);
        foreach (var (entry, cur, rewarded) in new[] { (1, 0L, false), (2, 5L, false), (3, 1L, false), (4, 1L, true) })
        {
            // The returned progress is changed in place and never handed back, so the values rely
            // on the manager keeping this same object. Entry 4 is the one whose reward is taken.
            var p = missions.MakeEmptyMissionProgress(TableManager.Get<DesignMissionList>()!.GetData(entry)!);
            (p._curValue, p._isReward, p._progressTime) = (cur, rewarded, now);
        }
        // A current value equal to the maximum, 2 of 2, makes this step reached; the next one
        // stands at 0 of 1.
        missions.SetAchievement(new AchievementProgressData { _id = 1, _curValue = 2, _maxValue = 2, _stepGroup = 1, _step = 1 });
        missions.SetAchievement(new AchievementProgressData { _id = 6, _curValue = 0, _maxValue = 1 });
        // Both pass records carry special mission id 1, which ties the taken step to the pass
        // standing at day 3.
        g.AddSpecialMissionGroupData(new SpecialMissionGroupData { _specialMissionId = 1, _lastUpdateDay = 3, _lastUpdateDate = now });
        g.AddSpecialMissionRewardDataList([new SpecialMissionRewardData { _specialMissionId = 1, _criteriaValue = 1, _rewardTime = now }]);

        // The driver has its own kept object because this scene, and what belongs to it, is left
        // when GoMain runs.
        SceneObject.KeepAcrossScenes(new SceneObject("MissionSampleDriver").Add<Driver>().Owner);
        Invoke(nameof(GoMain), 0.1f);
    }

    public void GoMain() => SceneDirector.ChangeScene(MainScene.SceneName, SceneDirector.LoadingType.None);

    /// <summary>Every 40 frames in the main scene: the next page, and its picture 30 frames later.</summary>
    public sealed class Driver : Component
    {
        /// <summary>
        /// Starts at -1 so that the first counted frame is 0.
        /// </summary>
        private int _frame = -1;
        /// <summary>
        /// Number of pages opened so far; it also numbers the pictures.
        /// </summary>
        private int _step;
        private readonly string? _folder = Environment.GetEnvironmentVariable("PALMORA_SAMPLE_SHOTS");

        protected override void Update()
        {
            // Frames outside the main scene or before the menu is ready are not counted, so the
            // timing starts with a usable menu.
            if (SceneDirector.GetCurScene() is not MainScene || GlobalMenu.Existing is not { _init: true }) return;
            _frame++;
            // Page 1 opens at frame 40 and is pictured at 70 as mission-01.png, page 2 at 80 and
            // 110, page 3 at 120 and 150. Frame 30 comes before any page, hence the check on the
            // step.
            if (_frame % 40 == 30 && _step > 0 && _folder != null) ScreenCapture.Request(Path.Combine(_folder, $"mission-{_step:00}.png"));
            if (_frame % 40 != 0 || _frame == 0) return;
            var popups = PopupManager.Instance;
            switch (_step)
            {
                case 0:
                    popups.CloseAllPopup();
                    var window = popups.Show<PopupEvent>(PopupManager.PopupAnimation.None, true);
                    window?.InitPopup(EventList.buttonType.special);
                    // Without a window or a mission tab nothing is selected, and the page
                    // InitPopup chose stays.
                    if (window?.Tabs.FirstOrDefault(t => t._type == EventTab.Type.Mission) is { } tab) window.SelectTab(tab);
                    break;
                case 1:
                    popups.Close<PopupEvent>(PopupManager.PopupAnimation.None);
                    popups.Show<PopupAchievement>(PopupManager.PopupAnimation.None, true)?.InitPopup();
                    break;
                case 2:
                    popups.Close<PopupAchievement>(PopupManager.PopupAnimation.None);
                    popups.Show<PopupEvent>(PopupManager.PopupAnimation.None, true)?.InitViewSpecialMission();
                    break;
                default:
                    // Returning before the increment keeps the step at 3, so the pass remains
                    // open.
                    return;
            }
            _step++;
        }
    }
}
