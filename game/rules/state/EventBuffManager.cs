using BuffType = Game.Rules.State.EventBuff.type;

namespace Game.Rules.State;

/// <summary>
/// The event-buff groups the server runs, and the one question every reader asks of them: how
/// much the active buffs of one kind add to a base value. Nothing is cached: every question
/// selects the active groups anew. The client's own is <see cref="instance"/>; the server makes
/// its own from the groups a request carries.
/// </summary>
public sealed class EventBuffManager
{
    private static EventBuffManager? _instance;

    public static EventBuffManager instance => _instance ??= new EventBuffManager();

    /// <summary>Forgets the client's groups (a new run in tests).</summary>
    internal static void Reset() => _instance = null;

    public const int _maxDelaySecond = 600;
    public const int _refreshSecond = 60;

    /// <summary>Probe base of the hot-time marks: a buff counts when it adds at least 1 to it.</summary>
    private const long ProbeBase = 32767;

    public readonly List<EventBuffGroup> _eventBuffGroupList = new();
    public DateTime _getBuffListTime = DateTime.MinValue;

    /// <summary>Replaces the stored groups with the given ones, in their order.</summary>
    public void SetBuffList(IEnumerable<EventBuffGroup> list)
    {
        _eventBuffGroupList.Clear();
        _eventBuffGroupList.AddRange(list.Where(g => g != null));
    }

    // ---- active groups ------------------------------------------------------------------------

    /// <summary>The active groups, highest order number first; only those holding a buff of the given kinds when kinds are given.</summary>
    public List<EventBuffGroup> GetClientBuffGroupList(IReadOnlyCollection<BuffType>? typeList, bool checkInvisible, DateTime? now = null) =>
        GetClientBuffGroupDictionary(typeList, checkInvisible, now).Values.OrderByDescending(g => g._orderNumber).ToList();

    /// <summary>
    /// The same selection by group id, in the stored order. A second group of an id already
    /// selected is left out, so one group is never counted twice.
    /// </summary>
    public Dictionary<long, EventBuffGroup> GetClientBuffGroupDictionary(IReadOnlyCollection<BuffType>? typeList, bool checkInvisible,
        DateTime? now = null)
    {
        var time = now ?? Util.GetCurrentTime();
        var selected = new Dictionary<long, EventBuffGroup>();
        foreach (var group in _eventBuffGroupList)
        {
            if (checkInvisible && group._isInvisible) continue;
            if (!group.IsActive(time)) continue;
            if (typeList != null && !(group._clientBuffList ?? []).Any(b => b != null && typeList.Contains(b._type))) continue;
            selected.TryAdd(group._groupId, group);
        }
        return selected;
    }

    // ---- the amount ---------------------------------------------------------------------------

    /// <summary>
    /// What the buffs of a kind add to a base: max(0, truncate(base x S)) with S the sum of the
    /// positive factors of the matching buffs. A null group list means every active group.
    /// </summary>
    public decimal GetValue(List<EventBuffGroup>? list, decimal baseValue, BuffType type, EventBuffUserValue userValue) =>
        GetValue(list, baseValue, type, userValue, null);

    public long GetValue(List<EventBuffGroup>? list, long baseValue, BuffType type, EventBuffUserValue userValue) =>
        GetValue(list, baseValue, type, userValue, null);

    public long GetValue(List<EventBuffGroup>? list, long baseValue, BuffType type, EventBuffUserValue userValue, List<Character>? partyList) =>
        (long)GetValue(list, (decimal)baseValue, type, userValue, partyList);

    public decimal GetValue(List<EventBuffGroup>? list, decimal baseValue, BuffType type, EventBuffUserValue userValue,
        List<Character>? partyList, TableSet? tables = null, DateTime? now = null)
    {
        list ??= GetClientBuffGroupList(null, false, now);
        var factor = Math.Max(0m, GetBuffValue(list, type, userValue, partyList, tables));
        if (factor == 0m) return 0m;
        return Math.Max(0m, decimal.Truncate(baseValue * factor));
    }

    /// <summary>
    /// <see cref="GetValue(List{EventBuffGroup}?, decimal, BuffType, EventBuffUserValue, List{Character}?, TableSet?, DateTime?)"/>
    /// for every active group and no party, asked by battle stats hit after hit: the same groups
    /// in the same order and the same sum, without building the lists.
    /// </summary>
    public decimal GetActiveValue(decimal baseValue, BuffType type, EventBuffUserValue userValue, TableSet? tables = null, DateTime? now = null)
    {
        if (_eventBuffGroupList.Count == 0) return 0m;
        var outer = !_selecting;
        var groups = outer ? _selected ??= new List<EventBuffGroup>() : new List<EventBuffGroup>();
        groups.Clear();
        _selecting = true;
        try
        {
            SelectActive(groups, now ?? Util.GetCurrentTime());
            decimal sum = 0;
            foreach (var group in groups)
            {
                var heroes = group._characterConditionList ?? [];
                if (heroes.Count > 0 && !heroes.Contains(userValue._characterId)) continue;
                foreach (var buff in group._clientBuffList ?? [])
                {
                    if (buff == null || buff._type != type || !buff.CheckCondition(userValue, tables)) continue;
                    var value = buff.GetValue();
                    if (value > 0) sum += value;
                }
            }
            var factor = Math.Max(0m, sum);
            if (factor == 0m) return 0m;
            return Math.Max(0m, decimal.Truncate(baseValue * factor));
        }
        finally
        {
            groups.Clear();
            if (outer) _selecting = false;
        }
    }

    // Per thread: the client's manager is one for the whole process, and tests run battles side by side.
    [ThreadStatic] private static List<EventBuffGroup>? _selected;
    [ThreadStatic] private static bool _selecting;

    // The active groups as GetClientBuffGroupList gives them without kinds or the invisible check:
    // the first of each id in stored order, then highest order number first, equal ones in place.
    private void SelectActive(List<EventBuffGroup> into, DateTime time)
    {
        foreach (var group in _eventBuffGroupList)
        {
            if (group == null || !group.IsActive(time)) continue;
            var known = false;
            foreach (var g in into)
                if (g._groupId == group._groupId) { known = true; break; }
            if (!known) into.Add(group);
        }
        for (var i = 1; i < into.Count; i++)
        {
            var g = into[i];
            var j = i - 1;
            while (j >= 0 && into[j]._orderNumber < g._orderNumber)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = g;
        }
    }

    /// <summary>The sum of the positive first values of the matching buffs; 0 for no groups.</summary>
    public decimal GetBuffValue(List<EventBuffGroup> list, BuffType type, EventBuffUserValue userValue, List<Character>? partyList,
        TableSet? tables = null)
    {
        if (list.Count == 0) return 0m;
        var party = new Dictionary<int, Character>();
        foreach (var hero in partyList ?? []) if (hero != null) party.TryAdd(hero._designId, hero);
        decimal sum = 0;
        foreach (var buff in GetBuff(list, type, userValue, party, tables))
        {
            var value = buff.GetValue();
            if (value > 0) sum += value;
        }
        return sum;
    }

    /// <summary>
    /// The matching buffs of a kind: a group without hero limits is visited once; a hero-limited
    /// group once for the asked hero (no party) or once per listed hero in the party, with that
    /// hero's id and level in the case, so its buffs can count once per matching party hero.
    /// </summary>
    public List<EventBuff> GetBuff(List<EventBuffGroup> list, BuffType type, EventBuffUserValue userValue, Dictionary<int, Character> partyDic,
        TableSet? tables = null)
    {
        var result = new List<EventBuff>();
        var heroId = userValue._characterId;
        var heroLevel = userValue._characterLevel;

        void Visit(EventBuffGroup group)
        {
            foreach (var buff in group._clientBuffList ?? [])
                if (buff != null && buff._type == type && buff.CheckCondition(userValue, tables)) result.Add(buff);
        }

        foreach (var group in list)
        {
            if (group == null) continue;
            var heroes = group._characterConditionList ?? [];
            if (heroes.Count == 0) Visit(group);
            else if (partyDic.Count == 0)
            {
                if (heroes.Contains(heroId)) Visit(group);
            }
            else
            {
                foreach (var id in heroes)
                {
                    if (!partyDic.TryGetValue(id, out var hero)) continue;
                    userValue._characterId = hero._designId;
                    userValue._characterLevel = hero._level;
                    Visit(group);
                    userValue._characterId = heroId;
                    userValue._characterLevel = heroLevel;
                }
            }
        }
        return result;
    }

    // ---- probes and battle rewards --------------------------------------------------------------

    /// <summary>The hero's hot-time mark: a buff of the kind would add something for that hero and level.</summary>
    public bool IsCharacterBuff(BuffType type, int characterId, int characterLevel) =>
        GetValue(null, ProbeBase, type, new EventBuffUserValue { _characterId = characterId, _characterLevel = characterLevel }) > 0;

    public bool IsBattleBuff_RewardUp(List<EventBuffGroup>? list, CUser? user, int battleType, BuffType buffType, int designWorldId,
        int designStageId, List<Character>? partyList) =>
        GetValue(list, ProbeBase, buffType, StageCase(user, designWorldId, designStageId), partyList) > 0;

    /// <summary>The extra battle experience; never below 0.</summary>
    public long GetBattleBuff_ExpUp(List<EventBuffGroup>? list, CUser? user, int battleType, long getExp, int designWorldId,
        int designStageId, List<Character>? partyList) =>
        Math.Max(0, GetValue(list, getExp, BuffType.exp_reward_up, StageCase(user, designWorldId, designStageId), partyList));

    /// <summary>The extra reward lines: one per line whose buffed amount is above 0, with that amount as its count.</summary>
    public List<ItemReward> GetBattleBuff_RewardUp(List<EventBuffGroup>? list, CUser? user, int battleType, BuffType buffType,
        List<ItemReward>? rewardList, int designWorldId, int designStageId, List<Character>? partyList)
    {
        var extra = new List<ItemReward>();
        foreach (var line in rewardList ?? [])
        {
            if (line == null) continue;
            var context = StageCase(user, designWorldId, designStageId);
            context._itemId = line._itemId;
            var amount = GetValue(list, line._count, buffType, context, partyList);
            if (amount > 0) extra.Add(new ItemReward(line._itemId, amount));
        }
        return extra;
    }

    private static EventBuffUserValue StageCase(CUser? user, int worldId, int stageId) =>
        new() { _User = user, _worldId = worldId, _stageId = stageId };

    /// <summary>True, and the time remembered, when more than the given seconds passed since the last accepted check.</summary>
    public bool CheckLastGettingTime(int second, DateTime? now = null)
    {
        var time = now ?? Util.GetCurrentTime();
        if ((time - _getBuffListTime).TotalSeconds <= second) return false;
        _getBuffListTime = time;
        return true;
    }
}
