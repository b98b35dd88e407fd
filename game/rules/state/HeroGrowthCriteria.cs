using TYPE = Game.Rules.Tables.DesignCriteria.Data.TYPE;

namespace Game.Rules.State;

/// <summary>
/// The mission criteria a hero's level, grade or enchantment raise reports: a plain count, then
/// counts by the new value and by each of the hero's traits, then the per-hero value.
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

    /// <summary>Reports one raise; the per-trait counts read the first answer hero, none without heroes.</summary>
    public static void Report(MissionProgressManager missions, Growth growth, List<Character>? answerHeroes, TableSet? tables = null)
    {
        var t = Table[growth];
        missions.AddMissionProgress(t.Count, 1, 0, 0);
        if (answerHeroes is not { Count: > 0 }) return;
        var first = answerHeroes[0];
        var v = Value(growth, first);
        missions.AddMissionProgress(t.ByValue, 1, v, 0);
        missions.AddMissionProgress(t.ByFame, 1, v, first.GetDesignCharacterFame(tables)?._id ?? 0);
        missions.AddMissionProgress(t.ByAttribute, 1, v, first.GetDesignCharacterAttribute(tables)?._id ?? 0);
        missions.AddMissionProgress(t.ByType, 1, v, first.GetDesignCharacterType(tables)?._id ?? 0);
        missions.AddMissionProgress(t.ByNation, 1, v, first.GetDesignCharacterNation(tables)?._id ?? 0);
        missions.AddMissionProgress(t.ByAttackType, 1, v, first.GetDesignCharacterAttackType(tables)?._id ?? 0);
        if (t.PerHero is { } perHero)
            foreach (var hero in answerHeroes) missions.AddFixMissionProgress(perHero, Value(growth, hero), hero._designId, 0);
    }
}
