/*
 * Shows a banner event and turns a press on it into one of several destinations. InitView loads
 * the event through the base, labels the button from the first entry of _buttonList and wires
 * presses on the page to Message. Message checks the stage requirement, reads the link number and
 * opens the matching popup, shop or notice. Unlike the pages with a countdown, this one writes its
 * period as text into the banner time label.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Screens.Events;

/// <summary>What a banner's button link does, by its number.</summary>
public enum BannerLink { none = 0, nothing = 1, open_popup = 2, open_shopPopup = 3, open_shopCategory = 4, open_pmnotice = 5 }

/// <summary>The banner page: a picture and a button that leads where the banner's link says.</summary>
public sealed class EventViewBanner : EventView
{
    public EventBanner? _eventList;
    public EventBanner.Data? _data;

    /// <summary>What the last press did: the link type acted on, or none.</summary>
    public BannerLink? LastAction { get; private set; }

    public override void GetData()
    {
        _eventList = EventOf<EventBanner>();
        _data = _eventList?.GetEventData() as EventBanner.Data;
    }

    public override void InitView(int id, EventTab tab)
    {
        base.InitView(id, tab);
        if (_eventList == null) return;
        var move = Owner.Find("Button_Move");
        // Just the first button entry is used, here and in Message; without one the button is
        // hidden and a press does nothing.
        var first = _data?._buttonList.FirstOrDefault();
        move?.SetActive(first != null);
        if (first != null) Label(move, "Label", TableManager.String(first._buttonLangId));
        Game.Client.Shell.Scenes.SceneDirector.BuildButtonMessage(Owner, Message);
        UpdateView();
    }

    /// <summary>
    /// The two labels belong to PopupEvent and are shared with other pages, so this one hides the
    /// countdown label before showing the banner label. The period runs from the banner's own start
    /// to the event's end.
    /// </summary>
    public override void UpdateRemainTimeLabel()
    {
        PopupEvent._timeLabel?.Owner.SetActive(false);
        if (PopupEvent._bannerTimeLabel is not { } label || _eventList == null || _data == null) return;
        label.Owner.SetActive(true);
        var period = TableManager.Get<DesignStandardTime>()?.GetStandardTime(Option.GetLanguage(), _data._bannerStartTime, _eventList._eventEndTime, true) ?? "";
        label.SetPlainText(string.Format(CultureInfo.InvariantCulture, "{0} {1}", TableManager.String(57523), period));
    }

    public void Message(SceneObject button)
    {
        // Cleared first, so a press that returns early leaves null rather than the previous link.
        LastAction = null;
        var first = _data?._buttonList.FirstOrDefault();
        if (first == null) return;
        // The gate applies when _openStage is above zero and its stage row exists; an uncleared
        // stage then gives a message and ends the press. _data cannot be null here, since first
        // came from it.
        if (_data!._openStage > 0 && TableManager.Get<DesignStage>()?.GetData(_data._openStage) is { } stage
            && !StageManager.Instance.IsClear(stage._worldId, stage._stage))
        {
            InstanceMsg.Instance.AddMsg(TableSet.FormatText(TableManager.String(402003), stage._id), InstanceMsg.Position.Top, 1f);
            return;
        }
        // Text that is no number leaves type at 0, which is BannerLink.none and ends in the
        // default case; "3" becomes open_shopPopup.
        int.TryParse(first._linkType, NumberStyles.Integer, CultureInfo.InvariantCulture, out var type);
        var link = (BannerLink)type;
        switch (link)
        {
            case BannerLink.open_popup:
                // The class is found by name at run time: the value "Shop" looks for PopupShop.
                // Renaming a popup class therefore breaks links in the data without a compile
                // error.
                var popupType = typeof(PopupBase).Assembly.GetTypes().FirstOrDefault(t => t.Name == "Popup" + first._linkValue && typeof(PopupBase).IsAssignableFrom(t));
                if (popupType == null)
                {
                    Log.Warning(string.Format(CultureInfo.InvariantCulture, "null == popupType, bttunData._linktype : {0}, bttunData._linkValue : {1}", first._linkType, first._linkValue));
                    return;
                }
                var popup = PopupManager.Instance.Show(popupType, PopupManager.PopupAnimation.Open, true);
                // Calls a public InitPopup without parameters if the popup has one; a popup whose
                // InitPopup needs arguments is opened without that call.
                popup?.GetType().GetMethod("InitPopup", Type.EmptyTypes)?.Invoke(popup, null);
                break;
            case BannerLink.open_shopPopup:
                int.TryParse(first._linkValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out var row);
                if (TableManager.Get<DesignShopPopupButton>()?.GetData(row) is { } popupButton)
                    PopupManager.Instance.Show<PopupShopPopup>(PopupManager.PopupAnimation.Open, true)?.InitPopup(popupButton);
                break;
            case BannerLink.open_shopCategory:
                // The value is a category group (not a row id): the shop opens, then turns to that tab.
                if (!int.TryParse(first._linkValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out var group) || group <= 0)
                {
                    Log.Warning($"event {_id}: banner shop tab '{first._linkValue}' is no category group");
                    return;
                }
                var shop = PopupManager.Instance.Show<PopupShop>(PopupManager.PopupAnimation.Open, true);
                shop?.InitPopup();
                shop?.InvokeTab(group);
                break;
            case BannerLink.open_pmnotice:
                PMNotice.Show(first._linkValue);
                break;
            // Reached by none, nothing and numbers outside the enum, so LastAction stays null.
            default:
                return;
        }
        LastAction = link;
    }
}
