using Engine.Core;
using Game.Client.Net;
using Game.Client.Net.Calls;
using Game.Client.Shell.Content;
using Game.Client.Shell.Popups;
using Game.Client.Shell.Scenes;
using Game.Client.Tables;
using Game.Rules.Core;
using Game.Rules.Net;
using Game.Rules.State;
using Game.Rules.Tables;
using Game.Client.Popups.Battle;

namespace Samples;

/// <summary>
/// The popups around a battle's end without a server: world 1 stage 1 is fought as a developer
/// battle; 2 s into the fight the pause opens, 2 s later it closes, then the result of a won
/// battle shows over recorded answers (team exp with an event bonus, hot-time reward cards, a
/// rank gained) and 10 s later the result of a lost one.
/// </summary>
public sealed class BattleResultSampleScene : SceneBase
{
    public const string SceneName = "BattleResultSample";

    public override void InitScene()
    {
        SampleGame.LoadTables();
        SampleGame.SignIn(80);
        var g = Global.Instance;
        var inv = g._inventory;
        g._towerManager.InitTower(new Tower { _level = 1 });
        inv.Add(new List<ItemMoney> { new(1, 12_400), new(12, 380), new(21, 30) });
        StageManager.Instance.SetStage(new Stage { _worldId = 1, _stage = 1, _playCount = 1 });
        // A seasoned player: the battle's first-visit help does not hold the fight.
        foreach (var step in new[] { Game.Client.Screens.Menu.Tutorial.Type.First_Battle, Game.Client.Screens.Menu.Tutorial.Type.AutoAdvance })
            g._gameData.SetClientSave(new ClientSave((int)ClientSave.eType.Tutorial + (int)step, "1"));
        SampleGame.PendingTestBattle();
        SceneObject.KeepAcrossScenes(new SceneObject("BattleResultSampleDriver").Add<Driver>().Owner);
        Invoke(nameof(GoBattle), 0.1f);
    }

    public void GoBattle() => SceneDirector.ChangeScene(BattleScene.SceneName, SceneDirector.LoadingType.None);

    /// <summary>A finished stage-result call holding a recorded answer, sent with the account before the battle.</summary>
    public static WWWBattleStage Answered(BattleStageAck ack)
    {
        var call = new SceneObject("RecordedResult").Add<WWWBattleStage>();
        var req = call.GetReq<BattleStageReq>();
        req._worldId = req._stage = 1;
        req._battleResult = ack._battleResult;
        call._IsReq = true;
        ack._result = WWWResult.STATE.STATE_SUCCESS;
        call._ackParam = ack;
        return call;
    }

    public static BattleStageAck Won() => new()
    {
        _battleResult = 1,
        _getExp = 20,
        _getEventBuffExp = 10,
        _rewardList = [new ItemReward(1, 100), new ItemReward(111, 1)],
        _getEventBuffRewardList = [new ItemReward(1, 50)],
        _beforeWorldRank = 12,
        _afterWorldRank = 9,
    };

    public static BattleStageAck Lost() => new() { _battleResult = 0 };

    /// <summary>Steps through the pause and the two results once the fight runs.</summary>
    public sealed class Driver : Component
    {
        private float _playing = -1;

        protected override void Update()
        {
            if (SceneDirector.GetCurScene() is not BattleScene { _battleData: { } data } scene || (_playing < 0 && !data._isPlay)) return;
            var before = Math.Max(0, _playing);
            _playing = before + Time.DeltaTime;
            var controller = scene._battle!;
            var battle = scene._battleData!;
            var popups = PopupManager.Instance;
            if (before < 2f && _playing >= 2f) controller.ShowGamePause();
            if (before < 4f && _playing >= 4f && popups.GetPopupScript<PopupGamePause>() is { } pause) pause.Message(pause.Owner.Find("Close")!);
            if (before < 5f && _playing >= 5f)
            {
                battle.GameGiveUp();
                popups.Close<PopupBattleEnd>(PopupManager.PopupAnimation.None);
                // The recorded answers stand for a stage battle the server judged.
                battle._battleType = BattleData.BattleType.Stage;
                battle._result = BattleData.Result.Win;
                battle.BattleObjectResult();
                popups.Show<PopupBattleResult>()?.InitPopup(Answered(Won()), battle);
            }
            if (before < 15f && _playing >= 15f)
            {
                popups.Close<PopupBattleResult>(PopupManager.PopupAnimation.None);
                battle._result = BattleData.Result.Lose;
                popups.Show<PopupBattleResult>()?.InitPopup(Answered(Lost()), battle);
            }
        }
    }
}
