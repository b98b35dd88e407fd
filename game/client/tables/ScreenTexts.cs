using Game.Rules.Tables;

namespace Game.Client.Tables;

/// <summary>
/// A text a screen writes around its numbers ("LV. {0}"): a row of the language table, with the
/// words it reads in English where the texts are not loaded (a table of only some texts).
/// </summary>
public readonly record struct ScreenText(int Id, string English)
{
    /// <summary>The text in the current language.</summary>
    public string Text => TableManager.String(Id) is { Length: > 0 } t ? t : English;

    /// <summary>The text with its arguments filled in.</summary>
    public string Format(params object?[] args) => TableSet.FormatText(Text, args);
}

/// <summary>The texts the screens write around their numbers, each with its English words.</summary>
public static class ScreenTexts
{
    public static readonly ScreenText StageNumber = new ScreenText(71289, "{0} STAGE");
    public static readonly ScreenText WorldStage = new ScreenText(71290, "{0} - {1} STAGE");
    public static readonly ScreenText StagesAhead = new ScreenText(71291, "+{0} STAGE");
    public static readonly ScreenText HeroLevel = new ScreenText(71292, "LV. {0}");
    public static readonly ScreenText SkillLevel = new ScreenText(71293, "Lv.{0}");
    public static readonly ScreenText NeedLevel = new ScreenText(71294, "LV.{0}");
    public static readonly ScreenText AtMaximum = new ScreenText(71295, " (Max)");
    public static readonly ScreenText CardLevel = new ScreenText(71296, "lv. {0}");
    public static readonly ScreenText TeamLevelOfNeed = new ScreenText(71297, "lv. {0} / lv. {1}");
    public static readonly ScreenText TowerLevelOfNeed = new ScreenText(71298, "LV.{0} / LV.{1}");
    public static readonly ScreenText Seconds = new ScreenText(71299, "{0} Sec");
    public static readonly ScreenText AltarLevel = new ScreenText(71300, "Lv. {0}");
    public static readonly ScreenText AltarMaxLevel = new ScreenText(71301, "Lv. MAX");
    public static readonly ScreenText StageName = new ScreenText(71302, "Stage {0}");
    public static readonly ScreenText LoginDay = new ScreenText(71303, "{0} Day");
    public static readonly ScreenText RewardLevel = new ScreenText(71304, "LEVEL {0}");
    public static readonly ScreenText Error = new ScreenText(71305, "Error: {0}");
}
