/*
 * Fills a mailbox row from a stored mail and carries out its receipt. init must run first, as it
 * stores the mail and binds the button. A tap reaches Message, which sends at once, does nothing,
 * or opens the name popup; in that last case the send waits for ChangeName. Both ways meet in
 * Send, and the answer comes back to WWWRecvStorageResult, which tells the owner, shows the
 * rewards and advances the missions.
 */
using System.Globalization;
using Engine.UI;
using TYPE = Game.Rules.Tables.DesignCriteria.Data.TYPE;
using UseFunction = Game.Rules.Tables.DesignItem.Data.UseFunctionType;

namespace Game.Client.Screens.Cards;

/// <summary>
/// One row of the mailbox: sender, text, the time it is kept, the attached item and the receive
/// button. The receive goes to the server; what it brought is shown and counted from its answer.
/// </summary>
public sealed class MailSet : Component
{
    public const int DaysTextId = 54406;
    public const int HoursTextId = 54407;
    public const int MinutesTextId = 54408;
    public const int NoLimitTextId = 43002;

    /// <summary>
    /// Called on each answer, before its result is checked, so the owner hears of failed receipts
    /// too.
    /// </summary>
    public PopupMail.RecvCallBack? _callBack;
    public Storage? _data;

    /// <summary>The attached item as the row shows it.</summary>
    public Item? Attached { get; private set; }

    public void init(Storage data, PopupMail.RecvCallBack? callBack)
    {
        _data = data;
        _callBack = callBack;
        var template = TableManager.Get<DesignMailbox>()?.GetData(data._mailBoxId);
        SetText("FromLabel", template != null ? TableManager.String(template._addresser) : "");
        SetText("DescLabel", template != null ? TableManager.String(template._description) : "");
        SetText("PeriodLabel", PeriodText(data, Util.GetCurrentTime()));
        var row = TableManager.Get<DesignItem>()?.FindData(data._itemId);
        // Without a design row a bare item stands in, and the id and count are still set from the
        // mail, so the name line and the card always have an item to show.
        Attached = row?.MakeItem() ?? new Item();
        Attached._designId = data._itemId;
        Attached._count = data._count;
        // N0 with the invariant culture groups by commas: a count of 12500 reads "x 12,500"
        // whatever the device's language.
        SetText("ItemName", string.Format(CultureInfo.InvariantCulture, "{0} x {1:N0}", Attached.GetName(), data._count));
        SceneDirector.BuildButtonMessage(Owner, this, nameof(Message));
        var at = Owner.Find("IconPosition");
        if (at != null)
        {
            // Cleared first so that a second init on the same row does not stack another card on
            // the old one.
            ItemCard.Remove(at);
            ItemCard.Add(at, Attached, true, false);
        }
    }

    /// <summary>The keep-time text: whole days left, else hours, else minutes (at least 1); a mail kept without end has its own text.</summary>
    public static string PeriodText(Storage data, DateTime now)
    {
        // Zero or negative hours mean no end, so the time arithmetic below is skipped.
        if (data._remainHour <= 0) return TableManager.String(NoLimitTextId);
        var left = data._createTime.AddHours(data._remainHour) - now;
        // The casts cut fractions off: 50 hours left read as 2 days, 47 as 1 day, and 90 minutes
        // as 1 hour. A mail past its time has a negative rest, falls into the minutes case and
        // reads 1.
        if ((int)left.TotalDays > 0) return Format(DaysTextId, (int)left.TotalDays);
        if ((int)left.TotalHours < 1) return Format(MinutesTextId, Math.Max(1, (int)left.TotalMinutes));
        return Format(HoursTextId, (int)left.TotalHours);
    }

    private static string Format(int textId, int value) => string.Format(CultureInfo.InvariantCulture, TableManager.String(textId), value);

    private void SetText(string name, string text) => Owner.Find(name)?.Get<UILabel>()?.SetPlainText(text);

    public void Message(SceneObject button)
    {
        if (button.Name != "GetBtn" || _data == null) return;
        var row = TableManager.Get<DesignItem>()?.FindData(_data._itemId);
        if (row == null) return;
        switch (row._useFunctionType)
        {
            // A skin the player already owns is not requested, so the mail stays unreceived.
            case UseFunction.Skin when Global.Instance._skinManager.IsBought(row._useFunctionValue):
                return;
            case UseFunction.Name_Change:
                PopupManager.Instance.Show<PopupNameInput>(PopupManager.PopupAnimation.Open, true)?.InitPopup(this);
                return;
        }
        Send(null, button.Get<UIButton>());
    }

    /// <summary>The name a name-change ticket gives, confirmed in the name popup.</summary>
    public void ChangeName(string name) => Send(name, null);

    private void Send(string? name, UIButton? button)
    {
        if (_data == null) return;
        var call = WebConnector.Instance.Add<WWWRecvStorage>();
        var req = call.GetReq<RecvStorageReq>();
        // The request carries just this mail, and the answer handler reads it back from there to
        // learn which item was taken.
        req._listData = [_data];
        req._userName = name;
        call._callBack = WWWRecvStorageResult;
        // The button is null when the send comes from ChangeName, as no button of the row was
        // pressed then.
        call.BtnLock(button);
        call.Req(_data._type);
    }

    public void WWWRecvStorageResult(WWWData call)
    {
        _callBack?.Invoke();
        if (call._ackParam is not RecvStorageAck ack || ack._result != WWWData.STATE.STATE_SUCCESS) return;
        // Read from the request and not from _data, because init may have given the row another
        // mail before the answer arrived.
        var taken = call.GetReq<RecvStorageReq>()._listData;
        var row = taken.Count == 1 ? TableManager.Get<DesignItem>()?.FindData(taken[0]._itemId) : null;
        if (row != null)
        {
            // These cases end without the reward popup and without mail progress. A summon still
            // reports its heroes; a skin leaves here only if the answer holds no rewards,
            // otherwise it goes on to the popup.
            switch (row._useFunctionType)
            {
                case UseFunction.Character_Summon:
                    if (ack._chars.Count > 0) ReportHeroes(ack._chars);
                    return;
                case UseFunction.Name_Change:
                    return;
                case UseFunction.Skin when ack._rewardList.Count == 0:
                    return;
            }
        }
        var modes = ItemReward.GetListType(ItemReward.eRewardListType.sum, ItemReward.eRewardListType.sum);
        var lines = ItemReward.GetList(ack._rewardList, modes);
        PopupManager.Instance.Show<PopupMailGet>(PopupManager.PopupAnimation.Open, true)?.InitPopup(lines, false, false);
        MissionProgressManager.Instance.AddMissionProgress(TYPE.Get_Mail_Count, lines.Count);
        // Items other than summons can bring heroes as well, and those are counted after the popup
        // is opened.
        if (ack._chars.Count > 0) ReportHeroes(ack._chars);
    }

    /// <summary>Heroes that came out of the mailbox count for the hero goals.</summary>
    public static void ReportHeroes(List<Character> heroes)
    {
        var m = MissionProgressManager.Instance;
        m.AddMissionProgress(TYPE.Get_Character_Count, heroes.Count);
        m.CheckCharacterMissionList(TYPE.Get_Character_Count_Attribute, heroes);
        m.CheckCharacterMissionList(TYPE.Get_Character_Count_Nation, heroes);
        m.CheckCharacterMissionList(TYPE.Get_Character_Count_Fame, heroes);
        // The target goal is tied to a hero's design id, so it advances by one per hero. Three
        // heroes add 3 to the plain count above and make three single steps here.
        foreach (var hero in heroes) m.AddMissionProgress(TYPE.Character_Get_Target, 1, hero._designId);
    }
}
