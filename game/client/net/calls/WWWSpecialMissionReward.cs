namespace Game.Client.Net.Calls;

/// <summary>Collects special-mission rewards by goal value on either track; they arrive in the mailbox.</summary>
public sealed class WWWSpecialMissionReward : NotSyncAbsorbingCall
{
    public override object? Ack()
    {
        var ack = GetAck<SpecialMissionRewardAck>();
        Global.Instance.AddSpecialMissionRewardDataList(ack._specialMissionList);
        if (ack._specialMissionGroup._specialMissionId > 0) Global.Instance.AddSpecialMissionGroupData(ack._specialMissionGroup);
        PopupManager.Instance.Show<PopupMailGetAll>(PopupManager.PopupAnimation.Open, true)?.InitPopup(ack._rewardList, null, toMailbox: true);
        MainScene.InvokeUpdateInventory();
        WWWGetLastStorage.AddReq();
        return ack;
    }
}
