using Engine.Core;
using Game.Client.Net;
using Game.Client.Net.Calls;
using Game.Client.Screens.Menu;
using Game.Client.Shell.Content;
using Game.Client.Shell.Popups;
using Game.Client.Shell.Scenes;
using Game.Client.Tables;
using Game.Rules.Core;
using Game.Rules.Net;
using Game.Rules.State;
using Game.Rules.Tables;
using Game.Client.Popups.Ranking;
using Game.Client.Popups.Stage;

namespace Samples;

/// <summary>
/// The stage popups without a server, on Saturday 12:30 of the game clock (the festival world is
/// open): a player at stage 5 of the first world sees, two seconds of frames apart, the stage jump, the idle
/// reward, the world popup with its schedule over it, the stage info of stage 12 and the ranking.
/// </summary>
public sealed class StagePopupsSampleScene : SceneBase
{
    public const string SceneName = "StagePopupsSample";

    /// <summary>Frames in the main scene at which each popup opens (frames, so that pictures taken by frame find them).</summary>
    public static readonly int[] Steps = [60, 180, 300, 360, 480, 600];

    /// <summary>The machine's clock moved to a fixed game-clock moment, running on from there.</summary>
    private sealed class ShiftedClock(TimeSpan shift) : IWallClock
    {
        public DateTime UtcNow => DateTime.UtcNow + shift;
    }

    public override void InitScene()
    {
        World.Current.WallClock = new ShiftedClock(new DateTime(2026, 12, 26, 3, 30, 0, DateTimeKind.Utc) - DateTime.UtcNow);
        SampleGame.TeamLevelSixPlayer([(1, 125_400), (2, 350), (12, 2_380), (21, 30)]);
        var g = Global.Instance;
        var now = Util.GetCurrentTime();
        // Stage 5 is the current one: the jump counts from it. The festival waits for the whole first world (cleared later).
        for (var s = 1; s <= 4; s++) StageManager.Instance.SetStage(new Stage { _worldId = 1, _stage = s });
        StageManager.Instance._stageAutoReward = new StageAutoRewardData { _stage = 4, _rewardTime = now.AddMinutes(-200), _buyCount = 2, _buyResetTime = now };
        StageManager.Instance._totalUser = 40;
        StageManager.Instance.SetStageStat([new StatGetStage { _worldId = 1, _stageId = 12, _clearCount = 13 }]);
        g._gameData.SetClientSave(new ClientSave((int)ClientSave.eType.Tutorial + (int)Tutorial.Type.StageJump, "1"));
        g._gameData.SetClientSave(new ClientSave((int)ClientSave.eType.Tutorial + (int)Tutorial.Type.Open_StageInfo, "1"));
        SceneObject.KeepAcrossScenes(new SceneObject("StagePopupsSampleDriver").Add<Driver>().Owner);
        Invoke(nameof(GoMain), 0.1f);
    }

    public void GoMain() => SceneDirector.ChangeScene(MainScene.SceneName, SceneDirector.LoadingType.None);

    public sealed class Driver : Component
    {
        private int _inMain = -1;
        private int _step;

        protected override void Update()
        {
            if (SceneDirector.GetCurScene() is not MainScene || GlobalMenu.Existing is not { _init: true }) return;
            if (_inMain < 0) _inMain = 0;
            _inMain++;
            if (_step >= Steps.Length || _inMain < Steps[_step]) return;
            var popups = PopupManager.Instance;
            switch (_step++)
            {
                case 0:
                    popups.Show<PopupStageJump>()?.InitPopup(1);
                    break;
                case 1:
                    popups.CloseAllPopup();
                    popups.Show<PopupStageAutoClearReward>(PopupManager.PopupAnimation.None)
                        ?.InitPopup([new ItemReward(1, 500), new ItemReward(111, 2), new ItemReward(1, 700)]);
                    break;
                case 2:
                    popups.CloseAllPopup();
                    // The first world cleared opens the festival world; a second later its schedule over it.
                    for (var s = 5; s <= TableManager.Get<DesignStage>()!.GetLastStage(1); s++)
                        StageManager.Instance.SetStage(new Stage { _worldId = 1, _stage = s });
                    var button = TableManager.Get<DesignWorldmapButton>()!.GetData(2)!;
                    popups.Show<PopupWorld>()?.InitPopup(1, button);
                    break;
                case 3:
                    popups.Show<PopupWorldSchedule>()?.InitPopup();
                    break;
                case 4:
                    popups.CloseAllPopup();
                    popups.Show<PopupStageInfo>()?.InitPopup(TableManager.Get<DesignStage>()!.GetStage(1, 12)!);
                    break;
                case 5:
                    popups.CloseAllPopup();
                    var call = WebConnector.Instance.Add<WWWGetWorldRanking>();
                    call._res = RecordJson.Serialize(new GetWorldRankingAck
                    {
                        rankingResult = new WorldRankingResult
                        {
                            rankings = [new() { rank = 1, name = "Kestrel", stage = 12 }, new() { rank = 2, name = "Bramble", stage = 11 },
                                new() { rank = 3, name = "Aria", stage = 9 }, new() { rank = 4, name = "Quill", stage = 7 }, new() { rank = 5, name = "Moss", stage = 4 }],
                            myRank = 3, myStage = 9,
                        },
                    });
                    popups.Show<PopupRanking>()?.InitPopup(call);
                    break;
            }
        }
    }
}
