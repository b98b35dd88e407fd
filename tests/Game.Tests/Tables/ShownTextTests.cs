using System.Reflection;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Game.Tests.Tables;

/// <summary>
/// Every text id the client keeps for a toast, a box or a label names a row of the language table
/// that reads as something in every shipped language.
/// </summary>
public class ShownTextTests
{
    private static readonly Regex TextConstant = new("Text(Id)?\\d*$", RegexOptions.CultureInvariant);

    private static readonly Regex LiteralUse = new(
        "(AddMsg|Toast|CommonString|TableManager\\.String|MsgBox\\.Instance\\.Show\\(MsgBox\\.MSGBOXTYPE\\.\\w+,)\\s*\\(?\\s*(?<id>\\d{4,6})\\b",
        RegexOptions.CultureInvariant);

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Game.sln above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Every_text_id_the_client_shows_resolves_to_a_text_in_english_and_korean()
    {
        var path = Path.Combine(ResManager.ContentRoot, "Bundles", "XmlConvert", "Language.xml");
        // The game's texts and the start-up texts of the common table, which the boxes of the shell use.
        var common = Path.Combine(ResManager.ContentRoot, "Resources", "Common", "Xml", "CommonLanguage.xml");
        var rows = XDocument.Load(path).Root!.Elements("Row").Concat(XDocument.Load(common).Root!.Elements("Row"))
            .GroupBy(r => (int)r.Attribute("id")!).ToDictionary(g => g.Key, g => g.First());
        var missing = new List<string>();
        foreach (var type in typeof(TableManager).Assembly.GetTypes())
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
        {
            if (!field.IsLiteral || field.FieldType != typeof(int) || !TextConstant.IsMatch(field.Name)) continue;
            var id = (int)field.GetRawConstantValue()!;
            if (id <= 0) continue;
            var row = rows.GetValueOrDefault(id);
            foreach (var language in new[] { "english", "korean" })
                if (string.IsNullOrWhiteSpace((string?)row?.Attribute(language)))
                    missing.Add($"{type.Name}.{field.Name} = {id} ({language})");
        }
        // Ids written straight into a toast, a box or a text look-up of the client's code.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoRoot(), "game", "client"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)) continue;
            foreach (Match m in LiteralUse.Matches(File.ReadAllText(file)))
            {
                var id = int.Parse(m.Groups["id"].Value, System.Globalization.CultureInfo.InvariantCulture);
                var row = rows.GetValueOrDefault(id);
                foreach (var language in new[] { "english", "korean" })
                    if (string.IsNullOrWhiteSpace((string?)row?.Attribute(language)))
                        missing.Add($"{Path.GetFileName(file)}: {m.Value} ({language})");
            }
        }
        Assert.True(missing.Count == 0, "texts shown that read as nothing:\n" + string.Join("\n", missing.Distinct()));
    }
}
