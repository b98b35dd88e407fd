/*
 * Shows one item's card, name, owned count and description, with a notice when its deletion is
 * scheduled. InitPopupNormal and InitPopupSelect build the layout and choose the visible button
 * group, then both call InitPopup, which fills the sheet. DeletionText picks a text id and a
 * number from the time left, and DeletionNotice turns them into the displayed string. In select
 * mode, Message closes the sheet and then calls the hero enchant popup.
 */
using System.Globalization;
using Engine.UI;

namespace Game.Client.Popups.Items;

/// <summary>
/// The information sheet of one item: card, name, owned count, a not-sellable mark and the notice of
/// a scheduled deletion. In select mode it also offers the item to the hero enchant popup.
/// </summary>
public sealed class PopupItemInfoNormal : PopupBase
{
    public const string PopupName = "ItemInfoNormal";
    public const int OwnedTextId = 50704;
    public const int DaysLeftTextId = 55751;
    public const int HoursLeftTextId = 55752;
    public const int MinutesLeftTextId = 55753;
    public const int SoonTextId = 55754;

    public Item? _item;
    public bool _sellPossible = true;
    private SceneObject? _body;

    public void InitPopupNormal(Item item)
    {
        _body = PopupLayout.Build(this, PopupName, Message);
        _body.Find("NormalBtn")?.SetActive(true);
        _body.Find("SelectBtn")?.SetActive(false);
        InitPopup(item);
    }

    /// <summary>The sheet offered to the hero enchant popup: its warning and the select button.</summary>
    public void InitPopupSelect(Item item)
    {
        _body = PopupLayout.Build(this, PopupName, Message);
        _body.Find("TopInfo/Label_EnChantWarnig")?.SetActive(true);
        _body.Find("NormalBtn")?.SetActive(false);
        _body.Find("SelectBtn")?.SetActive(true);
        InitPopup(item);
    }

    public void InitPopup(Item item)
    {
        _item = item;
        // Keeps the layout and button choice made by the two entry methods; a direct first call
        // builds the layout here.
        _body ??= PopupLayout.Build(this, PopupName, Message);
        var row = item.GetDesignItem();
        var at = _body.Find("TopInfo/ItemIconPosition");
        if (at != null)
        {
            // The earlier card is removed first, so filling the sheet again does not leave two
            // cards in the same place.
            ItemCard.Remove(at);
            ItemCard.Add(at, item, false, false)?.EnableTouchLock(true);
        }
        SetText("TopInfo/ItemName", item.GetName());
        SetText("TopInfo/Count", Format(OwnedTextId, Global.Instance._inventory.GetCount(item._designId)));
        SetText("Desc", row != null ? TableManager.String(row._description) : "");
        // With a missing row the comparison is null > 0, which is false, so the item counts as not
        // sellable and gets the mark.
        _sellPossible = row?._sellItemType > 0;
        _body.Find("banAuction")?.SetActive(!_sellPossible);

        var now = Util.GetCurrentTime();
        var lastCheck = Global.Instance._gameData._clientSave.TryGetValue((int)ClientSave.eType.ContentReset, out var save) ? save._updateTime : DateTime.MinValue;
        // Without a schedule table the result is TimeSpan.MaxValue, the value DeletionText reads
        // as "no deletion". Without a saved content reset, the last check is DateTime.MinValue.
        var remain = TableManager.Get<DesignDeleteItemSchedule>()?.GetRemainTime(item._designId, now, lastCheck) ?? TimeSpan.MaxValue;
        var notice = DeletionNotice(remain);
        _body.Find("Label_Delete")?.SetActive(notice != null);
        if (notice != null) SetText("Label_Delete", notice);
    }

    /// <summary>The deletion notice for the time left: its text and number; none when no deletion is scheduled.</summary>
    public static (int TextId, long Value)? DeletionText(TimeSpan remain)
    {
        // Has to come first, since MaxValue would also pass the test for more than one day.
        if (remain == TimeSpan.MaxValue) return null;
        // The tests are strict and the cast drops the fraction: 30 hours gives 1 day, but exactly
        // 24 hours falls through and gives 24 hours. One minute or less, including zero and
        // negative times, ends at the soon text.
        if (remain.TotalDays > 1) return (DaysLeftTextId, (long)remain.TotalDays);
        if (remain.TotalHours > 1) return (HoursLeftTextId, (long)remain.TotalHours);
        if (remain.TotalMinutes > 1) return (MinutesLeftTextId, (long)remain.TotalMinutes);
        return (SoonTextId, 0);
    }

    /// <summary>
    /// The soon text is used as it stands, without formatting, because it has no number to show.
    /// </summary>
    public static string? DeletionNotice(TimeSpan remain) =>
        DeletionText(remain) is not { } t ? null : t.TextId == SoonTextId ? TableManager.String(SoonTextId) : Format(t.TextId, t.Value);

    private static string Format(int textId, long value) => string.Format(CultureInfo.InvariantCulture, TableManager.String(textId), value);

    private void SetText(string path, string text) => _body?.Find(path)?.Get<UILabel>()?.SetPlainText(text);

    public override void Message(SceneObject button)
    {
        switch (button.Name)
        {
            case "Close" or "Yes":
                PopupManager.Instance.Close<PopupItemInfoNormal>(PopupManager.PopupAnimation.Close);
                break;
            case "Select":
                // The enchant popup remembers the item; without it the sheet stays.
                if (PopupManager.Instance.GetPopupScript<PopupCharacterEnchant>() is not { } enchant) return;
                PopupManager.Instance.Close<PopupItemInfoNormal>(PopupManager.PopupAnimation.Close);
                enchant.OnSelectItem();
                break;
        }
    }
}
