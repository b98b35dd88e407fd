/*
 * Checks how the device culture is turned into a game language, which log lines that leaves
 * behind, and how a layout lists the languages on offer. The device is simulated by replacing the
 * DeviceLocale.Culture delegate, and log output is caught by swapping the EngineLog sink for a
 * list. Both are static, as are the cached device language and the log switch, so the constructor
 * prepares them and Dispose puts them back after each test case.
 */
using System.Globalization;
using Engine.Core;

public class LanguageTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the delegate as it was
    /// before the test replaced it.
    /// </summary>
    private readonly Func<CultureInfo?> _old = DeviceLocale.Culture;
    private readonly Action<LogLevel, string> _oldSink;
    private readonly List<string> _lines = new();

    public LanguageTests()
    {
        // SetSink returns the sink it replaces, which Dispose needs to restore. The level is
        // dropped because these tests look at the text alone.
        _oldSink = EngineLog.SetSink((_, m) => _lines.Add(m));
        // The cached locale outlives a test; without this reset a case could see the language of
        // the one before.
        SupportLanguageList.mCurrentDeviceLanguage = "";
    }

    public void Dispose()
    {
        DeviceLocale.Culture = _old;
        EngineLog.SetSink(_oldSink);
        SupportLanguageList.mCurrentDeviceLanguage = "";
        Log._isEnable = true;
    }

    /// <summary>
    /// Chinese is split by script or region: TW and Hant give Chinese, CN and Hans give
    /// Chinese_Simple. Other languages go by the language part, so de-AT is German. An unsupported,
    /// empty or missing culture ends in English.
    /// </summary>
    [Theory]
    [InlineData("zh-TW", SupportLanguage.Language.Chinese)]
    [InlineData("zh-Hant-HK", SupportLanguage.Language.Chinese)]
    [InlineData("zh-CN", SupportLanguage.Language.Chinese_Simple)]
    [InlineData("zh-Hans", SupportLanguage.Language.Chinese_Simple)]
    [InlineData("ko-KR", SupportLanguage.Language.Korean)]
    [InlineData("ja-JP", SupportLanguage.Language.Japanese)]
    [InlineData("de-AT", SupportLanguage.Language.German)]
    [InlineData("pt-BR", SupportLanguage.Language.Portuguese)]
    [InlineData("tr-TR", SupportLanguage.Language.Turkish)]
    [InlineData("hi-IN", SupportLanguage.Language.Hindi)]
    [InlineData("nl-NL", SupportLanguage.Language.English)]
    [InlineData("en-US", SupportLanguage.Language.English)]
    [InlineData("", SupportLanguage.Language.English)]
    [InlineData(null, SupportLanguage.Language.English)]
    public void First_start_language_follows_the_device(string? culture, SupportLanguage.Language expected)
    {
        DeviceLocale.Culture = () => culture is null ? null : CultureInfo.GetCultureInfo(culture);
        Assert.Equal(expected, SupportLanguageList.GetCurrentSystemLanguage());
        Assert.Contains("SupportLanguageList #0", _lines);
    }

    [Fact]
    public void Hindi_is_found_through_the_lower_cased_locale()
    {
        DeviceLocale.Culture = () => CultureInfo.GetCultureInfo("hi-IN");
        SupportLanguageList.GetCurrentSystemLanguage();
        // The cached form is lower case with an underscore, while the logged form keeps the
        // region's capitals.
        Assert.Equal("hi_in", SupportLanguageList.mCurrentDeviceLanguage);
        Assert.Contains("SupportLanguageList else", _lines);
        Assert.Contains("Android lang: hi_IN", _lines);
    }

    [Fact]
    public void Locale_texts_and_the_notice_board_language()
    {
        DeviceLocale.Culture = () => CultureInfo.GetCultureInfo("ko-KR");
        Assert.Equal("ko_KR", SupportLanguageList.GetLocale());
        Assert.Equal("ko", SystemLanguageHelper.GetSystemLanguage());
        Assert.Contains("System Locale: ko", _lines);

        // With no culture the two helpers differ: GetLocale returns its last cached text, and
        // GetSystemLanguage answers "Editor".
        DeviceLocale.Culture = () => null;
        Assert.Equal("ko_KR", SupportLanguageList.GetLocale()); // the cached text stays
        Assert.Contains("locale null", _lines);
        Assert.Equal("Editor", SystemLanguageHelper.GetSystemLanguage());
    }

    [Fact]
    public void Platform_lines_appear_even_with_the_log_switched_off()
    {
        Log.ApplyClientLogFlag("0");
        DeviceLocale.Culture = () => CultureInfo.GetCultureInfo("nl-NL");
        SupportLanguageList.GetCurrentSystemLanguage();
        SystemLanguageHelper.GetSystemLanguage();
        Assert.Contains("SupportLanguageList #0", _lines);
        // Flag "0" silences the "System Locale" line but not the "SupportLanguageList #0" line, so
        // the two take different routes to the sink.
        Assert.DoesNotContain(_lines, l => l.StartsWith("System Locale", StringComparison.Ordinal));
    }

    /// <summary>
    /// Names are trimmed and empty entries dropped, so " Korean ; Chinese_Simple ;" yields two
    /// names in the written order.
    /// </summary>
    [Theory]
    [InlineData("English;Korean", "English;Korean")]
    [InlineData(" Korean ; Chinese_Simple ;", "Korean;Chinese_Simple")]
    [InlineData("", "")]
    public void A_layout_names_the_offered_languages_in_its_order(string written, string offered)
    {
        using var host = new Engine.Hosts.HeadlessHost();
        var t = Engine.UI.Templates.Parse($"object List\n  SupportLanguageList languages=\"{written}\"\n", "list.layout", "List");
        Assert.Equal(offered, t.Instantiate(null).Get<SupportLanguageList>()!.Languages);
    }

    /// <summary>
    /// "13" matters because .NET enum parsing accepts numeric text by itself; a layout must use
    /// names.
    /// </summary>
    [Theory]
    [InlineData("Klingon")]
    [InlineData("13")]
    [InlineData("Unknown")]
    public void A_language_the_game_does_not_have_fails_the_layout_with_its_file_and_line(string written)
    {
        using var host = new Engine.Hosts.HeadlessHost();
        // Parsing and instantiating sit in one lambda, so the test accepts the error from either
        // step, as long as it names the layout and the bad word.
        var e = Assert.Throws<Engine.UI.TemplateException>(() =>
            Engine.UI.Templates.Parse($"object List\n  SupportLanguageList languages=English;{written}\n", "list.layout", "List").Instantiate(null));
        Assert.Contains("list.layout", e.Message);
        Assert.Contains($"'{written}' is not a language", e.Message);
    }
}
