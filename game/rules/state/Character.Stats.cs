using BuffType = Game.Rules.State.EventBuff.type;
using FormatType = Game.Rules.Tables.DesignContentsFunction.Data.FormatType;
using FunctionType = Game.Rules.Tables.DesignContentsFunction.Data.FunctionType;

namespace Game.Rules.State;

/// <summary>
/// The hero's stat chain: design value plus growth, the bonus rows of one kind folded in, then
/// the event buff of a player's hero, all in exact decimals. Every stat has a form that takes its
/// inputs (<see cref="StatContext"/>) and one that reads the client's state.
/// </summary>
public partial class Character
{
    [NonSerialized] private bool _statWarned;

    /// <summary>A hero whose design, level or grade-up row is missing counts what exists; said once per hero.</summary>
    private void WarnStats(string what)
    {
        if (_statWarned) return;
        _statWarned = true;
        Log.Warning($"Character {_designId} (level {_level}, grade {_grade}): no {what}; its growth counts as 0");
    }

    // ---- growth and base values ---------------------------------------------------------------

    /// <summary>The growth part of a stat: grow x level step (player) or grow x (level - 1) (enemy), plus grow x grade step.</summary>
    public decimal GetGrowStat(decimal grow) => GetGrowStat(grow, TableSet.Default);

    public decimal GetGrowStat(decimal grow, TableSet tables)
    {
        var design = Design(tables);
        if (design == null)
        {
            WarnStats("design row");
            return 0m;
        }
        var upgrade = GetDesignCharacterUpgrade(tables);
        if (upgrade == null) WarnStats("grade-up row");
        var gradeStep = grow * (upgrade?._plusStat ?? 0);
        if (!_isUser) return grow * (_level - 1) + gradeStep;
        var level = GetDesignCharacterLevel(tables);
        if (level == null) WarnStats("level row");
        return grow * (level?._plusStat ?? 0) + gradeStep;
    }

    private decimal Base(TableSet tables, Func<DesignCharacter.Data, long> value, Func<DesignCharacter.Data, float> grow) =>
        Design(tables) is { } d ? value(d) + GetGrowStat((decimal)grow(d), tables) : GetGrowStat(0m, tables);

    public decimal GetHpBase() => GetHpBase(TableSet.Default);
    public decimal GetHpBase(TableSet tables) => Base(tables, d => d._hp, d => d._growHp);

    public decimal GetAttackBase() => GetAttackBase(TableSet.Default);
    public decimal GetAttackBase(TableSet tables) => Base(tables, d => d._attack, d => d._growAttack);

    public decimal GetDefenceBase() => GetDefenceBase(TableSet.Default);
    public decimal GetDefenceBase(TableSet tables) => Base(tables, d => d._defence, d => d._growDefence);

    public float GetAttackSpeedBase() => (float)AttackSpeedBase(TableSet.Default);

    private decimal AttackSpeedBase(TableSet tables) =>
        Design(tables) is { } d ? (decimal)d._attackSpeed + GetGrowStat((decimal)d._growAttackSpeed, tables) : GetGrowStat(0m, tables);

    public float GetMoveSpeedBase() => GetDesignCharacter()?._moveSpeed ?? 0f;

    // ---- final stats --------------------------------------------------------------------------

    public decimal GetHp(DesignStage.Data? designStage) => GetHp(designStage, StatContext.Client);

    public decimal GetHp(DesignStage.Data? designStage, StatContext context) =>
        Buffed(context, BuffType.battle_stat_hp_up,
            ContentsFunction.GetValue(context, FunctionType.character_hp, GetHpBase(context.Tables), this, 0, designStage, this));

    public decimal GetAttack(DesignStage.Data? designStage, IBattleUnit? target) => GetAttack(designStage, target, StatContext.Client);

    public decimal GetAttack(DesignStage.Data? designStage, IBattleUnit? target, StatContext context)
    {
        var enemy = target?.Hero;
        var value = ContentsFunction.GetValue(context, FunctionType.character_attack, GetAttackBase(context.Tables), this, 0, designStage, enemy);
        value = ContentsFunction.GetValue(context, FunctionType.character_attack_down, value, this, 0, designStage, enemy);
        return Buffed(context, BuffType.battle_stat_attack_up, value);
    }

    public decimal GetDefence(DesignStage.Data? designStage, IBattleUnit? target) => GetDefence(designStage, target, StatContext.Client);

    public decimal GetDefence(DesignStage.Data? designStage, IBattleUnit? target, StatContext context) =>
        Buffed(context, BuffType.battle_stat_defence_up,
            ContentsFunction.GetValue(context, FunctionType.character_defence, GetDefenceBase(context.Tables), this, 0, designStage, target?.Hero));

    public float GetAttackSpeed(DesignStage.Data? designStage) => GetAttackSpeed(designStage, StatContext.Client);

    public float GetAttackSpeed(DesignStage.Data? designStage, StatContext context) =>
        (float)Buffed(context, BuffType.battle_stat_attack_speed_up,
            ContentsFunction.GetValue(context, FunctionType.character_attackSpeed, AttackSpeedBase(context.Tables), this, 0, designStage, this));

    public float GetMoveSpeed(DesignStage.Data? designStage) => GetMoveSpeed(designStage, StatContext.Client);

    public float GetMoveSpeed(DesignStage.Data? designStage, StatContext context)
    {
        var speed = (decimal)(Design(context.Tables)?._moveSpeed ?? 0f);
        return (float)Buffed(context, BuffType.battle_stat_move_speed_up,
            ContentsFunction.GetValue(context, FunctionType.character_moveSpeed, speed, this, 0, designStage, this));
    }

    public int GetAttackDistance(DesignStage.Data? designStage) => GetAttackDistance(designStage, StatContext.Client);

    public int GetAttackDistance(DesignStage.Data? designStage, StatContext context) =>
        (int)ContentsFunction.GetValue(context, FunctionType.character_attackDistance, Design(context.Tables)?._attackDistance ?? 0,
            this, 0, designStage, this);

    [ThreadStatic] private static EventBuffUserValue? _ask;
    [ThreadStatic] private static bool _asking;

    /// <summary>A player's hero gets the event buff's amount on top; enemies get none.</summary>
    private decimal Buffed(StatContext context, BuffType type, decimal value)
    {
        // No groups running: nothing to add, and nothing to build for asking.
        if (!_isUser || context.Buffs == null || context.Buffs._eventBuffGroupList.Count == 0) return value;
        // One question of this thread's own, every field set anew: the conditions read it (and note the team level on it) and keep nothing.
        var outer = !_asking;
        var user = outer ? _ask ??= new EventBuffUserValue() : new EventBuffUserValue();
        user._isCondition = true;
        user._User = context.User;
        user._teamLevel = user._towerLevel = user._skillLevel = user._skillId = user._skillType = 0;
        user._upgradeLevel = user._upgradeId = user._itemId = user._worldId = user._stageId = user._relicGrade = 0;
        user._characterId = _designId;
        user._characterLevel = _level;
        _asking = true;
        try { return value + context.Buffs.GetActiveValue(value, type, user, context.Tables, context.Now); }
        finally
        {
            user._User = null;
            if (outer) _asking = false;
        }
    }

    // ---- damage -------------------------------------------------------------------------------

    public long GetDamageCalc(long damage, DesignStage.Data? designStage, IBattleUnit? target) =>
        GetDamageCalc(damage, designStage, target, StatContext.Client);

    /// <summary>
    /// The damage dealt after the attacker's damage-up rows and the defender's damage-down rows:
    /// (damage + sums) x (1 + multiplies), truncated. A hero defends with its rows, the player's
    /// tower with the player side's rows, any other unit with none.
    /// </summary>
    public long GetDamageCalc(long damage, DesignStage.Data? designStage, IBattleUnit? target, StatContext context)
    {
        var defender = target?.Hero;
        var functions = context.Tables.Get<DesignContentsFunction>();
        var heroes = context.Tables.Get<DesignCharacter>();
        decimal sum = 0, mul = 0;

        void Fold(IReadOnlyList<ContentsFunctionData> rows, FunctionType type, Character? hero, Character? other)
        {
            for (var i = 0; i < rows.Count; i++)
            {
                var row = rows[i];
                var design = functions?.GetData(row._designId);
                if (design == null || design._functionType != type) continue;
                if (!ContentsFunction.Check(design, row, 0, hero, designStage, other, heroes)) continue;
                if (design._formatType == FormatType.Sum) sum += (decimal)row._value;
                else if (design._formatType == FormatType.Multiply) mul += (decimal)row._value;
            }
        }

        Fold(context.RowsToRead(this), FunctionType.damage_up, this, defender);
        if (defender != null) Fold(context.RowsToRead(defender), FunctionType.damage_down, defender, this);
        else if (target is { IsTower: true, IsUser: true }) Fold(context.RowsToRead(null), FunctionType.damage_down, null, this);
        return (long)((damage + sum) * (1.0m + mul));
    }

    // ---- bonus rows -----------------------------------------------------------------------------

    /// <summary>The hero's own bonus rows (cached until the magic changes or a screen asks afresh).</summary>
    public List<ContentsFunctionData> GetContentsFunctionList() => GetContentsFunctionList(StatContext.Client);

    /// <summary>
    /// The hero's own bonus rows, built once: the design's rows, the enchant items of reached levels
    /// and the equipped items toward the next, the worn skin's rows at its level, the magic's rows.
    /// </summary>
    public List<ContentsFunctionData> GetContentsFunctionList(StatContext context)
    {
        if (_isInitBaseContentsFunction) return _baseContentsFunction;
        _isInitBaseContentsFunction = true;
        var list = _baseContentsFunction;
        list.Clear();
        var tables = context.Tables;
        var design = Design(tables);
        if (design != null)
        {
            foreach (var row in design._contentsFunctionData) list.Add(CopyRow(row, row._value));
            var enchants = tables.Get<DesignCharacterEnchant>();
            var levels = enchants?.GetMax(design._enchantType) ?? 0;
            for (var e = 1; e <= levels && e <= _enchantLevel + 1; e++)
            {
                if (enchants!.GetData(design._enchantType, e) is not { } enchant) continue;
                for (var n = 1; n <= NeededSlots(enchant) && n <= enchant._needItemContentsFunction.Count; n++)
                    if (e <= _enchantLevel || IsEquip(n)) list.Add(CopyRow(enchant._needItemContentsFunction[n - 1], enchant._needItemContentsFunction[n - 1]._value));
            }
        }
        if (_skinId > 0 && GetDesignSkin(tables) is { } skin)
        {
            var level = context.Skins?.GetSkin(_designId, _skinId)?._lv ?? 0;
            var step = tables.Get<DesignSkinLevelup>()?.GetLevelData(skin._levelupType, level);
            foreach (var row in skin._contentsFunctionData)
                list.Add(CopyRow(row, step != null ? row._value + row._valuePlus * step._plusStat : row._value));
        }
        if (context.Magic != null) _magicList = context.Magic.GetMagicIdList(_designId);
        var magic = tables.Get<DesignCharacterMagic>();
        foreach (var id in _magicList)
            foreach (var row in magic?.GetData(id)?._contentsFunctionData ?? [])
                list.Add(CopyRow(row, row._value));
        return list;
    }

    private static ContentsFunctionData CopyRow(ContentsFunctionData row, float value) =>
        new() { _designId = row._designId, _condition = row._condition, _value = value };

    /// <summary>The rows of every enchant level the hero reached, for the account-wide list.</summary>
    public List<ContentsFunctionData> GetEnchantContentsFunctionList() => GetEnchantContentsFunctionList(TableSet.Default);

    public List<ContentsFunctionData> GetEnchantContentsFunctionList(TableSet tables)
    {
        var list = new List<ContentsFunctionData>();
        if (Design(tables) is not { } design || tables.Get<DesignCharacterEnchant>() is not { } enchants) return list;
        for (var e = 1; e <= _enchantLevel; e++)
            foreach (var row in enchants.GetData(design._enchantType, e)?._contentsFunction ?? [])
                list.Add(CopyRow(row, row._value));
        return list;
    }
}
