namespace Game.Client.Net.Calls;

/// <summary>Takes the hero book's reward of a hero and says how much it gave.</summary>
public sealed class WWWRewardBookCharacter : WWWData
{
    public const int RewardTextId = 46103;

    /// <summary>Adds one to the normal connector and sends it.</summary>
    public static void AddReq(int characterId)
    {
        var call = WebConnector.Instance.Add<WWWRewardBookCharacter>();
        call.GetReq<RewardBookCharacterReq>()._characterId = characterId;
        call.Req();
    }

    public override object? Ack()
    {
        var ack = GetAck<RewardBookCharacterAck>();
        var g = Global.Instance;
        AddItems(ack._items, ack._itemMoneys);
        g._gameData.SetBookCharacter(ack._characterId);
        // Every open popup follows: the book's new marker of the hero goes off.
        MainScene.InvokeUpdateInventory();
        var hero = TableManager.Get<DesignCharacter>()?.GetData(ack._characterId);
        var fame = hero == null ? null : TableManager.Get<DesignCharacterFame>()?.GetData(hero._fame);
        InstanceMsg.Instance.AddMsg(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            TableManager.String(RewardTextId), fame?._bookOpenBonus ?? 0), InstanceMsg.Position.Top, 1f);
        return ack;
    }
}
