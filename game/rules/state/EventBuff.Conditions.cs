namespace Game.Rules.State;

/// <summary>A buff's factor (its first value) and whether the asked case passes its conditions.</summary>
public partial class EventBuff
{
    /// <summary>The buff's factor: its first value; 0 for a buff without values.</summary>
    public decimal GetValue() => _valueList is { Count: > 0 } ? _valueList[0] : 0m;

    /// <summary>Whether every condition passes for the asked case (against the client's tables and account when none are given).</summary>
    public bool CheckCondition(EventBuffUserValue userValue, TableSet? tables = null)
    {
        if (_conditionList == null || _conditionList.Count == 0 || !userValue._isCondition) return true;
        var user = userValue._User ?? Global.Instance._User;
        // The root's empty record (id 0) before a sign-in is no account: only unconditioned buffs count.
        if (user == null || user._id <= 0) return false;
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
