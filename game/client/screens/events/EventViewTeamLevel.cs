/*
 * Lists the rewards for reaching team levels and claims them. InitView creates a row per entry of
 * _rewardList, and UpdateView sets the marks through Taken and CanClaim. The entry's index ties
 * everything together: it names rows and cards, keys _objList and selects the player's result.
 * Message turns a press back into that index and sends the claim or shows the card.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using Game.Client.Tables;

namespace Game.Client.Screens.Events;

/// <summary>The team-level page: one row per reward level, claimable once the team reaches it.</summary>
public sealed class EventViewTeamLevel : EventView
{
    public EventTeamLevel? _eventList;
    public EventTeamLevel.Data? _data;
    public EventTeamLevelUserData? _userData;
    public UILabel? _time;
    public readonly Dictionary<int, SceneObject> _objList = new();

    public override void GetData()
    {
        _eventList = EventOf<EventTeamLevel>();
        _data = _eventList?.GetEventData() as EventTeamLevel.Data;
        _userData = _eventList?._userData as EventTeamLevelUserData;
    }

    /// <summary>
    /// Without team data the level is 0, so rewards above level 0 cannot be claimed.
    /// </summary>
    private static int TeamLevel => Global.Instance._User.GetTeamLevel()?._teamLevel ?? 0;

    /// <summary>
    /// The player's results are matched to rewards by index; a missing or shorter list counts as
    /// not taken. The index must not be negative.
    /// </summary>
    public bool Taken(int i) => _userData != null && i < _userData._rewardList.Count && _userData._rewardList[i] is { _result: true };

    /// <summary>
    /// The range is checked before Taken and the reward are read, so any number is accepted. For
    /// reward level 30, team level 29 gives false and 30 gives true.
    /// </summary>
    public bool CanClaim(int i) => _data != null && i >= 0 && i < _data._rewardList.Count && !Taken(i) && TeamLevel >= _data._rewardList[i]._rewardLevel;

    public override void InitView(int id, EventTab tab)
    {
        base.InitView(id, tab);
        if (_eventList == null || _data == null) return;
        _time = Owner.Find("Label_Dday")?.Get<UILabel>();
        // This direct call fills the label at once, without relying on the Invoke that follows.
        SetDday();
        Invoke(nameof(SetDday), 0.6f);
        Label(Owner, "Label_EventTarget", TableSet.FormatText(TableManager.String(57505), _data._levelMin, _data._levelMax));
        var grid = Owner.Find("ItemList/Grid_LevelUpAchieve_Reward");
        _objList.Clear();
        if (grid == null) return;
        foreach (var child in grid.Children.ToList()) SceneObject.Destroy(child);
        for (var i = 0; i < _data._rewardList.Count; i++)
        {
            var r = _data._rewardList[i];
            // Names start at 0, so Message must accept 0 as a valid row.
            var name = i.ToString(CultureInfo.InvariantCulture);
            var row = Templates.Instantiate(RowFolder, "Prefab_LevelUpAchieve_Reward", grid, name);
            Card(row, name, r._rewardType, r._rewardValue);
            Label(row, "Label_Level", ScreenTexts.RewardLevel.Format(r._rewardLevel));
            _objList[i] = row;
        }
        grid.Get<UIGrid>()?.Reposition();
        Game.Client.Shell.Scenes.SceneDirector.BuildButtonMessage(grid, Message);
        UpdateView();
    }

    public void SetDday()
    {
        if (_time == null || _data == null) return;
        // Uses the data row's end time, while the shared countdown below uses the event's own.
        _time.SetPlainText(UpdateTimeLabel.GetString(UpdateTimeLabel.eType.Remain, _data._endTime - Util.GetCurrentTime()));
    }

    public override void UpdateView()
    {
        base.UpdateView();
        foreach (var (i, row) in _objList)
        {
            // At most one mark shows, because CanClaim requires that the reward is not taken; a
            // level not reached yet shows neither.
            row.Find("Group_Complete")?.SetActive(Taken(i));
            row.Find("Active")?.SetActive(CanClaim(i));
        }
    }

    public override void UpdateRemainTimeLabel()
    {
        if (_eventList != null) CountDownTo(_eventList._eventEndTime);
    }

    public void Message(SceneObject button)
    {
        // Checked again at the press, since the event can end while the page is open.
        if (Global.Instance._eventManager.GetEvent(_id) is not { } e || !e.IsActive())
        {
            PopupEvent.EndEvent();
            return;
        }
        if (RowNumber(button) is not { } i || !CanClaim(i))
        {
            ShowCard(button);
            return;
        }
        // The request names the reward by its level, not by the row index. CanClaim has already
        // ruled out a null _data.
        var level = _data!._rewardList[i]._rewardLevel;
        Send<WWWEventTeamLevelReward, EventTeamLevelRewardReq>(r => (r._eventIdx, r._rewardLevel) = (_id, level), button);
    }
}
