namespace Game.Client.Net.Calls;

/// <summary>Collects the idle reward, or buys an extra collection, and shows what came.</summary>
public sealed class WWWStageAutoReward : WWWData
{
    public override object? Ack()
    {
        var ack = GetAck<StageAutoRewardAck>();
        var g = Global.Instance;
        StageManager.Instance._stageAutoReward = ack._data;
        g._inventory.Add(ack._items);
        g._inventory.Add(ack._itemMoneys);
        MainScene.InvokeUpdateInventory();
        PopupManager.Instance.Show<PopupStageAutoClearReward>(PopupManager.PopupAnimation.None)?.InitPopup(ack._rewardList);
        return ack;
    }
}
