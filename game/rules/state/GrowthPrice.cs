using BuffType = Game.Rules.State.EventBuff.type;

namespace Game.Rules.State;

/// <summary>
/// What raising a hero, a skin or a research upgrade costs: the design rows' costs, the hero
/// grade's price factor, and the hot-time discount of the running buff groups handed in
/// (a level-up price loses what the buffs give, never below 1). The server charges these and
/// the screens show them.
/// </summary>
public static class GrowthPrice
{
    /// <summary>
    /// The cost of raising the hero one level, or null when it cannot rise (no next level row, or
    /// the level cap of its grade reached): the first cost of the next level's row times the
    /// grade's factor in single precision, truncated, less the hot-time discount, never below 1.
    /// </summary>
    public static Dictionary<int, long>? HeroLevelUp(Character hero, TableSet tables, List<EventBuffGroup> buffs, CUser user, DateTime now)
    {
        if (hero.GetDesignCharacter(tables.Get<DesignCharacter>()) is not { } design) return null;
        var cap = tables.Get<DesignCharacterUpgrade>()?.GetData(design._upgradeType, hero._grade)?._maxLevel ?? 0;
        if (hero._level >= cap) return null;
        if (tables.Get<DesignCharacterLevel>()?.GetData(design._levelUpType, hero._grade, hero._level + 1) is not { } next) return null;
        // Only the row's first cost is charged: it is the one price the hero popup shows and checks.
        var cost = new Dictionary<int, long>();
        if (next._needItem.Count == 0) return cost;
        var (id, count) = next._needItem.First();
        var factor = hero.GetDesignCharacterGrade(tables)?._levelUpPriceValue ?? 1f;
        var userValue = new EventBuffUserValue { _User = user, _itemId = id, _characterId = hero._designId, _characterLevel = next._level };
        var basePrice = (long)(factor * (float)count);
        var off = buffs.Count == 0 ? 0 : (long)new EventBuffManager().GetValue(buffs, basePrice, BuffType.character_levelUp_price_down, userValue, null, tables, now);
        cost[id] = Math.Max(1, basePrice - off);
        return cost;
    }

    /// <summary>The cost of the hero's next grade, or null when there is none or the hero has not reached its grade's level cap.</summary>
    public static Dictionary<int, long>? HeroGradeUp(Character hero, TableSet tables)
    {
        if (hero.GetDesignCharacter(tables.Get<DesignCharacter>()) is not { } design) return null;
        if (tables.Get<DesignCharacterUpgrade>()?.GetData(design._upgradeType, hero._grade + 1) is not { } next) return null;
        if (hero._level < next.GetNeedLevel()) return null;
        return new Dictionary<int, long>(next._needItem);
    }

    /// <summary>The cost of a skin's next level, or null at the top.</summary>
    public static Dictionary<int, long>? SkinLevelUp(int skinId, int level, TableSet tables)
    {
        if (tables.Get<DesignSkin>()?.GetData(skinId) is not { } skin) return null;
        if (tables.Get<DesignSkinLevelup>()?.GetLevelData(skin._levelupType, level + 1) is not { } next) return null;
        return Sum(next._needItemType, next._needItemValue.Select(v => (long)v).ToList());
    }

    /// <summary>The cost of one magic draw for a hero with this many locked slots, or null when no price row fits.</summary>
    public static Dictionary<int, long>? MagicDraw(int heroDesignId, int lockedSlots, TableSet tables)
    {
        if (tables.Get<DesignCharacter>()?.GetData(heroDesignId) is not { } design) return null;
        return tables.Get<DesignCharacterMagicPrice>()?.GetMagicTypeData(design._magicType, lockedSlots) is { } row
            ? Sum(row._needItemType, row._needItemValue)
            : null;
    }

    /// <summary>The cost of raising a research upgrade from its level (0 when new), or null at the top or for an unknown upgrade.</summary>
    public static Dictionary<int, long>? UpgradeLevelUp(int upgradeId, int level, TableSet tables, List<EventBuffGroup> buffs, CUser user, DateTime now)
    {
        if (tables.Get<DesignUpgrade>()?.GetData(upgradeId) is not { } row) return null;
        if (tables.Get<DesignUpgradeLevel>()?.GetData(row._levelupType, level + 1) is not { } next) return null;
        var userValue = new EventBuffUserValue { _User = user, _upgradeId = upgradeId, _upgradeLevel = level };
        return next._needItem.ToDictionary(c => c.Key, c => Discounted(c.Value, buffs, BuffType.upgrade_levelUp_price_down, userValue, tables, now));
    }

    /// <summary>A level-up price less what the buffs give; a price that was above 0 stays at least 1.</summary>
    public static long Discounted(long price, List<EventBuffGroup> buffs, BuffType type, EventBuffUserValue userValue, TableSet tables, DateTime now)
    {
        if (price <= 0 || buffs.Count == 0) return price;
        var off = (long)new EventBuffManager().GetValue(buffs, price, type, userValue, null, tables, now);
        return Math.Max(1, price - off);
    }

    /// <summary>A cost from parallel id and count lists; an id listed twice costs the sum.</summary>
    public static Dictionary<int, long> Sum(List<int> ids, List<long> counts)
    {
        var cost = new Dictionary<int, long>();
        for (var i = 0; i < ids.Count && i < counts.Count; i++)
            cost[ids[i]] = cost.GetValueOrDefault(ids[i]) + counts[i];
        return cost;
    }
}
