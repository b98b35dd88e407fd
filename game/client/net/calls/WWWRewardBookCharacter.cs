namespace Game.Client.Net.Calls;

/// <summary>Takes the hero book's reward of a hero and says how much it gave.</summary>
public sealed class WWWRewardBookCharacter : WWWData
{
    public const int RewardTextId = 46103;

    public override object? Ack()
    {
        var ack = GetAck<RewardBookCharacterAck>();
        var g = Global.Instance;
        AddItems(ack._items, ack._itemMoneys);
        g._gameData.SetBookCharacter(ack._characterId);
        var hero = TableManager.Get<DesignCharacter>()?.GetData(ack._characterId);
        var fame = hero == null ? null : TableManager.Get<DesignCharacterFame>()?.GetData(hero._fame);
        InstanceMsg.Instance.AddMsg(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            TableManager.String(RewardTextId), fame?._bookOpenBonus ?? 0), InstanceMsg.Position.Top, 1f);
        return ack;
    }
}
