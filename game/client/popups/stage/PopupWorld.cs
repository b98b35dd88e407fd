/*
 * Builds three popups about worlds: the open event worlds of a map button, the timetable of
 * scheduled worlds, and the notice of a cleared world. Each is shown first and then filled by its
 * InitPopup, which builds the layout before looking up the parts in it. In the schedule, Build
 * makes the entries of all tabs from a single reading of the clock, Entry works out each one's
 * state and time, and SelectTab later draws rows from that stored result. Missing scene parts are
 * mostly skipped, so a popup may come up partly filled.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using Game.Client.Popups.Effects;
using WorldType = Game.Rules.Tables.DesignWorld.Data.WorldType;

namespace Game.Client.Popups.Stage;

/// <summary>
/// The event worlds of one world-map button that are open now, one icon each; a tap on an icon
/// travels there. The schedule of the scheduled worlds opens from here.
/// </summary>
public sealed class PopupWorld : PopupBase
{
    public const string IconFolder = "Prefab/Stage/";
    public const string IconName = "Prefab_World";

    public int _worldId;
    public DesignWorldmapButton.Data? _button;
    public UIScrollView? _scrollView;
    /// <summary>
    /// Holds the icons made by the last InitPopup; ChangeOn walks it to turn icons back.
    /// </summary>
    public readonly List<WorldIcon> _worldIconList = new();

    /// <summary>Opens on world 1 and the first world-map button.</summary>
    public void InitPopup() =>
        InitPopup(1, TableManager.Get<DesignWorldmapButton>()?.GetData(1) ?? new DesignWorldmapButton.Data { _id = 1 });

    /// <summary>
    /// The button's id decides which worlds are listed; worldId only picks the icon to scroll to.
    /// If that world is not listed now, the view is not moved.
    /// </summary>
    public void InitPopup(int worldId, DesignWorldmapButton.Data button)
    {
        _worldId = worldId;
        _button = button;
        PopupLayout.Build(this, PopupManager.GetPopupName(GetType()), Message);
        var view = Owner.FindDeep("ScrollView");
        _scrollView = view?.Get<UIScrollView>();
        ResManager.SetTexture2D(view?.Find("Background")?.Get<UITexture>(), button._background);
        var grid = view?.FindDeep("Grid") ?? view;

        _worldIconList.Clear();
        SceneObject? here = null;
        foreach (var world in ListedWorlds(StageManager.Instance, button._id, Util.GetCurrentTime()))
        {
            // Without a grid there is nowhere to put icons, so the list stays empty.
            if (grid == null) break;
            var copy = Templates.Instantiate(IconFolder, IconName, grid, world._id.ToString(CultureInfo.InvariantCulture));
            var icon = copy.GetOrAdd<WorldIcon>();
            icon.Init(this, world);
            _worldIconList.Add(icon);
            if (world._id == worldId) here = copy;
        }
        // The grid is laid out before the scroll below, which needs the icon at its final place.
        grid?.Get<UIGrid>()?.Reposition();
        if (here != null) Util.MoveScrollView(_scrollView, here, false, true);
        OpenContent.Instance.SaveButtonFx(OpenContent.Type.openMenu_ChangeWorld);
    }

    /// <summary>The worlds the button lists now, in table order: event worlds only, and only those open.</summary>
    public static List<DesignWorld.Data> ListedWorlds(StageManager stages, int buttonId, DateTime now) =>
        (stages.Tables.Get<DesignWorld>()?.GetWorldMapTypeList(buttonId) ?? [])
            .Where(w => w._worldType != WorldType.Normal && stages.IsActive(w._id, 1, now)).ToList();

    /// <summary>An icon turned to its detail face: every other icon turns back.</summary>
    public void ChangeOn(WorldIcon? worldIcon)
    {
        // A null argument matches no icon, so every icon turns back.
        foreach (var icon in _worldIconList)
            if (icon != worldIcon) icon.Change(true);
    }

    public override void Message(SceneObject button)
    {
        switch (button.Name)
        {
            case "Close" or "Back":
                PopupManager.Instance.Close<PopupWorld>(PopupManager.PopupAnimation.Close);
                return;
            case "Background":
                ChangeOn(null);
                return;
            case "Schedule":
                PopupManager.Instance.Show<PopupWorldSchedule>(PopupManager.PopupAnimation.Open, true)?.InitPopup();
                return;
        }
    }
}

/// <summary>
/// The scheduled worlds, one tab per schedule: which are open and for how long, and which open
/// next and when. Times are reckoned once when it opens.
/// </summary>
public sealed class PopupWorldSchedule : PopupBase
{
    public const string RowFolder = "Prefab/Object/";
    public const string RowName = "Prefab_WorldScheduleItem";

    /// <summary>
    /// One opening window of one world, so a world with several start hours has several entries in
    /// the same list.
    /// </summary>
    public sealed class ScheduleData
    {
        public DesignWorld.Data _designWorld = null!;
        /// <summary>
        /// Refers to this entry's own hours: it is false for an evening window at noon even when
        /// the world itself is active.
        /// </summary>
        public bool _isActive;

        /// <summary>While open, the time until it closes; while closed, the time until it opens.</summary>
        public TimeSpan _sp;
    }

    public UIScrollView? _scrollView;
    public SceneObject? _grid;
    public RadioGroup? _radioGroup;
    /// <summary>
    /// Keyed by schedule id; a schedule without a listed world has no key.
    /// </summary>
    public Dictionary<int, List<ScheduleData>> _dataList = new();

    /// <summary>The rows of the selected tab, in shown order.</summary>
    public List<ScheduleData> Rows { get; } = new();

    public void InitPopup()
    {
        PopupLayout.Build(this, PopupManager.GetPopupName(GetType()), Message);
        var background = Owner.Find("Background");
        var view = background?.FindDeep("ScrollView");
        _scrollView = view?.Get<UIScrollView>();
        _grid = view?.FindDeep("Grid");
        var tabTemplate = background?.FindDeep("Prefab_Tab");
        tabTemplate?.SetActive(false);
        var tabs = background?.FindDeep("Tab");
        if (tabs != null)
            foreach (var child in tabs.Children.ToList()) SceneObject.Destroy(child);

        var stages = StageManager.Instance;
        // Filled before the radio group gets its callback, because SelectTab reads these lists.
        _dataList = Build(stages.Tables.Get<DesignWorld>()?.DataList ?? [], stages, Util.GetCurrentTime());

        var schedules = TableManager.Get<DesignWorldSchedule>()?.DataList.OrderBy(s => s._order).ToList() ?? [];
        if (tabs == null || tabTemplate == null) return;
        foreach (var row in schedules)
        {
            // The clone is named by the schedule id as text, the form SelectTab parses back into a
            // key of the lists.
            var tab = SceneObject.Clone(tabTemplate, tabs, row._id.ToString(CultureInfo.InvariantCulture));
            tab.SetActive(true);
            foreach (var face in new[] { "On", "Off" })
                tab.Find(face)?.Find("Label")?.Get<UILabel>()?.SetPlainText(TableManager.String(row._name));
        }
        tabs.Get<UIGrid>()?.Reposition();
        _radioGroup = tabs.GetOrAdd<RadioGroup>();
        _radioGroup.Init(0, SelectTab);
    }

    /// <summary>Every scheduled world's entries by schedule, each list shortest time first; ended worlds are left out.</summary>
    public static Dictionary<int, List<ScheduleData>> Build(IEnumerable<DesignWorld.Data> worlds, StageManager stages, DateTime now)
    {
        var lists = new Dictionary<int, List<ScheduleData>>();
        foreach (var world in worlds)
        {
            // Schedule 0 means the world belongs to no tab. The end date counts only when its text
            // is longer than one character, and a world ending exactly now is still kept.
            if (world._schedule == 0 || (world._strEndDate.Length > 1 && world._endDate < now)) continue;
            if (!lists.TryGetValue(world._schedule, out var list)) lists[world._schedule] = list = new List<ScheduleData>();
            // A world without start hours still gets one entry; one with three start hours gets
            // entries 0, 1 and 2.
            var n = Math.Max(1, world._startHour.Count);
            for (var i = 0; i < n; i++) list.Add(Entry(world, i, stages, now));
        }
        foreach (var list in lists.Values)
        {
            // The sort is lazy, so ToList must finish before the list is cleared. Equal times keep
            // table order, and refilling the same list leaves the dictionary unchanged while its
            // values are walked.
            var sorted = list.OrderBy(e => e._sp).ToList();
            list.Clear();
            list.AddRange(sorted);
        }
        return lists;
    }

    /// <summary>Entry <paramref name="i"/> of a world: open with the time left, or closed with the time until its next opening.</summary>
    public static ScheduleData Entry(DesignWorld.Data world, int i, StageManager stages, DateTime now)
    {
        var entry = new ScheduleData { _designWorld = world, _isActive = stages.IsActive(world._id, 1, now) };
        var hours = world._startHour.Count > 0;
        var today = now.Date;
        DateTime At(DateTime day, DateHour h) => day.AddHours(h.Hour).AddMinutes(h.Minute);
        // Falls back to zero when the stage manager reports no remaining time.
        TimeSpan Remain() => stages.GetRemainTime(world._id, now, out TimeSpan left) ? left : TimeSpan.Zero;
        if (entry._isActive)
        {
            // With no hours to check, the world's own active state settles the entry.
            if (!hours)
            {
                entry._sp = Remain();
                return entry;
            }
            // A start hour without a matching end hour runs to DateHour.MaxValue.
            var end = i < world._endHour.Count ? world._endHour[i] : DateHour.MaxValue;
            // Both ends count as open: a window from 12:00 to 14:00 includes 14:00 exactly.
            if (now >= At(today, world._startHour[i]) && now <= At(today, end))
            {
                entry._sp = Remain();
                return entry;
            }
            // The world is active but outside this window, so the entry becomes closed and goes on
            // to the search for an opening time.
            entry._isActive = false;
        }

        // The opening moment, which the weekday list decides first and a start date still ahead
        // decides otherwise. Left at now, it gives a time of zero.
        var t = now;
        if (world._openDayOfWeek.Count > 0)
        {
            var todayListed = world._openDayOfWeek.Contains(now.DayOfWeek);
            // Days until the opening day. It stays 0 only when today is listed and this window's
            // start is still ahead; otherwise the loop takes the nearest listed day after today.
            // On a Wednesday (3) with only Monday (1) listed, k = 5 gives (3 + 5) % 7 = 1, so d =
            // 5. Reaching k = 7 finds the same weekday next week.
            var d = 0;
            if (!(todayListed && hours && now < At(today, world._startHour[i])))
                for (var k = 1; k <= 7; k++)
                    if (world._openDayOfWeek.Contains((DayOfWeek)(((int)now.DayOfWeek + k) % 7)))
                    {
                        d = k;
                        break;
                    }
            // Without hours the day opens at midnight: from Wednesday 10:00 to Monday is 4 days
            // and 14 hours.
            if (!hours) t = today.AddDays(d);
            else
            {
                var s = At(today, world._startHour[i]);
                var e = At(today, i < world._endHour.Count ? world._endHour[i] : DateHour.MaxValue);
                if (d > 0) t = s.AddDays(d);
                else if (e < now) t = s.AddDays(1);
                else if (now < s) t = s;
            }
        }
        else if (world._strStartDate.Length > 1 && world._startDate > now)
            t = hours ? At(world._startDate.Date, world._startHour[i]) : world._startDate;
        entry._sp = t - now;
        return entry;
    }

    /// <summary>The rows a tab shows: open entries first, then closed ones due within the world's showing days.</summary>
    public static List<ScheduleData> Shown(IReadOnlyList<ScheduleData>? list) =>
        (list ?? []).Where(e => e._isActive)
            .Concat((list ?? []).Where(e => !e._isActive && e._designWorld._scheduleShowTime >= 1 && e._sp.TotalDays < e._designWorld._scheduleShowTime))
            .ToList();

    public void SelectTab(string select)
    {
        // Cleared before the grid check, so Rows never keeps the previous tab's entries.
        Rows.Clear();
        if (_grid == null) return;
        foreach (var child in _grid.Children.ToList()) SceneObject.Destroy(child);
        // Text that is no number gives id 0, which has no list because Build skips schedule 0; the
        // tab is then empty.
        int.TryParse(select, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id);
        // Shown accepts a null list and keeps the shortest-first order within the open and the
        // closed part. With a show time of 3, a closed entry due in 2 days 23 hours appears and
        // one due in exactly 3 days does not; a show time of 0 hides closed entries.
        Rows.AddRange(Shown(_dataList.GetValueOrDefault(id)));
        foreach (var entry in Rows)
        {
            var world = entry._designWorld;
            var row = Templates.Instantiate(RowFolder, RowName, _grid, world._id.ToString(CultureInfo.InvariantCulture));
            if (row.FindDeep("FlagImg")?.Get<UISprite>() is { } flag)
            {
                ResManager.SetAtlas(flag, world._sprite);
                flag.SpriteName = world._sprite._image ?? "";
            }
            row.FindDeep("NameLabel")?.Get<UILabel>()?.SetPlainText(TableManager.String(world._name));
            row.FindDeep("OpenLabel")?.SetActive(entry._isActive);
            row.FindDeep("CloseLabel")?.SetActive(!entry._isActive);
            // The text is written once from the stored time, so it does not count down here.
            row.FindDeep("TimeLabel")?.Get<UILabel>()?.SetPlainText(UpdateTimeLabel.GetString(UpdateTimeLabel.eType.Remain, entry._sp));
            var cards = row.FindDeep("ItemCardPosition");
            if (cards != null)
            {
                // Cards already in the row's prefab are removed so that only this world's rewards
                // remain.
                foreach (var child in cards.Children.ToList()) SceneObject.Destroy(child);
                foreach (var itemId in world._majorReward) ItemCard.Add(cards, itemId);
                cards.Get<UIGrid>()?.Reposition();
            }
        }
        _grid.Get<UIGrid>()?.Reposition();
        _scrollView?.ResetPosition();
    }

    public override void Message(SceneObject button)
    {
        if (button.Name is "Close" or "Back") PopupManager.Instance.Close<PopupWorldSchedule>(PopupManager.PopupAnimation.Close);
    }
}

/// <summary>
/// A whole world was cleared: its clear reward is announced and the mailbox's latest indexes are
/// asked for, since the reward waits there. Closing plays the main scene's next notice.
/// </summary>
public sealed class PopupWorldClear : MainNoticePopup
{
    public int _worldId;

    public void InitPopup(int clearWorldId)
    {
        _worldId = clearWorldId;
        PopupLayout.Build(this, PopupManager.GetPopupName(GetType()), Message);
        var world = TableManager.Get<DesignWorld>()?.GetData(clearWorldId);
        Owner.FindDeep("Text")?.Get<UILabel>()?.SetPlainText(world == null ? "" : TableManager.String(world._name));
        var info = Owner.FindDeep("RewardInfo");
        var item = world == null ? null : TableManager.Get<DesignItem>()?.FindData(world._rewardItemType);
        // An unknown world or reward item hides the reward part and returns before the mailbox
        // request below.
        if (item == null)
        {
            info?.SetActive(false);
            return;
        }
        info?.SetActive(true);
        // The card shows the item only; the count stands in its own label.
        var shown = item.MakeItem();
        if (shown != null) shown._count = 0;
        ItemCard.Add(info?.FindDeep("ItemIconPosition"), shown, true, false);
        // The world cannot be null here, since an item is looked up only for a world that was
        // found.
        info?.FindDeep("CountLabel")?.Get<UILabel>()?.SetPlainText(world!._rewardItemValue.ToString("N0", CultureInfo.InvariantCulture));
        WebConnector.Instance.Add<WWWGetLastStorage>().Req();
    }
}
