namespace Game.Rules.State;

/// <summary>One buff of an event-buff group: what it raises or lowers, by how much, and when it counts.</summary>
public partial class EventBuff
{
    // The game's own names of the two kinds.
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

    /// <summary>One condition: the context value must (or must not) be in the list or inside the range.</summary>
    public partial class conditionData
    {
        public bool _existsCondition = true;
        public condition _conditionType;
        public List<int> _conditionValueList = new();
    }

    public const int _conditionMaxCount = 10;

    public int _name;
    public int _orderNumber;
    public type _type;
    public bool _isInvisible;
    public List<decimal> _valueList = new();
    public List<conditionData> _conditionList = new();
}
