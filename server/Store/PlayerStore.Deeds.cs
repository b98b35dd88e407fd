namespace Server.Store;

/// <summary>
/// What the server itself saw of the player beyond the state rows: when the player was there
/// (visits and game days), the deeds other calls counted, and what the recorded battles and calls
/// allow a progress upload to count of the deeds only the client sees.
/// </summary>
public sealed partial class PlayerStore
{
    /// <summary>Calls further apart than this start a new visit: the main scene calls in every 5 minutes.</summary>
    public static readonly TimeSpan VisitGap = TimeSpan.FromMinutes(6);

    /// <summary>The boards a deed allowance is kept for: each upload counts the same deeds once.</summary>
    public enum Board
    {
        Mission = 0,
        Achievement = 1,
    }

    public sealed record Visit(DateTime FirstSeen, DateTime LastSeen);

    private static int DayKey(DateTime t) => t.Year * 10000 + t.Month * 100 + t.Day;

    /// <summary>
    /// How far the stored end of a visit may lag behind the player's last call: presence is written
    /// when a visit starts, a game day begins or the visit's end moved on by this much, so a call that
    /// changes nothing writes nothing. The main scene's calls every five minutes still meet the stored
    /// end within the visit's gap.
    /// </summary>
    public static readonly TimeSpan PresenceStep = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The moment of the call this store serves: what the presence rules read counts the player as
    /// present now, whether or not that presence is written yet (<see cref="Seen"/> writes it after
    /// the call's own work).
    /// </summary>
    public DateTime? PresentAt { get; init; }

    /// <summary>
    /// Notes the player present now: the current visit goes on, or a new one starts; the game day
    /// counts. True when it wrote a row: nothing is written while the stored visit is recent enough.
    /// </summary>
    public bool Seen(DateTime now)
    {
        var last = LastVisit();
        if (last != null && now >= last.LastSeen && now - last.LastSeen <= VisitGap)
        {
            if (now - last.LastSeen < PresenceStep && DayKey(now) == DayKey(last.LastSeen)) return false;
            Exec("UPDATE presence_visit SET last_seen = $l WHERE account_id = $a AND first_seen = $f",
                ("$l", Stamp(now)), ("$f", Stamp(last.FirstSeen)));
        }
        else if (last == null || now > last.LastSeen)
            Exec("INSERT INTO presence_visit (account_id, first_seen, last_seen) VALUES ($a, $f, $f) ON CONFLICT DO NOTHING", ("$f", Stamp(now)));
        else return false;
        Exec("INSERT INTO presence_day (account_id, day) VALUES ($a, $d) ON CONFLICT DO NOTHING", ("$d", DayKey(now)));
        return true;
    }

    /// <summary>
    /// The last visit as the call's first read found it, so that noting the presence reads it no
    /// more (the presence is written only by <see cref="Seen"/>); unset, it is read.
    /// </summary>
    public (Visit? visit, bool known) KnownLastVisit { get; init; }

    private Visit? LastVisit() => KnownLastVisit.known ? KnownLastVisit.visit : Rows(
        "SELECT first_seen, last_seen FROM presence_visit WHERE account_id = $a ORDER BY first_seen DESC LIMIT 1",
        r => new Visit(Date(r, 0), Date(r, 1))).FirstOrDefault();

    /// <summary>The visits as stored, the present call folded into the last one (or starting one) as <see cref="Seen"/> would.</summary>
    public List<Visit> Visits()
    {
        var visits = Rows("SELECT first_seen, last_seen FROM presence_visit WHERE account_id = $a ORDER BY first_seen",
            r => new Visit(Date(r, 0), Date(r, 1)));
        if (PresentAt is not { } now) return visits;
        var last = visits.Count > 0 ? visits[^1] : null;
        if (last != null && now >= last.LastSeen && now - last.LastSeen <= VisitGap) visits[^1] = last with { LastSeen = now };
        else if (last == null || now > last.LastSeen) visits.Add(new Visit(now, now));
        return visits;
    }

    /// <summary>The player was seen at some moment of [from, to].</summary>
    public bool PresentDuring(DateTime from, DateTime to) => Visits().Any(v => v.FirstSeen <= to && v.LastSeen >= from);

    /// <summary>The game days the player was seen on within [from, to], by whole dates.</summary>
    public int DaysSeen(DateTime from, DateTime to)
    {
        var days = Rows("SELECT day FROM presence_day WHERE account_id = $a AND day >= $f AND day <= $t",
            r => Convert.ToInt32(r.GetValue(0), Inv), ("$f", DayKey(from)), ("$t", DayKey(to))).ToHashSet();
        if (PresentAt is { } now && DayKey(now) >= DayKey(from) && DayKey(now) <= DayKey(to)) days.Add(DayKey(now));
        return days.Count;
    }

    // ----- deeds

    /// <summary>A deed another call saw (a purchase, a pull, a party change ...), counted under its criteria.</summary>
    public void CountDeed(int criteriaType, long add, int condition1 = 0, int condition2 = 0) => Exec("""
        INSERT INTO deed_count (account_id, criteria_type, condition1, condition2, value) VALUES ($a, $t, $c1, $c2, $v)
        ON CONFLICT (account_id, criteria_type, condition1, condition2) DO UPDATE SET value = deed_count.value + excluded.value
        """, ("$t", criteriaType), ("$c1", condition1), ("$c2", condition2), ("$v", add));

    /// <summary>The deeds counted of a criteria; a condition of 0 takes every condition.</summary>
    public long DeedCount(int criteriaType, int condition1, int condition2) => Rows("""
        SELECT coalesce(sum(value), 0) FROM deed_count WHERE account_id = $a AND criteria_type = $t
            AND ($c1 = 0 OR condition1 = $c1) AND ($c2 = 0 OR condition2 = $c2)
        """, r => r.GetInt64(0), ("$t", criteriaType), ("$c1", condition1), ("$c2", condition2)).First();

    /// <summary>A recorded battle or call allows the next upload of every board to count this many more deeds of a kind.</summary>
    public void AllowDeed(int criteriaType, long amount)
    {
        if (amount <= 0) return;
        foreach (var board in Enum.GetValues<Board>())
            Exec("""
                INSERT INTO deed_allowance (account_id, board, criteria_type, allowed) VALUES ($a, $b, $t, $n)
                ON CONFLICT (account_id, board, criteria_type) DO UPDATE SET allowed = deed_allowance.allowed + excluded.allowed
                """, ("$b", (int)board), ("$t", criteriaType), ("$n", amount));
    }

    /// <summary>One more of each of these deeds allowed on every board, in one statement.</summary>
    public void AllowOneOfEach(IReadOnlyList<int> criteriaTypes)
    {
        var boards = Enum.GetValues<Board>();
        var rows = new List<string>();
        var args = new List<(string, object?)>();
        foreach (var board in boards)
            foreach (var type in criteriaTypes)
            {
                var n = args.Count;
                rows.Add($"($a, $p{n}, $p{n + 1}, 1)");
                args.Add(($"$p{n}", (int)board));
                args.Add(($"$p{n + 1}", type));
            }
        if (rows.Count == 0) return;
        // Our own placeholders only: the values travel as parameters.
        Exec($"""
            INSERT INTO deed_allowance (account_id, board, criteria_type, allowed) VALUES {string.Join(", ", rows)}
            ON CONFLICT (account_id, board, criteria_type) DO UPDATE SET allowed = deed_allowance.allowed + excluded.allowed
            """, [.. args]);
    }

    public long DeedAllowance(Board board, int criteriaType) => Rows(
        "SELECT allowed FROM deed_allowance WHERE account_id = $a AND board = $b AND criteria_type = $t",
        r => r.GetInt64(0), ("$b", (int)board), ("$t", criteriaType)).FirstOrDefault();

    /// <summary>An upload counted what was allowed: the next one counts only what is recorded after it.</summary>
    public void UseDeedAllowance(Board board, int criteriaType) =>
        Exec("DELETE FROM deed_allowance WHERE account_id = $a AND board = $b AND criteria_type = $t", ("$b", (int)board), ("$t", criteriaType));

    // ----- event records, special-mission rewards

    public void SetEventUserData(int eventIdx, EventUserData data)
    {
        data._eventIdx = eventIdx;
        Exec("""
            INSERT INTO event_user_data (account_id, event_idx, data) VALUES ($a, $e, $d)
            ON CONFLICT (account_id, event_idx) DO UPDATE SET data = excluded.data
            """, ("$e", eventIdx), ("$d", RecordJson.Serialize(data)));
    }

    /// <summary>The stored record of an event, or a new empty one of its kind.</summary>
    public T EventUserData<T>(int eventIdx) where T : EventUserData, new()
    {
        var text = Rows("SELECT data FROM event_user_data WHERE account_id = $a AND event_idx = $e", r => r.GetString(0), ("$e", eventIdx)).FirstOrDefault();
        var data = text == null ? new T() : RecordJson.Deserialize<T>(text);
        data._eventIdx = eventIdx;
        return data;
    }

    public void AddSpecialMissionReward(SpecialMissionRewardData r) => Exec("""
        INSERT INTO special_mission_reward (account_id, special_mission_id, criteria_value, is_premium, reward_id, reward_time)
        VALUES ($a, $i, $c, $p, $r, $t)
        """, ("$i", r._specialMissionId), ("$c", r._criteriaValue), ("$p", r._isPremium ? 1 : 0), ("$r", r._rewardId), ("$t", Stamp(r._rewardTime)));
}
