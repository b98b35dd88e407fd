using FunctionType = Game.Rules.Tables.DesignContentsFunction.Data.FunctionType;
using TargetType = Game.Rules.Tables.DesignContentsFunction.Data.FunctionTargetType;

namespace Game.Rules.State;

/// <summary>Where a running battle gives the bonus rows in force for one of its heroes.</summary>
public interface IBattleBonusSource
{
    /// <summary>The hero's rows in this battle (its own, its side's, the enemy-wave modifiers); for no hero the player side's rows. Read only: the battle may keep the list between calls.</summary>
    List<ContentsFunctionData> GetContentsFunction(Character? hero);
}

/// <summary>
/// The one evaluator of bonus rows: which rows are in force, whether a row applies to the case at
/// hand, and the value after the applying rows of one kind, in exact decimals:
/// (base + sum rows) x (1 + multiply rows).
/// </summary>
public sealed class ContentsFunction
{
    /// <summary>The running battle's rows; set by the battle while it runs, null outside battles.</summary>
    public static IBattleBonusSource? Battle { get; set; }

    /// <summary>
    /// A new list of the rows in force for a hero (or for no hero): inside a battle the battle's
    /// rows, otherwise the hero's own rows followed by the account-wide rows.
    /// </summary>
    public static List<ContentsFunctionData> GetContentsFunctionList(Character? hero) => StatContext.Client.RowsFor(hero);

    public static decimal GetValue(FunctionType type, decimal baseValue, Character? character, int compareValue,
        DesignStage.Data? designStage, Character? target) =>
        GetValue(character, GetContentsFunctionList(character), type, baseValue, compareValue, designStage, target);

    public static decimal GetValue(Character? character, IEnumerable<ContentsFunctionData> list, FunctionType type, decimal baseValue,
        int compareValue, DesignStage.Data? designStage, Character? target) =>
        GetValue(character, list, type, baseValue, compareValue, designStage, target, TableSet.Default);

    /// <summary>The value over the rows in force in <paramref name="context"/> for the hero.</summary>
    public static decimal GetValue(StatContext context, FunctionType type, decimal baseValue, Character? character, int compareValue,
        DesignStage.Data? designStage, Character? target) =>
        GetValue(character, context.RowsToRead(character), type, baseValue, compareValue, designStage, target, context.Tables);

    /// <summary>The value over the given rows, reading the kinds of bonus and the heroes from <paramref name="tables"/>.</summary>
    public static decimal GetValue(Character? character, IEnumerable<ContentsFunctionData> list, FunctionType type, decimal baseValue,
        int compareValue, DesignStage.Data? designStage, Character? target, TableSet tables) =>
        GetValue(character, list as IReadOnlyList<ContentsFunctionData> ?? list.ToList(), type, baseValue, compareValue, designStage, target, tables);

    /// <summary>The same over a list, walked by index: stats are asked many times a frame in battle.</summary>
    public static decimal GetValue(Character? character, IReadOnlyList<ContentsFunctionData> list, FunctionType type, decimal baseValue,
        int compareValue, DesignStage.Data? designStage, Character? target, TableSet tables)
    {
        var functions = tables.Get<DesignContentsFunction>();
        var heroes = tables.Get<DesignCharacter>();
        decimal sum = 0, mul = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var row = list[i];
            var design = functions?.GetData(row._designId);
            if (design == null || design._functionType != type) continue;
            if (!Check(design, row, compareValue, character, designStage, target, heroes)) continue;
            if (design._formatType == DesignContentsFunction.Data.FormatType.Multiply) mul += (decimal)row._value;
            else if (design._formatType == DesignContentsFunction.Data.FormatType.Sum) sum += (decimal)row._value;
        }
        return (baseValue + sum) * (1.0m + mul);
    }

    /// <summary>The summed multiply rows of one kind, account-wide rows first (no battle rows).</summary>
    public static decimal GetContentsFunctionMultiply(FunctionType type, Character? character)
    {
        var functions = TableSet.Default.Get<DesignContentsFunction>();
        var list = new List<ContentsFunctionData>(Global.Instance.GetContentsFunctionList());
        if (character != null) list.AddRange(character.GetContentsFunctionList());
        decimal mul = 0;
        foreach (var row in list)
        {
            var design = functions?.GetData(row._designId);
            if (design == null || design._functionType != type || design._formatType != DesignContentsFunction.Data.FormatType.Multiply) continue;
            if (Check(design, row, 0, character, null, null, TableSet.Default.Get<DesignCharacter>())) mul += (decimal)row._value;
        }
        return mul;
    }

    /// <summary>Whether a row applies: to the item compared, the stage's attribute, the target's or the hero's design values.</summary>
    public static bool Check(ContentsFunctionData row, int compareValue, Character? character, DesignStage.Data? designStage, Character? target)
    {
        var design = TableSet.Default.Get<DesignContentsFunction>()?.GetData(row._designId);
        return design != null && Check(design, row, compareValue, character, designStage, target, TableSet.Default.Get<DesignCharacter>());
    }

    /// <summary>Whether a row applies, reading the heroes' design rows from <paramref name="heroes"/>.</summary>
    public static bool Check(DesignContentsFunction.Data design, ContentsFunctionData row, int compareValue, Character? character,
        DesignStage.Data? designStage, Character? target, DesignCharacter? heroes)
    {
        var type = design._functionTargetType;
        switch (type)
        {
            case TargetType.None:
                return true;
            case TargetType.ItemId:
                return compareValue == row._condition;
            case TargetType.StageAttribute:
                return designStage != null && designStage._attribute == row._condition;
        }
        var who = type is >= TargetType.Enemy_CharacterFame and <= TargetType.Enemy_CharacterId ? target
            : type is >= TargetType.User_CharacterFame and <= TargetType.User_CharacterId ? character
            : null;
        var hero = who?.GetDesignCharacter(heroes);
        if (hero == null) return false;
        var value = type switch
        {
            TargetType.Enemy_CharacterFame or TargetType.User_CharacterFame => hero._fame,
            TargetType.Enemy_CharacterAttribute or TargetType.User_CharacterAttribute => hero._attribute,
            TargetType.Enemy_CharacterType or TargetType.User_CharacterType => hero._type,
            TargetType.Enemy_CharacterNation or TargetType.User_CharacterNation => hero._nation,
            TargetType.Enemy_CharacterAttackType or TargetType.User_CharacterAttackType => hero._attackType,
            TargetType.Enemy_CharacterGroundType or TargetType.User_CharacterGroundType => (int)hero._groundType,
            _ => hero._id,
        };
        return value == row._condition;
    }
}
