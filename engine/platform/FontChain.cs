using System.Buffers.Binary;
using System.Diagnostics;

namespace Engine.Platform;

/// <summary>A script the game's texts are written in, told by a few characters every font for it has.</summary>
public sealed record FontScript(string Name, string Sample, string FontconfigLang)
{
    public static readonly FontScript Latin = new("Latin", "AZaz09", "en");
    public static readonly FontScript Hangul = new("Hangul", "가힣한글", "ko");
    public static readonly FontScript Kana = new("Kana", "あアン", "ja");
    public static readonly FontScript Han = new("Han", "一中文字", "zh-cn");

    /// <summary>In the order the chain is built: a Latin font first, then the others.</summary>
    public static readonly IReadOnlyList<FontScript> All = [Latin, Hangul, Kana, Han];

    public bool IsCoveredBy(FontFace face) => Sample.EnumerateRunes().All(r => face.Has(r.Value));
}

/// <summary>One face of a font file (a collection holds several) and the characters its map lists.</summary>
public sealed class FontFace
{
    private readonly (int First, int Last)[] _ranges;

    public FontFace(string path, int index, IEnumerable<(int First, int Last)> ranges)
    {
        Path = path;
        Index = index;
        _ranges = ranges.OrderBy(r => r.First).ToArray();
    }

    public string Path { get; }

    /// <summary>The face's number in a collection (.ttc); 0 in a single font.</summary>
    public int Index { get; }

    public string Name => System.IO.Path.GetFileName(Path) + (Index > 0 ? $"#{Index}" : "");

    public bool Has(int codepoint)
    {
        int lo = 0, hi = _ranges.Length - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (codepoint < _ranges[mid].First) hi = mid - 1;
            else if (codepoint > _ranges[mid].Last) lo = mid + 1;
            else return true;
        }
        return false;
    }

    public override string ToString() => Name;
}

/// <summary>
/// The fonts that draw the game's texts: each character comes from the first font of the chain
/// that has it. The chain starts with a Latin font and goes on with one font for each further
/// script that the earlier ones lack. Where no font has Latin letters the window's built-in font
/// draws the printable ASCII, ahead of every other font, so a font without Latin letters never
/// draws the Latin text alone.
/// </summary>
public sealed class FontChain
{
    /// <summary><see cref="ServerOf"/> for a character the built-in font draws.</summary>
    public const int BuiltIn = -1;

    /// <summary><see cref="ServerOf"/> for a character nothing draws.</summary>
    public const int None = -2;

    private readonly Dictionary<string, int> _scriptServers = new();

    public FontChain(IReadOnlyList<FontFace> faces)
    {
        Faces = faces;
        HasLatinFont = faces.Any(FontScript.Latin.IsCoveredBy);
    }

    public IReadOnlyList<FontFace> Faces { get; }

    /// <summary>A system font has the Latin letters; otherwise the built-in font draws them.</summary>
    public bool HasLatinFont { get; }

    /// <summary>Builds the chain from candidates in order of preference: the first that covers each script.</summary>
    public static FontChain Build(IEnumerable<FontFace> candidates)
    {
        var list = candidates.ToList();
        var chain = new List<FontFace>();
        foreach (var script in FontScript.All)
        {
            // A script an earlier font already covers needs no font of its own.
            if (chain.Any(script.IsCoveredBy)) continue;
            var face = list.FirstOrDefault(script.IsCoveredBy);
            if (face != null) chain.Add(face);
        }
        return new FontChain(chain);
    }

    /// <summary>Index into <see cref="Faces"/> of the font that draws this character, or <see cref="BuiltIn"/> / <see cref="None"/>.</summary>
    public int ServerOf(int codepoint)
    {
        var ascii = codepoint is >= 32 and < 127;
        if (ascii && !HasLatinFont) return BuiltIn;
        for (var i = 0; i < Faces.Count; i++)
            if (Faces[i].Has(codepoint)) return i;
        return ascii ? BuiltIn : None;
    }

    /// <summary>The text cut into runs of characters that one font draws, in reading order.</summary>
    public List<(int Server, string Text)> Runs(string text)
    {
        var runs = new List<(int, string)>();
        var start = 0;
        var current = int.MinValue;
        for (var i = 0; i < text.Length;)
        {
            var rune = System.Text.Rune.GetRuneAt(text, i);
            var server = ServerOf(rune.Value);
            if (server != current)
            {
                if (i > start) runs.Add((current, text[start..i]));
                start = i;
                current = server;
            }
            i += rune.Utf16SequenceLength;
        }
        if (text.Length > start) runs.Add((current, text[start..]));
        return runs;
    }

    /// <summary>Which font serves which script, for the log: "Latin: DejaVuSans.ttf, Hangul: none, ...".</summary>
    public string Describe() => string.Join(", ", FontScript.All.Select(s =>
    {
        var c = s.Sample.EnumerateRunes().First().Value;
        var server = ServerOf(c);
        return $"{s.Name}: " + (server >= 0 ? Faces[server].Name : server == BuiltIn ? "built-in font" : "none (not drawn)");
    }));
}

/// <summary>Finds the system's fonts: fontconfig's choices where it is installed, else the usual folders.</summary>
public static class FontLocator
{
    /// <summary>Candidate faces in order of preference, each with its character map read from the file.</summary>
    public static List<FontFace> Candidates()
    {
        var seen = new HashSet<(string, int)>();
        var faces = new List<FontFace>();
        void Add(string path, int index)
        {
            if (!seen.Add((path, index))) return;
            var face = SfntFile.TryReadFace(path, index);
            if (face != null) faces.Add(face);
        }
        var fromFontconfig = false;
        foreach (var script in FontScript.All)
        {
            // fontconfig's own order: the regular sans face that suits the language comes first.
            var hits = Fontconfig($"sans-serif:lang={script.FontconfigLang}:style=Regular");
            if (hits == null) continue;
            fromFontconfig = true;
            foreach (var (path, index) in hits.Take(12)) Add(path, index);
        }
        if (!fromFontconfig)
            foreach (var path in WellKnownFiles()) Add(path, 0);
        return faces;
    }

    /// <summary>Every font file of a folder, by name; a collection gives each of its faces.</summary>
    public static List<FontFace> InFolder(string folder)
    {
        var faces = new List<FontFace>();
        foreach (var file in Directory.EnumerateFiles(folder).Where(IsFontFile).Order(StringComparer.Ordinal))
            for (var i = 0; i < SfntFile.FaceCount(file); i++)
                if (SfntFile.TryReadFace(file, i) is { } f) faces.Add(f);
        return faces;
    }

    private static bool IsFontFile(string f) =>
        f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
        || f.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase);

    private static List<(string Path, int Index)>? Fontconfig(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-s", "--format=%{file}\\t%{index}\\n", pattern])
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(3000);
            var list = new List<(string, int)>();
            foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = line.Split('\t');
                if (parts.Length == 2 && IsFontFile(parts[0]) && int.TryParse(parts[1], out var index) && File.Exists(parts[0]))
                    list.Add((parts[0], index));
            }
            return list;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    private static IEnumerable<string> WellKnownFiles()
    {
        string[] dirs = ["C:/Windows/Fonts", "/System/Library/Fonts", "/System/Library/Fonts/Supplemental", "/Library/Fonts", "/usr/share/fonts", "/usr/local/share/fonts",
            Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts")];
        string[] preferred = ["segoeui.ttf", "arial.ttf", "Helvetica.ttc", "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf",
            "malgun.ttf", "AppleSDGothicNeo.ttc", "NanumGothic.ttf", "NotoSansCJK-Regular.ttc", "msgothic.ttc", "Hiragino Sans GB.ttc", "msyh.ttc"];
        foreach (var name in preferred)
            foreach (var d in dirs)
            {
                if (!Directory.Exists(d)) continue;
                string? hit = null;
                try { hit = Directory.EnumerateFiles(d, name, SearchOption.AllDirectories).FirstOrDefault(); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
                if (hit != null) { yield return hit; break; }
            }
    }
}

/// <summary>
/// Reads TrueType/OpenType files: the character map of a face, and one face of a collection
/// (.ttc) as a font file of its own, which the rasteriser can load.
/// </summary>
public static class SfntFile
{
    public static int FaceCount(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            Span<byte> head = stackalloc byte[12];
            if (f.Read(head) < 12) return 0;
            return head[..4].SequenceEqual("ttcf"u8) ? (int)BinaryPrimitives.ReadUInt32BigEndian(head[8..]) : 1;
        }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
    }

    /// <summary>The face with its character map, or null when the file is no font this can read.</summary>
    public static FontFace? TryReadFace(string path, int index)
    {
        try
        {
            var data = File.ReadAllBytes(path);
            var start = FaceOffset(data, index);
            if (start < 0) return null;
            var cmap = FindTable(data, start, "cmap");
            if (cmap < 0) return null;
            var ranges = ReadCmap(data, cmap);
            return ranges.Count == 0 ? null : new FontFace(path, index, ranges);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>The bytes of one face as a font of its own: a collection's face with its tables copied out; a single font as it is.</summary>
    public static byte[] FaceBytes(byte[] data, int index)
    {
        if (!data.AsSpan(0, 4).SequenceEqual("ttcf"u8)) return data;
        var start = FaceOffset(data, index);
        if (start < 0) throw new InvalidDataException($"the collection has no face {index}");
        int count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(start + 4));
        var headerSize = 12 + 16 * count;
        var tables = new List<(int Record, int Offset, int Length)>();
        for (var i = 0; i < count; i++)
        {
            var rec = start + 12 + 16 * i;
            tables.Add((rec, (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 12))));
        }
        var size = headerSize + tables.Sum(t => (t.Length + 3) & ~3);
        var output = new byte[size];
        data.AsSpan(start, 12).CopyTo(output);
        var at = headerSize;
        for (var i = 0; i < tables.Count; i++)
        {
            var (rec, offset, length) = tables[i];
            if (offset < 0 || length < 0 || offset + length > data.Length) throw new InvalidDataException("a table lies outside the collection");
            var dst = 12 + 16 * i;
            data.AsSpan(rec, 8).CopyTo(output.AsSpan(dst)); // tag and checksum
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(dst + 8), (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(dst + 12), (uint)length);
            data.AsSpan(offset, length).CopyTo(output.AsSpan(at));
            at += (length + 3) & ~3;
        }
        return output;
    }

    private static int FaceOffset(byte[] data, int index)
    {
        if (data.Length < 12) return -1;
        if (data.AsSpan(0, 4).SequenceEqual("ttcf"u8))
        {
            var n = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
            if (index < 0 || index >= n || 12 + 4 * (index + 1) > data.Length) return -1;
            return (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + 4 * index));
        }
        var tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        return index == 0 && tag is 0x00010000 or 0x4F54544F or 0x74727565 ? 0 : -1; // 1.0, "OTTO", "true"
    }

    private static int FindTable(byte[] data, int start, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(start + 4));
        var want = BinaryPrimitives.ReadUInt32BigEndian(System.Text.Encoding.ASCII.GetBytes(tag));
        for (var i = 0; i < count; i++)
        {
            var rec = start + 12 + 16 * i;
            if (BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec)) == want)
                return (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
        }
        return -1;
    }

    /// <summary>The ranges of characters of the best Unicode subtable: format 12 (full range) before format 4 (basic plane).</summary>
    private static List<(int, int)> ReadCmap(byte[] data, int cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(cmap + 2));
        int best = -1, bestFormat = 0;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + 8 * i;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(rec)), encoding = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(rec + 2));
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            var sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 4));
            int format = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(sub));
            if (format == 12 && bestFormat != 12 || format == 4 && bestFormat == 0) { best = sub; bestFormat = format; }
        }
        var ranges = new List<(int, int)>();
        if (best < 0) return ranges;
        if (bestFormat == 12)
        {
            var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(best + 12));
            for (var g = 0; g < groups; g++)
            {
                var at = best + 16 + 12 * g;
                ranges.Add(((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at)), (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 4))));
            }
            return ranges;
        }
        int segs = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(best + 6)) / 2;
        var ends = best + 14;
        var starts = ends + 2 * segs + 2;
        var deltas = starts + 2 * segs;
        var offsets = deltas + 2 * segs;
        for (var s = 0; s < segs; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(ends + 2 * s)), first = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(starts + 2 * s));
            if (first == 0xFFFF) continue;
            int delta = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(deltas + 2 * s)), rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offsets + 2 * s));
            if (rangeOffset == 0)
            {
                // Every character of the segment maps to a glyph, unless the sum lands on glyph 0.
                var zeroAt = (0 - delta) & 0xFFFF;
                if (zeroAt >= first && zeroAt <= end)
                {
                    if (zeroAt > first) ranges.Add((first, zeroAt - 1));
                    if (zeroAt < end) ranges.Add((zeroAt + 1, end));
                }
                else ranges.Add((first, end));
                continue;
            }
            // Glyphs from the index array: only the characters with a glyph other than 0.
            var runStart = -1;
            for (var c = first; c <= end; c++)
            {
                var at = offsets + 2 * s + rangeOffset + 2 * (c - first);
                var glyph = at + 1 < data.Length ? BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at)) : 0;
                if (glyph != 0 && runStart < 0) runStart = c;
                if (glyph == 0 && runStart >= 0) { ranges.Add((runStart, c - 1)); runStart = -1; }
            }
            if (runStart >= 0) ranges.Add((runStart, end));
        }
        return ranges;
    }
}
