namespace Game.Client.Net.Calls;

/// <summary>Stores parties on the server and makes one of them current; the answer's parties replace the stored ones.</summary>
public sealed class WWWSetParty : WWWData
{
    /// <summary>Adds one to the normal connector and sends it.</summary>
    public static void AddReq(int curSlot, List<Party> parties)
    {
        var call = WebConnector.Instance.Add<WWWSetParty>();
        var req = call.GetReq<SetPartyReq>();
        req._curSlot = curSlot;
        req._partyList = new List<Party>(parties);
        call.Req();
    }

    public override object? Ack()
    {
        var ack = GetAck<SetPartyAck>();
        PartyManager.Instance.SetParty(ack._partyList);
        PopupManager.Instance.Close<PopupPartySetting>(PopupManager.PopupAnimation.Close);
        MainScene.InvokeUpdateInventory();
        if (SceneDirector.GetCurScene() is MainScene main) main._makeStage?.UpdateRunSkeleton();
        MissionProgressManager.Instance.AddMissionProgress(DesignCriteria.Data.TYPE.Change_Party_Count, 1, 0, 0);
        PopupManager.Instance.GetPopupScript<PopupStageInfo>()?.UpdateUI();
        return ack;
    }
}
