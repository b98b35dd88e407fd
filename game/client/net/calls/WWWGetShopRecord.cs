/*
 * Passes the purchase records to ShopManager, which also holds the monthly passes.
 */
namespace Game.Client.Net.Calls;

/// <summary>Fetches the player's purchase counts.</summary>
public sealed class WWWGetShopRecord : WWWCall<GetShopRecordReq, GetShopRecordAck>
{
    protected override void Apply(GetShopRecordAck ack)
    {
        ShopManager.Instance.SetShopRecordList(ack._list);
    }
}
