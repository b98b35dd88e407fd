namespace Game.Client.Net.Calls;

/// <summary>Asks the server to open the battle; play starts once it answers. No waiting indicator in a battle.</summary>
public sealed class WWWBattleStart : WWWData
{
    public override bool isIndicator() => false;

    public override object? Ack()
    {
        var ack = GetAck<BattleStartAck>();
        if (SceneDirector.GetCurScene() is BattleScene battle) battle.Invoke(nameof(BattleScene.BattleStartAck), 0f);
        return ack;
    }
}
