
/// <summary>
/// The typed front of the local preferences. For now only what the tables and the configuration
/// loader need (the interface language and the selected configuration), held for the run.
/// </summary>
public static class Option
{
    public enum OptionType
    {
        BGMVolume = 0,
        SEVolume = 1,
        Original_Screen_Width = 2,
        Original_Screen_Height = 3,
        LowQuality = 4,
        ScreenSleep = 5,
        Language = 6,
        Android_Permission = 7,
        LoginID = 8,
        GoogleID = 9,
        AppleID = 10,
        ServicesPolicy = 11,
        Achievement_Filter_Gold = 12,
        Achievement_Filter_Silver = 13,
        Achievement_Filter_Bronze = 14,
        BeginnerMissionUserID = 15,
        BeginnerMission = 16,
        LastPlayWorld = 17,
        LastPlayNormalWorld = 18,
        SelectedConfig = 19,
        NewTowerSkill = 20,
        NewRelic = 21,
        InGame_GameSpeed = 22,
        InGame_Auto = 23,
        HiddenStageOpenEffectFlag = 10000,
        OpenWorldId = 10001,
        UpgradeNew = 10002,
        EnableSound = 10003,
        EnablePush = 10004,
        AchievementNew = 10005,
        RequestStoreReview = 10006,
        RequestStoreReviewCount = 10007,
        OpenContent = 20000,
        FirstOpenDateTime = 20001,
        LanguageOrg = 20002,
        Skin = 20003,
    }

    private static readonly Dictionary<string, string> Store = new(StringComparer.Ordinal);

    private static string Key(OptionType option) => "Option_" + option;

    public static string GetOption(OptionType option, string defaultValue) =>
        Store.TryGetValue(Key(option), out var v) ? v : defaultValue;

    public static void SetOption(OptionType option, string value) => Store[Key(option)] = value;

    /// <summary>The interface language the player chose; Unknown when none was chosen yet.</summary>
    public static SupportLanguage.Language GetLanguage() => ParseLanguage(GetOption(OptionType.Language, "Unknown"));

    public static void SetLanguage(SupportLanguage.Language language) => SetOption(OptionType.Language, language.ToString());

    public static SupportLanguage.Language GetLanguageOrg() => ParseLanguage(GetOption(OptionType.LanguageOrg, "Unknown"));

    public static void SetLanguageOrg(SupportLanguage.Language language) => SetOption(OptionType.LanguageOrg, language.ToString());

    private static SupportLanguage.Language ParseLanguage(string text) =>
        Enum.TryParse<SupportLanguage.Language>(text, true, out var l) && Enum.IsDefined(l) && !int.TryParse(text, out _)
            ? l : SupportLanguage.Language.Unknown;

    public const string SaveUserKey = "SaveUserKey";

    /// <summary>What an account switch keeps: device settings, the permission flag, the login ids, the policy answer.</summary>
    private static readonly HashSet<string> KeptOnAccountChange = new(StringComparer.Ordinal)
    {
        Key(OptionType.BGMVolume), Key(OptionType.SEVolume), Key(OptionType.Original_Screen_Width),
        Key(OptionType.Original_Screen_Height), Key(OptionType.LowQuality), Key(OptionType.ScreenSleep),
        Key(OptionType.Android_Permission), Key(OptionType.LoginID), Key(OptionType.GoogleID), Key(OptionType.AppleID),
        Key(OptionType.ServicesPolicy),
    };

    /// <summary>Switches the local options to another account: what belonged to the previous one goes.</summary>
    public static void ChangeAccount(string userKey)
    {
        if (Store.TryGetValue(SaveUserKey, out var current) && current == userKey) return;
        foreach (var key in Store.Keys.ToList())
            if (!KeptOnAccountChange.Contains(key)) Store.Remove(key);
        Store[SaveUserKey] = userKey;
    }

    /// <summary>Deletes every local option.</summary>
    public static void DeleteAll() => Store.Clear();
}
