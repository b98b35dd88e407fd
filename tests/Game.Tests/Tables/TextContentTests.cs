using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Xml;

namespace Game.Tests.Tables;

/// <summary>
/// Every text a player can see comes from the language table in every shipped language: the
/// layouts name text ids instead of captions, every id the layouts, the code, the tables and the
/// server's content name has its English and its Korean, and a text with arguments gets them.
/// </summary>
public class TextContentTests
{
    private static string Repository()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Game.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository above the test folder");
    }

    private static string Content => Path.Combine(Repository(), "content");

    /// <summary>One row of a text table: its file, English and Korean.</summary>
    public sealed record Text(string File, string English, string Korean);

    /// <summary>The rows of the game and the common text tables by id (the game's row first, as the labels look them up).</summary>
    private static Dictionary<int, Text> ShippedTexts()
    {
        var texts = new Dictionary<int, Text>();
        foreach (var file in new[] { "Bundles/XmlConvert/Language.xml", "Resources/Common/Xml/CommonLanguage.xml" })
        {
            var doc = TableXml.Parse(File.ReadAllText(Path.Combine(Content, file)), file);
            foreach (XmlElement row in doc.SelectNodes("/Root/Row")!)
                texts.TryAdd(int.Parse(row.GetAttribute("id"), CultureInfo.InvariantCulture),
                    new Text(Path.GetFileName(file), row.GetAttribute("english"), row.GetAttribute("korean")));
        }
        return texts;
    }

    private static readonly Regex Placeholder = new(@"\{(\d+)(?:[,:][^}]*)?\}", RegexOptions.Compiled);

    /// <summary>The highest argument a text takes plus one (0: none).</summary>
    public static int Arguments(string text) =>
        Placeholder.Matches(text).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) + 1).DefaultIfEmpty(0).Max();

    /// <summary>A text id named somewhere, with where it is named and how many arguments that place fills (null: not a formatting place).</summary>
    public sealed record Named(int Id, string Where, int? Filled = null, string? English = null);

    /// <summary>What is wrong with the texts of these names: no row, a language missing, arguments left open or mismatched.</summary>
    public static List<string> Faults(IEnumerable<Named> named, IReadOnlyDictionary<int, Text> texts)
    {
        var faults = new List<string>();
        foreach (var n in named)
        {
            if (!texts.TryGetValue(n.Id, out var t)) { faults.Add($"{n.Where}: text {n.Id} has no row"); continue; }
            if (t.English.Length == 0) faults.Add($"{n.Where}: text {n.Id} has no English");
            else if (n.English != null && n.English != t.English) faults.Add($"{n.Where}: text {n.Id} reads \"{t.English}\" in English, the code \"{n.English}\"");
            if (t.Korean.Length == 0) faults.Add($"{n.Where}: text {n.Id} \"{t.English}\" has no Korean");
            var takes = Math.Max(Arguments(t.English), Arguments(t.Korean));
            if (Arguments(t.English) != Arguments(t.Korean))
                faults.Add($"{n.Where}: text {n.Id} takes {Arguments(t.English)} arguments in English and {Arguments(t.Korean)} in Korean");
            if (n.Filled is { } filled && filled < takes)
                faults.Add($"{n.Where}: text {n.Id} \"{t.English}\" takes {takes} arguments, {filled} filled here");
        }
        return faults;
    }

    // ---- layouts -------------------------------------------------------------------------------

    private static readonly Regex Setting = new(@"(?<=\s)(\w+)=(""(?:[^""\\]|\\.)*""|\S+)", RegexOptions.Compiled);

    /// <summary>Settings of layouts whose value is a text id: (component, setting).</summary>
    private static readonly (string Component, string Setting)[] TextIdSettings =
    [
        ("UILabel", "textId"), ("UIInput", "defaultTextId"), ("AttachTopUI", "_title"), ("AttachTopUI", "title"),
        ("LanguageApply", "_languageID"), ("LanguageApply", "languageID"), ("AttachGuide", "_msg"), ("AttachGuide", "msg"),
    ];

    /// <summary>
    /// Captions with letters written into a layout (file:line), and the text ids it names; a layout
    /// caption is never filled, so its text may take no argument.
    /// </summary>
    public static (List<string> captions, List<Named> named) ReadLayout(string file, string[] lines)
    {
        var captions = new List<string>();
        var named = new List<Named>();
        for (var i = 0; i < lines.Length; i++)
        {
            var words = lines[i].TrimStart();
            if (words.StartsWith('#') || words.StartsWith("object ", StringComparison.Ordinal)) continue;
            var component = words.Split(' ', 2)[0];
            foreach (Match m in Setting.Matches(lines[i]))
            {
                var key = m.Groups[1].Value;
                var value = m.Groups[2].Value.Trim('"');
                if (key is "text" or "defaultText" && value.Any(char.IsLetter))
                    captions.Add($"{file}:{i + 1}: {component} {key}=\"{value}\" is a caption with letters; name a text id ({key}Id)");
                if (TextIdSettings.Contains((component, key)) && int.TryParse(value, CultureInfo.InvariantCulture, out var id) && id > 0)
                    named.Add(new Named(id, $"{file}:{i + 1}", 0));
            }
        }
        return (captions, named);
    }

    /// <summary>The shipped layouts (the tools' sample screens are not shipped).</summary>
    private static IEnumerable<(string name, string[] lines)> ShippedLayouts()
    {
        var root = Path.Combine(Content, "Resources");
        foreach (var file in Directory.EnumerateFiles(root, "*.layout", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var name = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (name.StartsWith("Sample/", StringComparison.Ordinal)) continue;
            yield return (name, File.ReadAllLines(file));
        }
    }

    [Fact]
    public void No_shipped_layout_writes_a_caption_with_letters_and_every_text_id_it_names_reads_in_both_languages()
    {
        var texts = ShippedTexts();
        var faults = new List<string>();
        var named = new List<Named>();
        foreach (var (name, lines) in ShippedLayouts())
        {
            var (captions, ids) = ReadLayout(name, lines);
            faults.AddRange(captions);
            named.AddRange(ids);
        }
        Assert.NotEmpty(named);
        faults.AddRange(Faults(named, texts));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void A_caption_with_letters_a_missing_language_and_an_argument_a_layout_cannot_fill_are_reported()
    {
        var (captions, named) = ReadLayout("Popup/Prefab_Popup_X.layout",
        [
            "object Prefab_Popup_X",
            "  object Title",
            "    UILabel text=\"Party Setting\" fontSize=28",
            "  object Count",
            "    UILabel text=\"3 / 9\" fontSize=22",
            "  object Name",
            "    UILabel textId=7 fontSize=22",
            "  object Lost",
            "    UILabel textId=8",
            "  object Input",
            "    UIInput defaultText=\"2 to 10 characters\"",
        ]);
        Assert.Equal(
        [
            "Popup/Prefab_Popup_X.layout:3: UILabel text=\"Party Setting\" is a caption with letters; name a text id (textId)",
            "Popup/Prefab_Popup_X.layout:11: UIInput defaultText=\"2 to 10 characters\" is a caption with letters; name a text id (defaultTextId)",
        ], captions);
        var texts = new Dictionary<int, Text> { [7] = new("Language.xml", "Name", ""), [8] = new("Language.xml", "Lost ({0})", "끊김 ({0})") };
        Assert.Equal(
        [
            "Popup/Prefab_Popup_X.layout:7: text 7 \"Name\" has no Korean",
            "Popup/Prefab_Popup_X.layout:9: text 8 \"Lost ({0})\" takes 1 arguments, 0 filled here",
        ], Faults(named, texts));
    }

    // ---- the code ------------------------------------------------------------------------------

    // Constants of text ids, by the names the code gives them ("...Text", "...TextId", "..._LANG_ID", "Text...").
    private static readonly Regex TextConstant = new(@"const int ((?:\w*(?:Text|TextId|LANG_ID|LanguageId))|(?:Text[A-Z]\w*)) = (\d+);", RegexOptions.Compiled);

    // Text ids written as numbers where a text is looked up or shown.
    private static readonly Regex TextLiteral = new(
        @"(?:\bString|CommonString|TextOf|GetKorean|AddMsg|MSGBOXTYPE\.\w+,|SetLanguage\(\w+,)\s*\(?\s*(\d{4,6})\b", RegexOptions.Compiled);

    private static readonly Regex ScreenTextDeclaration = new(@"new ScreenText\((\d+), ""((?:[^""\\]|\\.)*)""\)", RegexOptions.Compiled);

    /// <summary>
    /// Texts with arguments that a place hands on rather than formats, with what fills them there:
    /// the name of the constant and the number of arguments the filling place gives.
    /// </summary>
    private static readonly Dictionary<string, int> FilledElsewhere = new(StringComparer.Ordinal)
    {
        // the failure box fills the code ("-" without one)
        ["FAILED_NET_LANG_ID"] = 1,
        // returned with their one number, formatted by the callers of the time-left helpers
        ["DaysLeftTextId"] = 1, ["HoursLeftTextId"] = 1, ["MinutesLeftTextId"] = 1,
        // returned with the step and the step count
        ["StepTextId"] = 2,
        // read into a format, filled with the chance on the next line
        ["RateText"] = 1,
    };

    private static IEnumerable<(string file, string text)> CodeFiles()
    {
        var root = Path.Combine(Repository(), "game");
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(Repository(), file).Replace('\\', '/');
            if (rel.Contains("/obj/", StringComparison.Ordinal) || rel.Contains("/bin/", StringComparison.Ordinal)) continue;
            yield return (rel, File.ReadAllText(file));
        }
    }

    /// <summary>How many arguments the format call around <paramref name="at"/> fills, null when it is in none.</summary>
    public static int? FilledAt(string code, int at)
    {
        var end = code.IndexOf(';', at);
        if (end < 0) end = code.Length;
        var start = code.LastIndexOf(';', at) + 1;
        // The innermost "...Format(" / "FormatText(" open at the name.
        var depth = 0;
        for (var i = at; i >= start; i--)
        {
            if (code[i] == ')') depth++;
            else if (code[i] == '(')
            {
                if (depth > 0) { depth--; continue; }
                var name = Regex.Match(code[start..i], @"(\w+)\s*$").Groups[1].Value;
                if (!name.EndsWith("Format", StringComparison.Ordinal) && name != "FormatText") continue;
                // Count its arguments after the one that holds the text.
                var args = 0;
                var d = 0;
                var seenText = false;
                for (var k = i + 1; k < end; k++)
                {
                    var c = code[k];
                    if (c is '(' or '[' or '{') d++;
                    else if (c is ')' or ']' or '}')
                    {
                        if (d == 0) break;
                        d--;
                    }
                    else if (c == ',' && d == 0)
                    {
                        if (seenText) args++;
                        else if (k > at) { seenText = true; args = 1; }
                    }
                }
                return seenText ? args : 0;
            }
        }
        return null;
    }

    /// <summary>Every text id the code names: its constants (each place that uses one) and its literal ids.</summary>
    public static List<Named> NamedByCode(IEnumerable<(string file, string text)> files)
    {
        var all = files.ToList();
        var constants = new List<(string file, string name, int id)>();
        foreach (var (file, text) in all)
            foreach (Match m in TextConstant.Matches(text))
                constants.Add((file, m.Groups[1].Value, int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)));
        var named = new List<Named>();
        foreach (var (file, name, id) in constants)
        {
            named.Add(new Named(id, $"{file}: {name}"));
            var use = new Regex(@"\b" + Regex.Escape(name) + @"\b(?! = \d)");
            foreach (var (f, text) in all)
                foreach (Match m in use.Matches(text))
                {
                    var filled = FilledAt(text, m.Index);
                    if (FilledElsewhere.TryGetValue(name, out var n)) filled = n;
                    named.Add(new Named(id, $"{f}:{text[..m.Index].Count(c => c == '\n') + 1}: {name}", filled ?? 0));
                }
        }
        // The screens' texts around numbers carry their English words: the table's must be the same.
        foreach (var (file, text) in all)
            foreach (Match m in ScreenTextDeclaration.Matches(text))
                named.Add(new Named(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
                    $"{file}:{text[..m.Index].Count(c => c == '\n') + 1}", English: Regex.Unescape(m.Groups[2].Value)));
        foreach (var (file, text) in all)
            foreach (Match m in TextLiteral.Matches(text))
                named.Add(new Named(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
                    $"{file}:{text[..m.Index].Count(c => c == '\n') + 1}", FilledAt(text, m.Groups[1].Index) ?? 0));
        return named;
    }

    [Fact]
    public void Every_text_the_code_names_reads_in_both_languages_with_its_arguments_filled()
    {
        var named = NamedByCode(CodeFiles());
        Assert.Contains(named, n => n.Id == 46050);
        var faults = Faults(named, ShippedTexts());
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    [Fact]
    public void A_text_the_code_shows_without_its_argument_is_reported_and_one_it_formats_is_not()
    {
        var named = NamedByCode([("game/A.cs", """
            public sealed class A
            {
                public const int LostText = 46051;
                public const int DaysTextId = 54406;
                public static readonly ScreenText Level = new ScreenText(71292, "LV. {0}");
                void Show(int code, int days)
                {
                    MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, TableManager.String(LostText));
                    Label.SetPlainText(string.Format(CultureInfo.InvariantCulture, TableManager.String(DaysTextId), days));
                    InstanceMsg.Instance.AddMsg(99999, InstanceMsg.Position.Top, 1f);
                }
            }
            """)]);
        var texts = new Dictionary<int, Text>
        {
            [46051] = new("CommonLanguage.xml", "Lost ({0})", "끊김 ({0})"),
            [54406] = new("Language.xml", "{0} days left", "{0}일 남음"),
            [71292] = new("Language.xml", "Lv {0}", "레벨 {0}"),
        };
        Assert.Equal(
        [
            "game/A.cs:8: LostText: text 46051 \"Lost ({0})\" takes 1 arguments, 0 filled here",
            "game/A.cs:5: text 71292 reads \"Lv {0}\" in English, the code \"LV. {0}\"",
            "game/A.cs:10: text 99999 has no row",
        ], Faults(named, texts));
    }

    // ---- the tables and the server's content ---------------------------------------------------

    /// <summary>Every text id the tables' id columns and the server's content name.</summary>
    private static List<Named> NamedByContent()
    {
        var named = new List<Named>();
        var folder = Path.Combine(Content, "Bundles", "XmlConvert");
        foreach (var r in ContentCheckTests.References.Where(r => r.Target == nameof(DesignLanguage)))
        {
            var file = r.Table["Design".Length..] + ".xml";
            var doc = TableXml.Parse(File.ReadAllText(Path.Combine(folder, file)), file);
            var rows = TableBase.RowsOf(doc, r.Table);
            for (var i = 0; i < rows.Count; i++)
                foreach (var raw in rows[i].GetAttribute(r.Column).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    if (int.TryParse(raw, CultureInfo.InvariantCulture, out var id) && id > 0)
                        named.Add(new Named(id, $"{file} row {i + 1} column {r.Column}"));
        }
        // The unlock settings: "stage,text,button".
        var config = TableXml.Parse(File.ReadAllText(Path.Combine(folder, "GameConfig.xml")), "GameConfig.xml");
        foreach (var row in TableBase.RowsOf(config, nameof(DesignGameConfig)))
            if (row.GetAttribute("configName").StartsWith("openMenu_", StringComparison.Ordinal)
                && row.GetAttribute("configValue").Split(',') is [_, var text, _] && int.TryParse(text, CultureInfo.InvariantCulture, out var id) && id > 0)
                named.Add(new Named(id, $"GameConfig.xml {row.GetAttribute("configName")}"));
        // The server's events and gacha offers name their texts by id.
        string[] keys = ["_name", "_tabName", "_buttonLangId", "_longDescription"];
        foreach (var file in new[] { "Events.json", "Gacha.json" })
        {
            void Walk(JsonElement e, string path)
            {
                if (e.ValueKind == JsonValueKind.Object)
                    foreach (var p in e.EnumerateObject())
                    {
                        if (keys.Contains(p.Name))
                            foreach (var v in p.Value.ValueKind == JsonValueKind.Array ? p.Value.EnumerateArray().ToArray() : [p.Value])
                                if ((v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) || int.TryParse(v.ValueKind == JsonValueKind.String ? v.GetString() : "", CultureInfo.InvariantCulture, out n)) && n > 0)
                                    named.Add(new Named(n, $"Server/{file} {path}.{p.Name}"));
                        Walk(p.Value, path + "." + p.Name);
                    }
                else if (e.ValueKind == JsonValueKind.Array)
                {
                    var i = 0;
                    foreach (var x in e.EnumerateArray()) Walk(x, $"{path}[{i++}]");
                }
            }
            using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, "Server", file)));
            Walk(json.RootElement, "");
        }
        return named;
    }

    [Fact]
    public void Every_text_the_tables_and_the_servers_content_name_reads_in_both_languages()
    {
        var named = NamedByContent();
        Assert.Contains(named, n => n.Where.StartsWith("Character.xml", StringComparison.Ordinal));
        Assert.Contains(named, n => n.Where.StartsWith("Server/Events.json", StringComparison.Ordinal));
        var faults = Faults(named, ShippedTexts());
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
