using System.Globalization;
using Engine.UI;
using BattleType = Game.Rules.State.BattleData.BattleType;
using BuffType = Game.Rules.State.EventBuff.type;
using Result = Game.Rules.State.BattleData.Result;
using Game.Client.Tables;

namespace Game.Client.Popups.Battle;

/// <summary>
/// The end of a battle: it reports a stage battle's result once (the reward buffs it counts on,
/// world, stage, result, stage jump, the party's power) without locking the screen, shows its
/// waiting mark only after 3 s, and on the answer hands over to the battle result.
/// </summary>
public sealed class PopupBattleEnd : PopupBase
{
    public const float WaitDelay = 3f;

    /// <summary>The event buffs a stage result counts on: team exp, random and specific rewards.</summary>
    public static readonly BuffType[] ResultBuffTypes = [BuffType.exp_reward_up, BuffType.random_reward_up, BuffType.specific_reward_up];

    public Game.Client.Battle.BattleData? _battleData;
    public BattleType _battleType = BattleType.Max;
    public SceneObject? _wait;
    public WWWBattleStage? _call;

    public void InitPopup(Game.Client.Battle.BattleData battleData)
    {
        // The developers' battle scene reports nothing.
        if (SceneDirector.GetCurScene() is BattleTestScene)
        {
            PopupManager.Instance.Close<PopupBattleEnd>(PopupManager.PopupAnimation.Close);
            return;
        }
        _battleData = battleData;
        _battleType = battleData._battleType;
        _wait = Owner.Find("Wait");
        if (_battleType == BattleType.Stage && battleData._designStage is { } stage)
        {
            // Given up before the start call went out: the server opens the battle first, so the
            // loss is counted (and its entry paid) like any other instead of looking forged.
            if (!battleData._startRequested)
            {
                battleData._startRequested = true;
                WWWBattleStart.Send(stage);
            }
            _call = WebConnector.Instance.Add<WWWBattleStage>();
            _call._callBack = WWWResult;
            var req = _call.GetReq<BattleStageReq>();
            req._activeBuffGroup.AddRange(EventBuffManager.instance.GetClientBuffGroupList(ResultBuffTypes, false));
            req._worldId = stage._worldId;
            req._stage = stage._stage;
            req._battleResult = battleData._result == Result.Win ? 1 : 0;
            req._stageJumpIndex = Global.Instance._battleInfo._stageJumpIndex;
            req._battlePoint = battleData.GetBattlePoint();
            _call.Req();
        }
        _wait?.SetActive(false);
        Invoke(nameof(ShowWait), WaitDelay);
    }

    public void ShowWait() => _wait?.SetActive(true);

    /// <summary>Every answer, a refusal too: the result popup opens and judges it; this popup closes.</summary>
    public void WWWResult(WWWData www)
    {
        if (!IsAlive || Owner.IsDestroying)
        {
            // Closed before the answer came: what the server granted still reaches the inventory.
            PopupBattleResult.ApplyGrants(www);
            return;
        }
        CancelInvoke(nameof(ShowWait));
        var battle = _battleData;
        PopupManager.Instance.Show<PopupBattleResult>(PopupManager.PopupAnimation.Open, true)?.InitPopup(www, battle!);
        PopupManager.Instance.Close<PopupBattleEnd>(PopupManager.PopupAnimation.Close);
    }

    /// <summary>
    /// The way out while no answer came: home. The scene changes once the call is done, and its
    /// grants still reach the inventory.
    /// </summary>
    public override void Message(SceneObject button)
    {
        if (button.Name != "Close") return;
        PopupManager.Instance.Close<PopupBattleEnd>(PopupManager.PopupAnimation.Close);
        SceneDirector.ChangeScene(MainScene.SceneName, SceneDirector.LoadingType.Normal);
    }
}

/// <summary>
/// The battle's pause: the battle stands still while it is open; the player goes on (at the
/// chosen speed) or, after a confirmation, gives up (a loss). The back key goes on.
/// </summary>
public sealed class PopupGamePause : PopupBase
{
    public const int GiveUpTextId = 46097;

    public Game.Client.Battle.Battle? _battle;

    public void InitPopup(Game.Client.Battle.Battle battle)
    {
        _battle = battle;
        var stage = battle._battleData?._designStage;
        var world = stage?.GetDesignWorld();
        var name = world == null ? "" : TableManager.String(world._name);
        Owner.Find("Name")?.Get<UILabel>()?.SetPlainText(ScreenTexts.WorldStage.Format(name, stage?._stage ?? 0));
        battle.Invoke(nameof(Game.Client.Battle.Battle.GamePause), 0f);
    }

    public override void Message(SceneObject button)
    {
        switch (button.Name)
        {
            case "Close":
                _battle?.Invoke(nameof(Game.Client.Battle.Battle.GameResume), 0f);
                PopupManager.Instance.Close<PopupGamePause>(PopupManager.PopupAnimation.Close);
                break;
            case "GiveUp":
                MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_Two, GiveUpTextId, CallBackGiveUp);
                break;
        }
    }

    /// <summary>"Yes" gives the battle up; "No" leaves it paused under this popup.</summary>
    public void CallBackGiveUp(SceneObject box, SceneObject button)
    {
        if (button.Name == "Yes")
        {
            PopupManager.Instance.Close<PopupGamePause>(PopupManager.PopupAnimation.None);
            _battle?.GameGiveUp();
        }
        MsgBox.Instance.Close(box);
    }
}
