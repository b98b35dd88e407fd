/*
 * Lists the login rewards by day and claims one when its row is pressed. InitView creates the rows
 * from _rewardData and UpdateView sets their marks from the player's day records, which State
 * looks up. Rows, cards and _objList are keyed by the day number, so a press leads straight back
 * to a day. CanClaim decides between sending the claim and showing the card.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using Game.Client.Tables;

namespace Game.Client.Screens.Events;

/// <summary>The daily login page: one row per reward day, the taken ones marked, today's claimable.</summary>
public sealed class EventViewLogin : EventView
{
    public EventLogin? _eventList;
    public EventLogin.Data? _data;
    public EventLoginUserData? _userData;
    public UILabel? _refreshTime;
    public readonly Dictionary<int, SceneObject> _objList = new();

    public override void GetData()
    {
        _eventList = EventOf<EventLogin>();
        _data = _eventList?.GetEventData() as EventLogin.Data;
        _userData = _eventList?._userData as EventLoginUserData;
    }

    /// <summary>
    /// Today's login day: SuccessiveDay counts whole days from the player's start day (day 1 on
    /// it); AccrueDay is the last day the server marked (0 without one, so nothing is claimable).
    /// </summary>
    public static int GetLoginEventToday(EventLogin.Data? row, EventLoginUserData? user, DateTime now)
    {
        // Without a row, or with a type not listed below, the answer is day 1.
        if (row == null) return 1;
        // Successive days compare dates, not hours: a start on the 10th at 23:00 and now the 11th
        // at 01:00 give day 2. Accrued days take the highest marked day, so marks on 1, 2 and 3
        // give 3.
        return row._type switch
        {
            EventLogin.Data.EVENT_TYPE.SuccessiveDay => user == null ? 1 : (int)(now.Date - user._loginEventStartTime.Date).TotalDays + 1,
            EventLogin.Data.EVENT_TYPE.AccrueDay => user?._listData.Where(d => d is { _checkDay: true }).Select(d => (int)d._day).DefaultIfEmpty(0).Max() ?? 0,
            _ => 1,
        };
    }

    public int Today => GetLoginEventToday(_data, _userData, Util.GetCurrentTime());

    /// <summary>
    /// If a day appears twice in the list, the later entry counts; null entries are skipped, and a
    /// day without an entry gives null.
    /// </summary>
    private EventLoginUserData.DayData? State(int day) => _userData?._listData.LastOrDefault(d => d != null && d._day == day);

    public override void InitView(int id, EventTab tab)
    {
        base.InitView(id, tab);
        if (_eventList == null) return;
        _refreshTime = Owner.Find("Label_ResetTime")?.Get<UILabel>();
        var grid = Owner.Find("ItemList/Grid_LoginEvent_Reward");
        _objList.Clear();
        if (grid == null || _data == null) return;
        foreach (var child in grid.Children.ToList()) SceneObject.Destroy(child);
        // Read once, so the rows are compared with the same day even if midnight passes during the
        // loop.
        var today = Today;
        foreach (var r in _data._rewardData)
        {
            var name = r._day.ToString(CultureInfo.InvariantCulture);
            var row = Templates.Instantiate(RowFolder, "Prefab_LoginEvent_Reward", grid, name);
            // The card carries the day as its name too, so RowNumber resolves a press on the card
            // without climbing to the row.
            Card(row, name, r._rewardType, r._rewardValue);
            Label(row, "Label_Day", ScreenTexts.LoginDay.Format(r._day));
            row.Find("Label_Today")?.SetActive(r._day == today);
            _objList[r._day] = row;
        }
        grid.Get<UIGrid>()?.Reposition();
        Game.Client.Shell.Scenes.SceneDirector.BuildButtonMessage(grid, Message);
        UpdateView();
    }

    public override void UpdateView()
    {
        base.UpdateView();
        foreach (var (day, row) in _objList)
        {
            // A null state matches neither pattern below, so a day without a record shows no mark.
            var state = State(day);
            row.Find("Group_Complete")?.SetActive(state is { _checkDayReward: true });
            row.Find("Active")?.SetActive(state is { _checkDay: true, _checkDayReward: false });
        }
        // The reset countdown runs to the next midnight on the game's clock.
        if (_refreshTime != null) UpdateTimeLabel.Add(_refreshTime.Owner, Util.GetCurrentTime().Date.AddDays(1), UpdateTimeLabel.eType.Remain);
    }

    public override void UpdateRemainTimeLabel()
    {
        // The end comes from the data row, not from the event's _eventEndTime as on the other
        // countdown pages.
        if (_data != null) CountDownTo(_data._endTime);
    }

    /// <summary>Whether a day can be claimed now: not after today, marked by the server, not taken.</summary>
    public bool CanClaim(int day) => day <= Today && State(day) is { _checkDay: true, _checkDayReward: false };

    public void Message(SceneObject button)
    {
        // The event may have ended while the page stood open, so it is fetched and checked again
        // before a claim.
        if (Global.Instance._eventManager.GetEvent(_id) is not { } e || !e.IsActive())
        {
            PopupEvent.EndEvent();
            return;
        }
        if (RowNumber(button) is not { } day || !CanClaim(day))
        {
            ShowCard(button);
            return;
        }
        Send<WWWEventLoginReward, EventLoginRewardReq>(r => (r._eventIdx, r._day) = (_id, day), button);
    }
}
