/*
 * Plays the Korean first start through the screenshot tool, a separate process, and judges the
 * pictures by OCR. The attribute decides when the test class is discovered whether the test can
 * run, by asking for a display and then for tesseract's Korean data. The test then runs the tool
 * in a fresh data folder, builds the set of forbidden English words from the game's own text
 * tables, and runs tesseract on each picture. The tool and tesseract both go through one helper
 * that captures output and enforces a time limit.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using System.Xml;

namespace Game.Tests;

/// <summary>A window test that reads its pictures back: skipped without a display or without Korean OCR.</summary>
public sealed class KoreanOcrFactAttribute : FactAttribute
{
    public KoreanOcrFactAttribute()
    {
        // The display check comes first, so tesseract is not started at all on a machine that
        // would skip anyway.
        if (new WindowFactAttribute().Skip is { } noDisplay) Skip = noDisplay;
        else if (!KoreanWindowTests.HasKoreanOcr()) Skip = "no Korean OCR: install tesseract-ocr and tesseract-ocr-kor";
    }
}

/// <summary>
/// A first start on a Korean device, played in the window by the screenshot tool's Korean road
/// (title, login, the events popup and the main scene, the hero popup, the shop, a battle and its
/// result): OCR of every picture finds Korean and no word of the game's English texts. The
/// pictures stay in the test's output folder ("korean-road") to be looked at.
/// </summary>
[Collection(WindowCollection.Name)]
public class KoreanWindowTests
{
    private static string Repository()
    {
        // Climbs from the test's output folder until a folder holds Game.sln, so the result does
        // not depend on the working directory.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Game.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository above the test folder");
    }

    /// <summary>
    /// A timeout is reported as code -1 with empty output, not as an exception, so callers must
    /// check the code. The given environment entries are laid over the inherited ones.
    /// </summary>
    private static (int code, string output, string errors) Run(string file, IEnumerable<string> args, TimeSpan limit, IDictionary<string, string>? environment = null, string? folder = null)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) start.Environment[k] = v;
        if (folder != null) start.WorkingDirectory = folder;
        using var p = Process.Start(start)!;
        // Both streams are read while the process runs. If they were read after the wait, a full
        // pipe would block the child until the time limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            // Killing the children too closes their ends of the pipe, so that reading stderr on
            // the next line can finish.
            p.Kill(entireProcessTree: true);
            return (-1, "", $"timed out after {limit}\n{stderr.Result}");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    internal static bool HasKoreanOcr()
    {
        // Process.Start throws Win32Exception when tesseract is not installed. After a timeout the
        // output is empty, which also reads as no Korean.
        try { return Run("tesseract", ["--list-langs"], TimeSpan.FromSeconds(20)).output.Split('\n').Any(l => l.Trim() == "kor"); }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>The words (3 letters or more, lower case) of the game's English texts that none of its Korean texts holds.</summary>
    private static HashSet<string> EnglishWords()
    {
        var english = new HashSet<string>(StringComparer.Ordinal);
        var korean = new HashSet<string>(StringComparer.Ordinal);
        var word = new Regex("[A-Za-z]{3,}");
        foreach (var file in new[] { "content/Bundles/XmlConvert/Language.xml", "content/Resources/Common/Xml/CommonLanguage.xml" })
        {
            var doc = new XmlDocument();
            doc.Load(Path.Combine(Repository(), file));
            foreach (XmlElement row in doc.SelectNodes("/Root/Row")!)
            {
                foreach (Match m in word.Matches(row.GetAttribute("english"))) english.Add(m.Value.ToLowerInvariant());
                foreach (Match m in word.Matches(row.GetAttribute("korean"))) korean.Add(m.Value.ToLowerInvariant());
            }
        }
        // A Latin word that also stands in a Korean text is legitimate on a Korean screen, so it
        // leaves the set.
        english.ExceptWith(korean);
        return english;
    }

    [KoreanOcrFact]
    public void A_first_start_on_a_Korean_device_shows_Korean_and_no_English_word_from_the_title_to_a_battle_result()
    {
        var repo = Repository();
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name; // bin/<configuration>/<framework>/
        // The tool must be built in the same configuration as the tests: a Debug test run looks
        // for the Debug tool.
        var shots = Path.Combine(repo, "tools", "Shots", "bin", configuration, "net10.0", "Shots.dll");
        Assert.True(File.Exists(shots), $"the screenshot tool is not built at {shots}");
        var pictures = Path.Combine(AppContext.BaseDirectory, "korean-road");
        // The check below reads every PNG in this folder, so a picture left from an earlier run
        // would be judged too.
        if (Directory.Exists(pictures)) Directory.Delete(pictures, true);
        // An empty data home makes this a first start and keeps the run away from the user's own
        // saves.
        var data = Directory.CreateTempSubdirectory("palmora-korean-road-");
        try
        {
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
            var (code, output, errors) = Run(dotnet, [shots, "--locale", "ko-KR", "--road", "roads/korean.road", "--out", pictures], TimeSpan.FromMinutes(6),
                new Dictionary<string, string> { ["XDG_DATA_HOME"] = data.FullName, ["XDG_CACHE_HOME"] = Path.Combine(data.FullName, "cache") },
                Path.Combine(repo, "tools", "Shots"));
            Assert.True(code == 0, $"the Korean road failed ({code}):\n{string.Join('\n', (output + errors).Split('\n').TakeLast(30))}");

            var english = EnglishWords();
            var hangul = 0;
            var found = new List<string>();
            foreach (var picture in Directory.GetFiles(pictures, "*.png").Order(StringComparer.Ordinal))
            {
                var (ocrCode, text, ocrErrors) = Run("tesseract", [picture, "-", "-l", "kor+eng"], TimeSpan.FromMinutes(1));
                Assert.True(ocrCode == 0, $"tesseract failed on {picture}: {ocrErrors}");
                // Counts complete syllables from U+AC00 to U+D7A3; single jamo letters are not
                // counted.
                hangul += text.Count(c => c is >= '\uAC00' and <= '\uD7A3');
                var words = Regex.Matches(text, "[A-Za-z]{3,}").Select(m => m.Value.ToLowerInvariant()).Where(english.Contains).Distinct().ToList();
                // a text whose argument nobody filled
                if (Regex.IsMatch(text, @"\{\d")) words.Add("{n}");
                // Findings are gathered over all pictures, so one failure lists every screen
                // concerned.
                if (words.Count > 0) found.Add($"{Path.GetFileName(picture)}: {string.Join(", ", words)}\n    read: {text.ReplaceLineEndings(" ")}");
            }
            Assert.True(found.Count == 0, $"English on the Korean screens (pictures in {pictures}):\n" + string.Join("\n", found));
            // With no pictures, or none that OCR could read, the list above would be empty and
            // pass; this count rules that out.
            Assert.True(hangul > 100, $"only {hangul} Hangul syllables read in {pictures}");
        }
        finally
        {
            // A folder that cannot be deleted must not replace the test's own result.
            try { data.Delete(true); } catch (IOException) { }
        }
    }
}
