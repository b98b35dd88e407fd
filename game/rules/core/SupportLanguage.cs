using System.Globalization;
using Engine.Core;

namespace Game.Rules.Core;

/// <summary>Holder of the languages the game is shown in.</summary>
public class SupportLanguage
{
    /// <summary>Stored by member name in the options, sent as a number in every request.</summary>
    public enum Language
    {
        English = 1,
        French = 2,
        German = 3,
        Hindi = 4,
        Indonesian = 5,
        Italian = 6,
        Portuguese = 7,
        Russian = 8,
        Spanish = 9,
        Thai = 10,
        Turkish = 11,
        Vietnamese = 12,
        Korean = 13,
        Chinese = 14,
        Chinese_Simple = 15,
        Japanese = 16,
        Unknown = 17,
    }
}

/// <summary>The system languages a device reports (Hindi is not among them: it is found through the locale).</summary>
public enum SystemLanguage
{
    Unknown,
    English,
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    Korean,
    Japanese,
    French,
    Russian,
    Portuguese,
    German,
    Spanish,
    Thai,
    Italian,
    Indonesian,
    Vietnamese,
    Turkish,
    Dutch,
    Arabic,
    Polish,
    Swedish,
}

/// <summary>What the device says about its language and region; the culture source is replaced in tests.</summary>
public static class DeviceLocale
{
    /// <summary>The device's interface culture; null when the device reports none.</summary>
    public static Func<CultureInfo?> Culture { get; set; } = () => CultureInfo.CurrentUICulture;

    public static SystemLanguage GetSystemLanguage() => FromCulture(Culture());

    public static SystemLanguage FromCulture(CultureInfo? culture)
    {
        if (culture is null || culture.Name.Length == 0) return SystemLanguage.Unknown;
        var name = culture.Name;
        switch (culture.TwoLetterISOLanguageName)
        {
            case "zh":
                if (name.Contains("Hant", StringComparison.Ordinal) || name.EndsWith("-TW", StringComparison.Ordinal)
                    || name.EndsWith("-HK", StringComparison.Ordinal) || name.EndsWith("-MO", StringComparison.Ordinal))
                    return SystemLanguage.ChineseTraditional;
                if (name.Contains("Hans", StringComparison.Ordinal) || name.EndsWith("-CN", StringComparison.Ordinal)
                    || name.EndsWith("-SG", StringComparison.Ordinal))
                    return SystemLanguage.ChineseSimplified;
                return SystemLanguage.Chinese;
            case "en": return SystemLanguage.English;
            case "ko": return SystemLanguage.Korean;
            case "ja": return SystemLanguage.Japanese;
            case "fr": return SystemLanguage.French;
            case "ru": return SystemLanguage.Russian;
            case "pt": return SystemLanguage.Portuguese;
            case "de": return SystemLanguage.German;
            case "es": return SystemLanguage.Spanish;
            case "th": return SystemLanguage.Thai;
            case "it": return SystemLanguage.Italian;
            case "id": return SystemLanguage.Indonesian;
            case "vi": return SystemLanguage.Vietnamese;
            case "tr": return SystemLanguage.Turkish;
            case "nl": return SystemLanguage.Dutch;
            case "ar": return SystemLanguage.Arabic;
            case "pl": return SystemLanguage.Polish;
            case "sv": return SystemLanguage.Swedish;
            default: return SystemLanguage.Unknown;
        }
    }

    /// <summary>Language and country codes of the device's locale; null when it has none.</summary>
    public static (string language, string country)? GetLocale()
    {
        var culture = Culture();
        if (culture is null || culture.Name.Length == 0) return null;
        var country = "";
        if (!culture.IsNeutralCulture)
        {
            try { country = new RegionInfo(culture.Name).TwoLetterISORegionName; }
            catch (ArgumentException) { country = ""; }
        }
        return (culture.TwoLetterISOLanguageName, country);
    }
}

/// <summary>The list of languages offered in the options, and the first-start language choice.</summary>
public class SupportLanguageList : Component
{
    public List<SupportLanguage.Language> _supportLanguageList = new();

    /// <summary>The offered languages as a layout writes them: member names separated by ';'. A name that is no language is refused.</summary>
    public string Languages
    {
        get => string.Join(';', _supportLanguageList);
        set
        {
            var list = new List<SupportLanguage.Language>();
            foreach (var name in (value ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (int.TryParse(name, out _) || !Enum.TryParse<SupportLanguage.Language>(name, out var language)
                    || !Enum.IsDefined(language) || language == SupportLanguage.Language.Unknown)
                    throw new FormatException($"'{name}' is not a language");
                list.Add(language);
            }
            _supportLanguageList = list;
        }
    }

    /// <summary>The device locale as "language_country", cached; empty until read.</summary>
    public static string mCurrentDeviceLanguage = "";

    /// <summary>The interface language for a first start, from the device's system language.</summary>
    public static SupportLanguage.Language GetCurrentSystemLanguage()
    {
        EngineLog.Info("SupportLanguageList #0");
        switch (DeviceLocale.GetSystemLanguage())
        {
            case SystemLanguage.Chinese:
            case SystemLanguage.ChineseTraditional: return SupportLanguage.Language.Chinese;
            case SystemLanguage.ChineseSimplified: return SupportLanguage.Language.Chinese_Simple;
            case SystemLanguage.Korean: return SupportLanguage.Language.Korean;
            case SystemLanguage.Japanese: return SupportLanguage.Language.Japanese;
            case SystemLanguage.French: return SupportLanguage.Language.French;
            case SystemLanguage.Russian: return SupportLanguage.Language.Russian;
            case SystemLanguage.Portuguese: return SupportLanguage.Language.Portuguese;
            case SystemLanguage.German: return SupportLanguage.Language.German;
            case SystemLanguage.Spanish: return SupportLanguage.Language.Spanish;
            case SystemLanguage.Thai: return SupportLanguage.Language.Thai;
            case SystemLanguage.Italian: return SupportLanguage.Language.Italian;
            case SystemLanguage.Indonesian: return SupportLanguage.Language.Indonesian;
            case SystemLanguage.Vietnamese: return SupportLanguage.Language.Vietnamese;
            case SystemLanguage.Turkish: return SupportLanguage.Language.Turkish;
        }

        EngineLog.Info("SupportLanguageList else");
        var locale = GetLocale();
        if (string.IsNullOrEmpty(locale)) return SupportLanguage.Language.English;
        mCurrentDeviceLanguage = locale.ToLowerInvariant();
        return mCurrentDeviceLanguage.Contains("hi", StringComparison.Ordinal)
            ? SupportLanguage.Language.Hindi
            : SupportLanguage.Language.English;
    }

    /// <summary>Reads the device locale into the cache and returns it; keeps the cache when the device has none.</summary>
    public static string GetLocale()
    {
        try
        {
            var locale = DeviceLocale.GetLocale();
            if (locale is null)
            {
                EngineLog.Info("locale null");
                return mCurrentDeviceLanguage;
            }
            mCurrentDeviceLanguage = locale.Value.language + "_" + locale.Value.country;
            EngineLog.Info("Android lang: " + mCurrentDeviceLanguage);
        }
        catch (Exception e) when (e is CultureNotFoundException or InvalidOperationException)
        {
            EngineLog.Info("cls null");
        }
        return mCurrentDeviceLanguage;
    }
}

/// <summary>The device's language code for the notice board.</summary>
public static class SystemLanguageHelper
{
    public static string GetSystemLanguage()
    {
        string result;
        try
        {
            result = DeviceLocale.GetLocale()?.language ?? "Editor";
        }
        catch (Exception e) when (e is CultureNotFoundException or InvalidOperationException)
        {
            result = "Editor";
        }
        Log.Normal("System Locale: " + result);
        return result;
    }
}
