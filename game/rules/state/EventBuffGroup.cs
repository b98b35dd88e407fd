namespace Game.Rules.State;

/// <summary>
/// One timed group of event buffs (hot time) as the server sends it: a window on the game clock,
/// both ends included, an optional weekday, the heroes it is limited to and its buffs. The fields
/// are the JSON keys.
/// </summary>
public partial class EventBuffGroup
{
    public long _groupId;
    public bool _isInvisible;
    public int _orderNumber;
    public int _name;
    public List<int> _characterConditionList = new();
    public Dictionary<EventBuff.type, List<EventBuff>> _buffList = new();
    public List<EventBuff> _clientBuffList = new();
    public DateTime _startTime;
    public DateTime _endTime;
    public int _dayOfWeek;

    /// <summary>A weekday of 0 (Sunday) to 6 holds only on that day of the game clock; any other value on every day.</summary>
    public bool IsDayOfWeek(DateTime time) => _dayOfWeek is < 0 or > 6 || (int)time.DayOfWeek == _dayOfWeek;

    /// <summary>Inside the window (both ends included) and on its weekday.</summary>
    public bool IsActive(DateTime time) => IsDayOfWeek(time) && _startTime <= time && time <= _endTime;
}

/// <summary>One buff of a group: what it raises, its factor (the first value) and the conditions the asked case must pass.</summary>
public class EventBuff
{
    // The kinds keep the lower-case names the server and the hot-time texts use.
#pragma warning disable CS8981
    public enum type
    {
        none = 0,
        battle_stat_attack_up = 1,
        battle_stat_hp_up = 2,
        battle_stat_defence_up = 3,
        battle_stat_attack_speed_up = 4,
        battle_stat_move_speed_up = 5,
        character_levelUp_price_down = 11,
        tower_levelUp_price_down_notUse = 21,
        tower_skill_levelUp_price_down_notUse = 22,
        upgrade_levelUp_price_down = 31,
        item_sell_price_up = 41,
        exp_reward_up = 101,
        random_reward_up = 103,
        specific_reward_up = 104,
        size = 105,
    }

    public enum condition
    {
        condition_teamLevel = 1,
        condition_characterId = 11,
        condition_characterFame = 12,
        condition_characterAttribute = 13,
        condition_characterType = 14,
        condition_characterNation = 15,
        condition_characterAttackType = 16,
        condition_characterSummonCoolTime = 17,
        condition_characterSummonPrice = 18,
        condition_characterLevel = 19,
        condition_towerLevel = 31,
        condition_skillLevel = 32,
        condition_skillId = 33,
        condition_upgradeLevel = 41,
        condition_upgradeId = 42,
        condition_upgradeType = 43,
        condition_itemId = 51,
        condition_worldId = 71,
        condition_stageId = 72,
        condition_stageVictoryType_notUse = 73,
        condition_stageAttribute = 74,
        condition_reilicGrade = 81,
        size = 82,
    }
#pragma warning restore CS8981

    /// <summary>One condition: the context value tested, the allowed ids (or a minimum and maximum), and whether it must match.</summary>
    public class conditionData
    {
        public bool _existsCondition = true;
        public condition _conditionType;
        public List<int> _conditionValueList = new();
    }

    /// <summary>The declared most conditions of one buff; not enforced.</summary>
    public const int _conditionMaxCount = 10;

    public int _name;
    public int _orderNumber;
    public type _type;
    public bool _isInvisible;
    public List<decimal> _valueList = new();
    public List<conditionData> _conditionList = new();

    /// <summary>The buff's factor: its first value; 0 for a buff without values.</summary>
    public decimal GetValue() => _valueList is { Count: > 0 } ? _valueList[0] : 0m;

    /// <summary>Whether every condition passes for the asked case (against the client's tables and account when none are given).</summary>
    public bool CheckCondition(EventBuffUserValue userValue, TableSet? tables = null)
    {
        if (_conditionList == null || _conditionList.Count == 0 || !userValue._isCondition) return true;
        var user = userValue._User ?? Global.Instance._User;
        if (user == null) return false;
        tables ??= TableSet.Default;
        if (userValue._teamLevel <= 0) userValue._teamLevel = user.GetTeamLevel(tables)?._teamLevel ?? 0;
        foreach (var c in _conditionList)
            if (!Passes(c, userValue, tables)) return false;
        return true;
    }

    private static bool Passes(conditionData? c, EventBuffUserValue u, TableSet tables)
    {
        if (c == null || c._conditionValueList == null || c._conditionValueList.Count == 0) return true;
        switch (c._conditionType)
        {
            case condition.condition_teamLevel:
                return u._teamLevel > 0 && InRange(c, u._teamLevel);
            case condition.condition_characterLevel: return InRange(c, u._characterLevel);
            case condition.condition_towerLevel: return InRange(c, u._towerLevel);
            case condition.condition_skillLevel: return InRange(c, u._skillLevel);
            case condition.condition_upgradeLevel: return InRange(c, u._upgradeLevel);
            case condition.condition_characterId or condition.condition_characterFame or condition.condition_characterAttribute
                or condition.condition_characterType or condition.condition_characterNation or condition.condition_characterAttackType:
            {
                if (tables.Get<DesignCharacter>()?.GetData(u._characterId) is not { } hero) return false;
                var value = c._conditionType switch
                {
                    condition.condition_characterId => hero._id,
                    condition.condition_characterFame => hero._fame,
                    condition.condition_characterAttribute => hero._attribute,
                    condition.condition_characterType => hero._type,
                    condition.condition_characterNation => hero._nation,
                    _ => hero._attackType,
                };
                return InList(c, value);
            }
            case condition.condition_skillId: return InList(c, u._skillId);
            case condition.condition_upgradeId or condition.condition_upgradeType:
            {
                if (tables.Get<DesignUpgrade>()?.GetData(u._upgradeId) is not { } upgrade) return false;
                return InList(c, c._conditionType == condition.condition_upgradeId ? upgrade._id : (int)upgrade._type);
            }
            case condition.condition_itemId:
                return tables.Get<DesignItem>()?.FindData(u._itemId) != null && InList(c, u._itemId);
            case condition.condition_worldId:
                return tables.Get<DesignWorld>()?.GetData(u._worldId) != null && InList(c, u._worldId);
            case condition.condition_stageId or condition.condition_stageAttribute:
            {
                if (tables.Get<DesignStage>()?.GetData(u._stageId) is not { } stage) return false;
                return InList(c, c._conditionType == condition.condition_stageId ? stage._id : stage._attribute);
            }
            case condition.condition_reilicGrade: return InList(c, u._relicGrade);
            default:
                // Kinds the game does not test (summon cool time and price, victory type, unknown kinds) pass.
                return true;
        }
    }

    private static bool InRange(conditionData c, int value)
    {
        if (c._conditionValueList.Count != 2) return false;
        var inside = c._conditionValueList[0] <= value && value <= c._conditionValueList[1];
        return inside == c._existsCondition;
    }

    private static bool InList(conditionData c, int value) => c._conditionValueList.Contains(value) == c._existsCondition;

    /// <summary>Same kind, values and conditions, compared element by element over this buff's counts.</summary>
    public override bool Equals(object? obj)
    {
        if (obj is not EventBuff other || other._type != _type) return false;
        if (!SameOver(_valueList, other._valueList, (a, b) => a == b)) return false;
        return SameOver(_conditionList, other._conditionList, (a, b) =>
            a != null && b != null && a._conditionType == b._conditionType && a._existsCondition == b._existsCondition
            && SameOver(a._conditionValueList, b._conditionValueList, (x, y) => x == y));
    }

    private static bool SameOver<T>(List<T>? mine, List<T>? theirs, Func<T, T, bool> same)
    {
        mine ??= [];
        theirs ??= [];
        if (theirs.Count < mine.Count) return false;
        for (var i = 0; i < mine.Count; i++)
            if (!same(mine[i], theirs[i])) return false;
        return true;
    }

    public override int GetHashCode() => HashCode.Combine(_type, GetValue());
}

/// <summary>
/// The case one buff question is asked for: the account or team level, the hero, tower, skill,
/// upgrade, item, world, stage and relic grade; 0 where the caller did not set it.
/// </summary>
public class EventBuffUserValue
{
    public bool _isCondition = true;
    public CUser? _User;
    public int _teamLevel;
    public int _characterId;
    public int _characterLevel;
    public int _towerLevel;
    public int _skillLevel;
    public int _skillId;
    public int _skillType;
    public int _upgradeLevel;
    public int _upgradeId;
    public int _itemId;
    public int _worldId;
    public int _stageId;
    public int _relicGrade;
}
