namespace Game.Client.Net.Calls;

/// <summary>Fetches how many players cleared each stage (all stages when both lists are empty), stamped with the time received.</summary>
public sealed class WWWStatGetStage : WWWCall<StatGetStageReq, StatGetStageAck>
{
    protected override void Apply(StatGetStageAck ack)
    {
        var now = Util.GetCurrentTime();
        foreach (var stat in ack._list)
            if (stat != null) stat._updateTime = now;
        var stages = StageManager.Instance;
        stages._stageStatUpdateTime = now;
        stages.SetStageStat(ack._list);
        stages._totalUser = ack._totalUser;
        PopupManager.Instance.GetPopupScript<PopupStageInfo>()?.UpdateStageStat();
    }
}
