namespace Game.Client.Net.Calls;

/// <summary>Fetches how many players cleared each stage; each entry is stamped with the time it arrived.</summary>
public sealed class WWWStatGetStage : WWWData
{
    public override object? Ack()
    {
        var ack = GetAck<StatGetStageAck>();
        var now = Util.GetCurrentTime();
        foreach (var stat in ack._list) stat._updateTime = now;
        var stages = StageManager.Instance;
        stages._stageStatUpdateTime = now;
        stages.SetStageStat(ack._list);
        stages._totalUser = ack._totalUser;
        PopupManager.Instance.GetPopupScript<PopupStageInfo>()?.UpdateStageStat();
        return ack;
    }
}
