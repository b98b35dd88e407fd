/*
 * Answers the calls that list running events, running event buffs and the access-reward record,
 * and registers the reward calls beside them. An event fetch narrows the server's event data to
 * what runs now, attaches the player's stored records, marks login days on those records and sends
 * the result as JSON. Buff groups are built afresh from the design tables on each fetch. The
 * window test and the rule for counting login days are the ones the reward calls apply, so a
 * change to either must be made for listing and claiming together.
 */
using System.Globalization;

namespace Server.Calls;

/// <summary>Running events with the player's records of them, event buffs, and the access reward.</summary>
public static partial class EventCalls
{
    public static void Register(CallRegistry r)
    {
        RegisterRewards(r);
        r.Fetch<GetEventListAck>("GetEventList", (ctx, ack) =>
        {
            // The lists in this result are new, so replacing or extending one leaves the server's
            // event data alone, but the event and row objects inside are still shared with it.
            var events = RunningEvents(ctx.Data.Events, ctx.Player.EventUserData(), ctx.Now);
            // A picture named by its file is one of this server's; the shared event rows stay as they are.
            events._listEventBanner = events._listEventBanner.Select(e => e._imgUrl.Length == 0 ? e : WithImage(e, LocalServer.ImageUrl(e._imgUrl))).ToList();
            // Handed out, not stored: a fetch writes nothing; the claim stores the record with its marks.
            MarkLoginDays(events, (from, now) => ctx.Player.DaysSeen(from, now), ctx.Now);
            // Serialized last, because the banner addresses and the login marks above reach the
            // client only through this string.
            ack._strList = RecordJson.Serialize(events);
        });
        r.Fetch<GetEventBuffAck>("GetEventBuff", (ctx, ack) => ack._strBuffGroupList = RecordJson.Serialize(RunningBuffGroups(ctx.Tables, ctx.Now)));
        r.Fetch<GetAccessRewardAck>("GetAccessReward", (ctx, ack) => ack._data = ctx.Player.AccessReward());
    }

    /// <summary>
    /// The login days the player was seen on are marked in the records the list hands out, as the
    /// reward call counts them, so that the page can offer today's day before the first claim;
    /// the records that changed are returned.
    /// </summary>
    public static List<EventLoginUserData> MarkLoginDays(GetEventListAck.ConvertJsonData events, Func<DateTime, DateTime, int> daysSeen, DateTime now)
    {
        var changed = new List<EventLoginUserData>();
        foreach (var ev in events._listEventLogin)
        {
            // Only the first row of an event counts, the same row the login reward call judges by.
            var row = events._listEventLoginData.FirstOrDefault(d => d._eventIdx == ev._eventIdx);
            if (row == null) continue;
            var user = events._listEventLoginUserData.LastOrDefault(u => u._eventIdx == ev._eventIdx);
            if (user == null)
            {
                // The new record joins the outgoing list even if no day gets marked below.
                user = new EventLoginUserData { _eventIdx = ev._eventIdx, _loginEventStartTime = now };
                events._listEventLoginUserData.Add(user);
            }
            // Counting starts at the later of the row's and the event's start. With reward days 1,
            // 2, 3 and 7 and three days seen, entries 1 to 3 are added if missing and 7 is left
            // out; existing entries keep their claimed flag.
            var days = daysSeen(row._startTime > ev._eventStartTime ? row._startTime : ev._eventStartTime, now);
            var before = user._listData.Count;
            foreach (var d in row._rewardData.Where(d => d._day <= days))
                if (user._listData.All(x => x._day != d._day)) user._listData.Add(new EventLoginUserData.DayData { _day = d._day, _checkDay = true });
            user._listData.Sort((a, b) => a._day.CompareTo(b._day));
            // Entries are only ever added here, so a different count is enough to tell that the
            // record changed.
            if (user._listData.Count != before) changed.Add(user);
        }
        return changed;
    }

    /// <summary>
    /// The copy goes through JSON because the banner object is shared with the server's data:
    /// setting the address on it directly would make the next fetch convert an already converted
    /// address.
    /// </summary>
    private static EventBanner WithImage(EventBanner e, string url)
    {
        var copy = RecordJson.Deserialize<EventBanner>(RecordJson.Serialize(e));
        copy._imgUrl = url;
        return copy;
    }

    /// <summary>
    /// Both ends of the window are inclusive, and an id of 0 or less never runs.
    /// </summary>
    private static bool Running(EventList e, DateTime now) => e._eventIdx > 0 && e._eventStartTime <= now && now <= e._eventEndTime;

    /// <summary>The events whose window holds now, their rows, and the player's stored record of each.</summary>
    public static GetEventListAck.ConvertJsonData RunningEvents(GetEventListAck.ConvertJsonData all, IReadOnlyDictionary<int, string> userData,
        DateTime now)
    {
        List<TEvent> Events<TEvent>(List<TEvent> list) where TEvent : EventList => list.Where(e => Running(e, now)).ToList();
        // Rows are chosen by event id alone; a row's own start and end times are not looked at
        // here.
        List<TData> Rows<TEvent, TData>(List<TEvent> events, List<TData> rows) where TEvent : EventList where TData : EventList.EventListData
        {
            var ids = events.Select(e => e._eventIdx).ToHashSet();
            return rows.Where(d => ids.Contains(d._eventIdx)).ToList();
        }
        List<TUser> Users<TEvent, TUser>(List<TEvent> events) where TEvent : EventList where TUser : EventUserData
        {
            var list = new List<TUser>();
            foreach (var e in events)
            {
                // An event the player has no record of is skipped, so this list can be shorter
                // than the list of events.
                if (!userData.TryGetValue(e._eventIdx, out var text)) continue;
                var user = RecordJson.Deserialize<TUser>(text);
                // The id comes from the event the record is stored under, whatever the text holds;
                // the login marking finds records by it.
                user._eventIdx = e._eventIdx;
                list.Add(user);
            }
            return list;
        }

        var banners = Events(all._listEventBanner);
        var logins = Events(all._listEventLogin);
        var levels = Events(all._listEventTeamLevel);
        var access = Events(all._listEventAccess);
        var boxes = Events(all._listEventRandomBox);
        return new GetEventListAck.ConvertJsonData
        {
            _listEventBanner = banners,
            _listEventBannerData = Rows(banners, all._listEventBannerData),
            _listEventLogin = logins,
            _listEventLoginData = Rows(logins, all._listEventLoginData),
            _listEventLoginUserData = Users<EventLogin, EventLoginUserData>(logins),
            _listEventTeamLevel = levels,
            _listEventTeamLevelData = Rows(levels, all._listEventTeamLevelData),
            _listEventTeameLevelUpUserData = Users<EventTeamLevel, EventTeamLevelUserData>(levels),
            _listEventAccess = access,
            _listEventAccessData = Rows(access, all._listEventAccessData),
            _listEventAccessUserData = Users<EventAccess, EventAccessUserData>(access),
            _listEventRandomBox = boxes,
            _listEventRandomBoxData = Rows(boxes, all._listEventRandomBoxData),
            _listEventRandomBoxUserData = Users<EventRandomBox, EventRandomBoxUserData>(boxes),
        };
    }

    /// <summary>
    /// The event-buff groups the server runs now, from the event-buff tables: switched on, inside
    /// their window, and on their weekday (0 Sunday to 6 Saturday; any other value every day).
    /// </summary>
    public static List<EventBuffGroup> RunningBuffGroups(TableSet tables, DateTime now)
    {
        var groups = new List<EventBuffGroup>();
        var buffs = tables.Get<DesignEventBuff>();
        foreach (var row in tables.Get<DesignEventBuffGroup>()?.DataList ?? [])
        {
            if (!row._isActive || now < row._startTime || now > row._endTime) continue;
            // A value of 3 limits the group to Wednesdays; 7 is above the range, so no weekday is
            // compared.
            if (row._dayOfWeek <= 6 && (int)now.DayOfWeek != row._dayOfWeek) continue;
            var group = new EventBuffGroup
            {
                _groupId = row._groupId, _isInvisible = row._isInvisible, _orderNumber = row._orderNumber,
                _name = FirstInt(row._strNameList), _startTime = row._startTime, _endTime = row._endTime, _dayOfWeek = row._dayOfWeek,
            };
            foreach (var b in buffs?.GetDataList(row._groupId) ?? [])
            {
                var buff = new EventBuff
                {
                    _name = FirstInt(b._strNameList), _orderNumber = b._orderNumber, _type = (EventBuff.type)b._type,
                    _valueList = Numbers(b._strValueList, s => decimal.Parse(s, NumberStyles.Number, CultureInfo.InvariantCulture)),
                };
                for (var slot = 1; slot <= DesignEventBuff.ConditionSlots; slot++)
                {
                    var (type, values) = b.GetCondition(slot);
                    // Unused slots are dropped, so a condition's position in the list does not
                    // tell its slot number.
                    if (type <= 0) continue;
                    buff._conditionList.Add(new EventBuff.conditionData
                    {
                        _conditionType = (EventBuff.condition)type,
                        _conditionValueList = Numbers(values, s => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture)),
                    });
                }
                group._clientBuffList.Add(buff);
                // The same buff object goes into the flat list and the list of its type, so a
                // change through one shows in the other.
                if (!group._buffList.TryGetValue(buff._type, out var ofType)) group._buffList[buff._type] = ofType = new List<EventBuff>();
                ofType.Add(buff);
            }
            groups.Add(group);
        }
        return groups;
    }

    /// <summary>
    /// Blank pieces are dropped: "4, ,6" gives 4 and 6, and an empty text gives an empty list. A
    /// piece that does not parse throws and fails the whole call.
    /// </summary>
    private static List<T> Numbers<T>(string text, Func<string, T> parse) =>
        text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(parse).ToList();

    /// <summary>
    /// "12,15" gives 12 and an empty text gives 0; the later numbers are parsed too, so a malformed
    /// one still throws.
    /// </summary>
    private static int FirstInt(string text) => Numbers(text, s => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture)).FirstOrDefault();
}
