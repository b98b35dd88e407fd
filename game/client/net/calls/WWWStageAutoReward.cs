namespace Game.Client.Net.Calls;

/// <summary>Collects the idle reward, or buys an extra collection, and shows what came.</summary>
public sealed class WWWStageAutoReward : WWWData
{
    public override object? Ack()
    {
        var ack = GetAck<StageAutoRewardAck>();
        if (ack._data != null) StageManager.Instance._stageAutoReward = ack._data;
        else Log.Warning("WWWStageAutoReward: the answer carried no _data; the idle reward stays as it was");
        AddItems(ack._items, ack._itemMoneys);
        PopupManager.Instance.Show<PopupStageAutoClearReward>(PopupManager.PopupAnimation.None)?.InitPopup(ack._rewardList);
        return ack;
    }
}
