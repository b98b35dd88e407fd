/*
 * Merges the answer into the held upgrades by design id; upgrades it does not name stay.
 */
namespace Game.Client.Net.Calls;

/// <summary>Fetches the research upgrades and rebuilds their bonus rows.</summary>
public sealed class WWWGetUpgrade : WWWCall<GetUpgradeReq, GetUpgradeAck>
{
    protected override void Apply(GetUpgradeAck ack)
    {
        var upgrades = Global.Instance._upgrades;
        foreach (var upgrade in ack._data)
        {
            if (upgrade == null) continue;
            // The old entry goes first, so a repeated id ends with its last record.
            upgrades.Remove(upgrade._designId);
            upgrades.Add(upgrade._designId, upgrade);
        }
        Global.Instance.UpdateUpgradeContentsFunction();
    }
}
