namespace Game.Client.Net.Calls;

/// <summary>
/// Asks the server to open the battle of a stage, which takes its entry cost; play starts once it
/// answers. No waiting indicator in a battle.
/// </summary>
public sealed class WWWBattleStart : WWWData
{
    public override bool isIndicator() => false;

    /// <summary>Sends the start of the stage's battle.</summary>
    public static void Send(DesignStage.Data? stage)
    {
        var call = WebConnector.Instance.Add<WWWBattleStart>();
        var req = call.GetReq<BattleStartReq>();
        req._worldId = stage?._worldId ?? 0;
        req._stage = stage?._stage ?? 0;
        req._stageJumpIndex = Global.Instance._battleInfo._stageJumpIndex;
        call.Req();
    }

    public override object? Ack()
    {
        var ack = GetAck<BattleStartAck>();
        AddItems(ack._items, ack._itemMoneys);
        if (SceneDirector.GetCurScene() is BattleScene battle) battle.Invoke(nameof(BattleScene.BattleStartAck), 0f);
        return ack;
    }
}
