using Engine.UI;
using Game.Client.Battle;
using Result = Game.Rules.State.BattleData.Result;

namespace Game.Client.Shell.Popups.Battle;

/// <summary>
/// The end of a battle: it reports a stage battle's result once (world, stage, result, stage
/// jump, the party's power), shows won or lost with the kills, and leads back to the main scene
/// once the server answered. Its fuller form (rewards, the result popup) comes with the result
/// screens.
/// </summary>
public sealed class PopupBattleEnd : PopupBase
{
    public Game.Client.Battle.BattleData? _battleData;
    public WWWBattleStage? _call;
    public bool _answered;

    public void InitPopup(Game.Client.Battle.BattleData battle)
    {
        _battleData = battle;
        SceneDirector.BuildButtonMessage(Owner, Message);
        var win = battle._result == Result.Win;
        Owner.Find("Win")?.SetActive(win);
        Owner.Find("Lose")?.SetActive(!win);
        var kills = battle._battleCalcData?.GetValue(BattleCalcData.Type.KillCount, 0) ?? 0;
        Owner.Find("Kills/Value")?.Get<UILabel>()?.SetPlainText(kills.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Owner.Find("Close")?.SetActive(false);
        if (battle._battleType != Game.Rules.State.BattleData.BattleType.Stage || battle._designStage == null || Global.Instance._battleInfo._stageId <= 0)
        {
            Answered(null);
            return;
        }
        var stage = battle._designStage;
        _call = WebConnector.Instance.Add<WWWBattleStage>();
        var req = _call.GetReq<BattleStageReq>();
        req._worldId = stage._worldId;
        req._stage = stage._stage;
        req._battleResult = win ? 1 : 0;
        req._stageJumpIndex = Global.Instance._battleInfo._stageJumpIndex;
        req._battlePoint = battle.GetBattlePoint();
        _call._callBack = Answered;
        _call.Req();
    }

    private void Answered(WWWData? call)
    {
        _answered = true;
        Owner.Find("Close")?.SetActive(true);
    }

    public override void Message(SceneObject button)
    {
        if (button.Name != "Close" || !_answered) return;
        PopupManager.Instance.Close<PopupBattleEnd>(PopupManager.PopupAnimation.None);
        SceneDirector.ChangeScene(MainScene.SceneName, SceneDirector.LoadingType.Normal);
    }
}

/// <summary>
/// The battle's pause: the battle stands still while it is open; the player goes on or gives up
/// (a loss). The back key goes on.
/// </summary>
public sealed class PopupGamePause : PopupBase
{
    public Game.Client.Battle.Battle? _battle;

    public void InitPopup(Game.Client.Battle.Battle battle)
    {
        _battle = battle;
        SceneDirector.BuildButtonMessage(Owner, Message);
        battle.Invoke(nameof(Game.Client.Battle.Battle.GamePause), 0f);
    }

    public override void Message(SceneObject button)
    {
        switch (button.Name)
        {
            case "Close":
            case "Resume":
                PopupManager.Instance.Close<PopupGamePause>(PopupManager.PopupAnimation.Close);
                _battle?.Invoke(nameof(Game.Client.Battle.Battle.GameResume), 0f);
                break;
            case "GiveUp":
                PopupManager.Instance.Close<PopupGamePause>(PopupManager.PopupAnimation.None);
                _battle?.GameGiveUp();
                break;
        }
    }
}
