/*
 * Handles a gacha answer from refusal to display. GetAckState turns two expected refusals into a
 * message box whose button runs OnUpdate, and leaves other results to the base check. Ack stores
 * the loot and the gacha record before it refreshes the offer list and shows the heroes, so the
 * popups open on the new state. Party placement, mission progress and analytics follow.
 */
using Engine.Core;

namespace Game.Client.Net.Calls;

/// <summary>
/// A gacha pull. An offer no longer on sale (6) or a free pull asked too early (25) is shown and
/// leads back to a freshly fetched offer list, never to the failure path.
/// </summary>
public sealed class WWWGachaCharacter : WWWData
{
    public const int NotYetTextId = 46016;
    public const int NotSyncTextId = 46017;

    public override bool GetAckState(AckParam header)
    {
        var text = header._result switch
        {
            STATE.STATE_INVALID_TIME_NOT_YET => NotYetTextId,
            STATE.STATE_NOT_SYNC => NotSyncTextId,
            _ => 0,
        };
        // Zero marks a result without a text of its own, which the base check decides.
        if (text == 0) return base.GetAckState(header);
        header._result = STATE.STATE_SUCCESS;
        MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, text, OnUpdate);
        return false;
    }

    /// <summary>The refusal box's button: the pull popups close and the offer list is fetched and shown again.</summary>
    public static void OnUpdate(SceneObject box, SceneObject button)
    {
        ClosePullPopups();
        var call = WebConnector.Instance.Add<WWWGetGachaList>();
        // Set before Req, because this flag makes WWWGetGachaList close the list popup and show it
        // again once the new offers are stored.
        call.GetReq<GetGachaListReq>()._isPoupOpen = true;
        call.Req();
        MsgBox.Instance.Close(box);
    }

    private static void ClosePullPopups()
    {
        var popups = PopupManager.Instance;
        popups.Close<PopupShopGatchaConfirm>(PopupManager.PopupAnimation.Close);
        popups.Close<PopupCharacterGatchaResult>(PopupManager.PopupAnimation.Close);
        popups.Close<PopupCharacter10GatchaResult>(PopupManager.PopupAnimation.Close);
    }

    public override object? Ack()
    {
        var req = GetReq<GachaCharacterReq>();
        var ack = GetAck<GachaCharacterAck>();
        foreach (var hero in ack._chars) hero._isNew = true;
        QuickNotice.Lock();

        var inventory = Global.Instance._inventory;
        inventory.Add(ack._items);
        inventory.Add(ack._itemMoneys);
        inventory.Add(ack._chars);
        inventory.Add(ack._existRewardItems);
        inventory.Add(ack._existRewardItemMoneys);

        var gacha = GachaManager.Instance;
        gacha.SetGachaRecord(ack._gachaRecord);
        // Read after the new record is set, so it compares the step asked for with the step now
        // current. A request for step 2 that leaves step 3 current gives true; a request with step
        // 0 gives false. A missing current step counts as changed.
        var stepChanged = req._reqStep > 0 && gacha.GetCurrentStep(req._gachaIdx)?._step != req._reqStep;

        MainScene.InvokeUpdateInventory();
        PopupManager.Instance.GetPopupScript<PopupShopGatchaList>()?.UpdateList();
        ClosePullPopups();

        var heroes = ack._chars;
        // This is the same list object as ack._chars, so the shuffled order also shows in the
        // returned answer.
        ShuffleData.Shuffle(heroes);
        var group = ack._gachaRecord._gachaGroupIdx;
        // An empty list opens no result popup.
        if (heroes.Count == 1)
            PopupManager.Instance.Show<PopupCharacterGatchaResult>()?.InitPopup(group, heroes[0], ack._eventRewardItemList, stepChanged);
        else if (heroes.Count > 1)
            PopupManager.Instance.Show<PopupCharacter10GatchaResult>()?.InitPopup(group, heroes, ack._eventRewardItemList, stepChanged);

        if (ack._eventRewardItemList.Count > 0) WWWGetLastStorage.AddReq();
        // A duplicate (negative level) became exchange items and is no hero to place.
        PartyManager.Instance.AutoParty(heroes.Where(h => h._level >= 0).Select(h => h._idx));

        ReportCriteria(heroes, group, ack._existRewardItems.Count > 0 || ack._existRewardItemMoneys.Count > 0);
        AnalyticsIntegration.Instance.Gacha(req._gachaIdx, req._isFree);
        return ack;
    }

    private static void ReportCriteria(List<Character> heroes, int group, bool gotItems)
    {
        var m = MissionProgressManager.Instance;
        // Duplicates count here, unlike in the party placement: ten heroes with three duplicates
        // report 10, while AutoParty gets seven. The gotItems criteria adds 1 however many items
        // came.
        var n = heroes.Count;
        m.AddMissionProgress(DesignCriteria.Data.TYPE.Gacha_Buy_Target, n, group, 0);
        if (n > 0)
        {
            m.AddMissionProgress(DesignCriteria.Data.TYPE.Get_Character_Count, n, 0, 0);
            m.CheckCharacterMissionList(DesignCriteria.Data.TYPE.Get_Character_Count_Attribute, heroes);
            m.CheckCharacterMissionList(DesignCriteria.Data.TYPE.Get_Character_Count_Nation, heroes);
            m.CheckCharacterMissionList(DesignCriteria.Data.TYPE.Get_Character_Count_Fame, heroes);
            m.AddMissionProgress(DesignCriteria.Data.TYPE.Gacha_Buy_Count, n, 0, 0);
            WWWRecvStorage.CheckOwnedHeroMissions();
            foreach (var hero in heroes) m.AddMissionProgress(DesignCriteria.Data.TYPE.Character_Get_Target, 1, hero._designId, 0);
        }
        if (gotItems) m.AddMissionProgress(DesignCriteria.Data.TYPE.Gacha_Get_Item_Count, 1, 0, 0);
    }
}
