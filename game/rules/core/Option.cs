using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Platform;

namespace Game.Rules.Core;

/// <summary>
/// The typed front of the local preferences: every setting, marker and small record the client
/// keeps between runs. Keys are "Option_" + the option's name; every write saves at once. When
/// another account signs in on the device, everything but the device settings and ids goes.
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

    public enum TutorialData { ReportCount = 0, Size = 1 }

    public const string Prefix = "Option_";
    public const string SaveUserKey = "SaveUserKey";

    // Built once: volumes and speeds are read hit after hit in a battle, and the key never changes.
    private static readonly Dictionary<OptionType, string> _keys = Enum.GetValues<OptionType>().Distinct().ToDictionary(o => o, o => Prefix + o);

    public static string Key(OptionType option) => _keys.TryGetValue(option, out var key) ? key : Prefix + option;
    public static string Key(string name) => Prefix + name;

    private static void Saved() => Prefs.Save();

    // ---- typed options --------------------------------------------------------------------------

    public static string GetOption(OptionType option, string defaultValue) => Prefs.GetString(Key(option), defaultValue);
    public static int GetOption(OptionType option, int defaultValue) => Prefs.GetInt(Key(option), defaultValue);
    public static short GetOption(OptionType option, short defaultValue) => (short)Prefs.GetInt(Key(option), defaultValue);
    public static float GetOption(OptionType option, float defaultValue) => Prefs.GetFloat(Key(option), defaultValue);

    public static void SetOption(OptionType option, string value)
    {
        Prefs.SetString(Key(option), value ?? "");
        Saved();
        if (option == OptionType.Language) LanguageChanged?.Invoke();
    }

    /// <summary>Raised after the interface language may have changed (set, or every preference wiped).</summary>
    public static event Action? LanguageChanged;
    public static void SetOption(OptionType option, int value) { Prefs.SetInt(Key(option), value); Saved(); }
    public static void SetOption(OptionType option, short value) { Prefs.SetInt(Key(option), value); Saved(); }
    public static void SetOption(OptionType option, float value) { Prefs.SetFloat(Key(option), value); Saved(); }

    // ---- free-named options ---------------------------------------------------------------------

    public static string GetOption(string name, string defaultValue) => Prefs.GetString(Key(name), defaultValue);
    public static int GetOption(string name, int defaultValue) => Prefs.GetInt(Key(name), defaultValue);
    public static short GetOption(string name, short defaultValue) => (short)Prefs.GetInt(Key(name), defaultValue);

    public static void SetOption(string name, string value) { Prefs.SetString(Key(name), value ?? ""); Saved(); }
    public static void SetOption(string name, int value) { Prefs.SetInt(Key(name), value); Saved(); }
    public static void SetOption(string name, short value) { Prefs.SetInt(Key(name), value); Saved(); }

    // ---- per-id and per-slot options ------------------------------------------------------------

    private static string IdKey(OptionType option, long id) => Prefix + option + "_" + id.ToString(CultureInfo.InvariantCulture);

    public static int GetOptionAuctionGrade(OptionType option, int slot, int defaultValue) =>
        Prefs.GetInt(Prefix + option + slot.ToString(CultureInfo.InvariantCulture), defaultValue);

    public static void SetOptionAuctionGrade(OptionType option, int slot, int value)
    {
        Prefs.SetInt(Prefix + option + slot.ToString(CultureInfo.InvariantCulture), value);
        Saved();
    }

    /// <summary>Hidden-stage opening effect: 0 not shown yet, 1 shown, -1 switched off.</summary>
    public static int GetOptionHiddenStageEffect(int stageId) => Prefs.GetInt(IdKey(OptionType.HiddenStageOpenEffectFlag, stageId), 0);
    public static void SetOptionHiddenStageEffect(int stageId) { Prefs.SetInt(IdKey(OptionType.HiddenStageOpenEffectFlag, stageId), 1); Saved(); }
    public static void SetOptionHiddenStageEffectOff(int stageId) { Prefs.SetInt(IdKey(OptionType.HiddenStageOpenEffectFlag, stageId), -1); Saved(); }

    public static int GetOptionWorldOpen(int worldId) => Prefs.GetInt(IdKey(OptionType.OpenWorldId, worldId), 0);
    public static void SetOptionWorldOpen(int worldId) { Prefs.SetInt(IdKey(OptionType.OpenWorldId, worldId), 1); Saved(); }

    private static string OpenContentKey(OpenContent.Type type) => Prefix + nameof(OptionType.OpenContent) + "_" + type;

    public static bool IsOpenContent(OpenContent.Type type) => Prefs.GetInt(OpenContentKey(type), 0) == 1;

    /// <summary>Marks the content's menu-opening effect as shown (or not); writes only a change.</summary>
    public static void SetOpenContent(OpenContent.Type type, bool save)
    {
        if (IsOpenContent(type) == save) return;
        Prefs.SetInt(OpenContentKey(type), save ? 1 : 0);
        Saved();
    }

    public static bool GetOptionEnableSound() => GetOption(OptionType.EnableSound, 1) == 1;
    public static bool GetOptionEnablePush() => GetOption(OptionType.EnablePush, 1) == 1;
    public static void SetOptionEnableSound(bool enabled) => SetOption(OptionType.EnableSound, enabled ? 1 : 0);
    public static void SetOptionEnablePush(bool enabled) => SetOption(OptionType.EnablePush, enabled ? 1 : 0);

    // ---- special missions -----------------------------------------------------------------------

    private static string SpecialMissionKey(int id) => Prefix + "SpecialMission_" + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>Remembers the last reward threshold seen for a special mission, and whether it is unseen.</summary>
    public static void SetSpecialMissionNew(int specialMissionId, int lastCriteriaVal, bool isNew)
    {
        Prefs.SetInt(SpecialMissionKey(specialMissionId), (isNew ? 10000 : 20000) + lastCriteriaVal);
        Saved();
    }

    /// <summary>The last reward threshold seen for a special mission; <paramref name="isNew"/> is set when one is stored.</summary>
    public static int GetNewSpecialMission(int specialMissionId, ref bool isNew)
    {
        var key = SpecialMissionKey(specialMissionId);
        var value = Prefs.GetInt(key, 0);
        if (value > 0)
        {
            isNew = value < 20000;
            return isNew ? value - 10000 : value - 20000;
        }
        Prefs.SetInt(key, 0);
        Saved();
        return 0;
    }

    // ---- tutorial counters ----------------------------------------------------------------------

    private static string TutorialKey(TutorialData kind) => "Tutorial_" + kind;

    public static int GetTutorialData(TutorialData kind)
    {
        var text = Prefs.GetString(TutorialKey(kind), "0");
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return n;
        Log.Error($"option '{TutorialKey(kind)}' holds '{text}', not a number; counting from 0");
        return 0;
    }

    public static void SetTutorialData(TutorialData kind)
    {
        Prefs.SetString(TutorialKey(kind), (GetTutorialData(kind) + 1).ToString(CultureInfo.InvariantCulture));
        Saved();
    }

    public static void ClearTutorialData()
    {
        Prefs.SetString(TutorialKey(TutorialData.ReportCount), "0");
        Saved();
    }

    // ---- language -------------------------------------------------------------------------------

    /// <summary>The interface language the player chose; Unknown when none was chosen yet.</summary>
    public static SupportLanguage.Language GetLanguage() => ParseLanguage(OptionType.Language);

    public static void SetLanguage(SupportLanguage.Language language) => SetOption(OptionType.Language, language.ToString());

    public static SupportLanguage.Language GetLanguageOrg() => ParseLanguage(OptionType.LanguageOrg);

    public static void SetLanguageOrg(SupportLanguage.Language language) => SetOption(OptionType.LanguageOrg, language.ToString());

    // The last text of each language option and the language it named. Every text shown or logged asks
    // for the language, hit after hit in a battle; the parse reads the runtime's names of the enumeration,
    // which a full collection may drop, to be made again in the middle of a frame.
    private sealed record ParsedLanguage(string Text, SupportLanguage.Language Language);
    private static volatile ParsedLanguage? _language, _languageOrg;

    private static SupportLanguage.Language ParseLanguage(OptionType option)
    {
        var text = GetOption(option, "Unknown");
        var known = option == OptionType.Language ? _language : option == OptionType.LanguageOrg ? _languageOrg : null;
        if (known != null && known.Text == text) return known.Language;
        if (Enum.TryParse<SupportLanguage.Language>(text, true, out var l) && Enum.IsDefined(l) && !int.TryParse(text, out _))
        {
            if (option == OptionType.Language) _language = new ParsedLanguage(text, l);
            else if (option == OptionType.LanguageOrg) _languageOrg = new ParsedLanguage(text, l);
            return l;
        }
        Log.Error($"option '{Key(option)}' holds '{text}', which names no language; using Unknown");
        return SupportLanguage.Language.Unknown;
    }

    // ---- account --------------------------------------------------------------------------------

    /// <summary>Wipes every preference (account reset and sign-out).</summary>
    public static void DeleteAll()
    {
        Prefs.DeleteAll();
        Saved();
        LanguageChanged?.Invoke();
    }

    /// <summary>
    /// Switches the local options to another account: new-markers, flags, last worlds and battle
    /// choices go; volumes, screen settings, quality, sleep, the ids and the accepted policy stay.
    /// </summary>
    public static void ChangeAccount(string userKey)
    {
        if (Prefs.HasKey(SaveUserKey) && Prefs.GetString(SaveUserKey, "") == userKey) return;

        // The client's own settings (volumes, screen, language) are kept by the client; without one
        // the stored volumes and screen size are all there is.
        var restoreClient = KeepClientSettings?.Invoke() ?? KeepStoredDeviceSettings();
        var lowQuality = GetOption(OptionType.LowQuality, 0);
        var screenSleep = GetOption(OptionType.ScreenSleep, 0);
        var loginId = Global.LoginID;
        var googleId = Global.GoogleID;
        var appleId = Global.AppleID;
        var policy = GetOption(OptionType.ServicesPolicy, "");
        // The device's first start, not the account's: the analytics count the install from it.
        var firstOpen = GetOption(OptionType.FirstOpenDateTime, "");

        DeleteAll();

        restoreClient();

        SetOption(OptionType.LowQuality, lowQuality);
        SetOption(OptionType.ScreenSleep, screenSleep);
        SetOption(OptionType.Android_Permission, "TRUE");
        Global.LoginID = loginId;
        Global.GoogleID = googleId;
        Global.AppleID = appleId;
        SetOption(OptionType.ServicesPolicy, policy);
        if (firstOpen.Length > 0) SetOption(OptionType.FirstOpenDateTime, firstOpen);

        Prefs.SetString(SaveUserKey, userKey);
        Saved();
    }

    /// <summary>
    /// Called before an account change wipes the options: takes what the client keeps across it
    /// (the sound manager's volumes, the screen size, the language settled again as at a first
    /// start) and gives back what puts it in place after the wipe. Set by the client.
    /// </summary>
    public static Func<Action>? KeepClientSettings { get; set; }

    private static Action KeepStoredDeviceSettings()
    {
        var bgm = GetOption(OptionType.BGMVolume, 1f);
        var se = GetOption(OptionType.SEVolume, 1f);
        var width = GetOption(OptionType.Original_Screen_Width, 0);
        var height = GetOption(OptionType.Original_Screen_Height, 0);
        return () =>
        {
            SetOption(OptionType.BGMVolume, bgm);
            SetOption(OptionType.SEVolume, se);
            if (width > 0) SetOption(OptionType.Original_Screen_Width, width);
            if (height > 0) SetOption(OptionType.Original_Screen_Height, height);
        };
    }

    // ---- stored objects -------------------------------------------------------------------------

    private static readonly JsonSerializerOptions ObjectJson = new() { IncludeFields = true };

    /// <summary>
    /// Keeps a record under a key of its own, as Base64 of its JSON. The JSON names no types, so
    /// reading it back can only ever build a <typeparamref name="T"/>.
    /// </summary>
    public static void Save<T>(string name, T value)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(value, ObjectJson);
        Prefs.SetString(name, Convert.ToBase64String(bytes));
        Saved();
    }

    /// <summary>The record kept under the key; none when absent, or (with a log line) when it no longer reads as a T.</summary>
    public static T? Load<T>(string name) where T : class
    {
        if (!Prefs.HasKey(name)) return null;
        var text = Prefs.GetString(name, "");
        try
        {
            return JsonSerializer.Deserialize<T>(Convert.FromBase64String(text), ObjectJson);
        }
        catch (Exception e) when (e is FormatException or JsonException or NotSupportedException)
        {
            Log.Error($"stored '{name}' does not read as {typeof(T).Name} ({e.Message}); starting without it");
            return null;
        }
    }
}
