using TYPE = Game.Rules.Tables.DesignCriteria.Data.TYPE;

namespace Game.Rules.State;

/// <summary>
/// The mission criteria a hero's level, grade or enchantment raise reports: a plain count, then
/// counts by the new value and by each of the hero's traits, then the per-hero value. The client
/// reports them; the server counts the same deeds for the progress it keeps.
/// </summary>
public static class HeroGrowthCriteria
{
    public enum Growth { Level, Grade, Enchant }

    private sealed record Types(TYPE Count, TYPE ByValue, TYPE ByFame, TYPE ByAttribute, TYPE ByType, TYPE ByNation, TYPE ByAttackType, TYPE? PerHero);

    private static readonly Dictionary<Growth, Types> Table = new()
    {
        [Growth.Level] = new(TYPE.Character_LevelUp, TYPE.Character_LevelUp_Count_1, TYPE.Character_LevelUp_Count_Fame,
            TYPE.Character_LevelUp_Count_Attribute, TYPE.Character_LevelUp_Count_Type, TYPE.Character_LevelUp_Count_Nation,
            TYPE.Character_LevelUp_Count_AttackType, TYPE.Character_LevelUp_Target),
        [Growth.Grade] = new(TYPE.Character_GradeUp, TYPE.Character_GradeUp_Count, TYPE.Character_GradeUp_Count_Fame,
            TYPE.Character_GradeUp_Count_Attribute, TYPE.Character_GradeUp_Count_CharType, TYPE.Character_GradeUp_Count_Nation,
            TYPE.Character_GradeUp_Count_AttackType, null),
        [Growth.Enchant] = new(TYPE.Character_EnchantUp, TYPE.Character_EnchantUp_Count_1, TYPE.Character_EnchantUp_Count_Fame,
            TYPE.Character_EnchantUp_Count_Attribute, TYPE.Character_EnchantUp_Count_CharType, TYPE.Character_EnchantUp_Count_Nation,
            TYPE.Character_EnchantUp_Count_AttackType, TYPE.Character_Enchant_Target),
    };

    private static int Value(Growth growth, Character hero) => growth switch
    {
        Growth.Level => hero._level,
        Growth.Grade => hero._grade,
        _ => hero._enchantLevel,
    };

    /// <summary>One deed of a raise: its criteria, the amount (or the value a fix raises to) and the two conditions.</summary>
    public readonly record struct Deed(TYPE Type, long Value, int Condition1, int Condition2, bool IsFix);

    /// <summary>The deeds of one raise; the per-trait counts read the first answer hero, none without heroes.</summary>
    public static List<Deed> Deeds(Growth growth, List<Character>? answerHeroes, TableSet? tables = null)
    {
        var t = Table[growth];
        var deeds = new List<Deed> { new(t.Count, 1, 0, 0, false) };
        if (answerHeroes is not { Count: > 0 }) return deeds;
        var first = answerHeroes[0];
        var v = Value(growth, first);
        deeds.Add(new(t.ByValue, 1, v, 0, false));
        deeds.Add(new(t.ByFame, 1, v, first.GetDesignCharacterFame(tables)?._id ?? 0, false));
        deeds.Add(new(t.ByAttribute, 1, v, first.GetDesignCharacterAttribute(tables)?._id ?? 0, false));
        deeds.Add(new(t.ByType, 1, v, first.GetDesignCharacterType(tables)?._id ?? 0, false));
        deeds.Add(new(t.ByNation, 1, v, first.GetDesignCharacterNation(tables)?._id ?? 0, false));
        deeds.Add(new(t.ByAttackType, 1, v, first.GetDesignCharacterAttackType(tables)?._id ?? 0, false));
        if (t.PerHero is { } perHero)
            foreach (var hero in answerHeroes) deeds.Add(new(perHero, Value(growth, hero), hero._designId, 0, true));
        return deeds;
    }

    /// <summary>Reports one raise to the missions.</summary>
    public static void Report(MissionProgressManager missions, Growth growth, List<Character>? answerHeroes, TableSet? tables = null)
    {
        foreach (var d in Deeds(growth, answerHeroes, tables))
        {
            if (d.IsFix) missions.AddFixMissionProgress(d.Type, d.Value, d.Condition1, d.Condition2);
            else missions.AddMissionProgress(d.Type, d.Value, d.Condition1, d.Condition2);
        }
    }
}
