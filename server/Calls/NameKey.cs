using System.Text;

namespace Server.Calls;

/// <summary>
/// What a player's name looks like, as a key: two names people read as the same have the same
/// key, whatever code points they are written in. Compatibility forms are folded first (NFKC:
/// full-width letters, the mathematical alphabets, letter-like symbols), then the letters of other
/// scripts that imitate Latin ones (Cyrillic, Greek, a few Armenian and Cherokee) become those
/// letters, and case is folded; then the Latin look-alikes among themselves meet ("0" and "o", "rn"
/// and "m", "vv" and "w"). A capital "I" and a small "l" are left apart: with case folded, making
/// them one would make "i" and "l" one too. Marks stay: "à" is no "a". Computed here, never by the
/// database, so every store gives every name the same key.
/// </summary>
public static class NameKey
{
    /// <summary>The key of a name: equal keys are names that read alike.</summary>
    public static string Of(string name) => Latin(name, alike: true);

    /// <summary>
    /// The name folded to the letters it imitates and to lower case, without the look-alikes among
    /// Latin letters: the form a prohibited word is looked for in ("𝐀𝐃𝐌𝐈𝐍" reads "admin").
    /// </summary>
    public static string Folded(string name) => Latin(name, alike: false);

    private static string Latin(string name, bool alike)
    {
        // Decomposed, so that a letter with a mark is mapped as its letter (Cyrillic "Ё" as "Е" and its mark).
        var text = name.Normalize(NormalizationForm.FormKD);
        var b = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.IsBmp && Imitated.TryGetValue((char)rune.Value, out var latin)) b.Append(latin);
            else b.Append(rune.ToString());
        }
        var folded = b.ToString().ToLowerInvariant();
        if (alike)
            folded = folded.Replace('0', 'o').Replace("rn", "m", StringComparison.Ordinal).Replace("vv", "w", StringComparison.Ordinal);
        return folded.Normalize(NormalizationForm.FormC);
    }

    // The other scripts' letters that look like a Latin letter, each followed by the letter it looks like.
    private static readonly Dictionary<char, char> Imitated = Pairs(
        // Cyrillic capitals and small letters
        "АA ВB ЕE ЅS ІI ЈJ КK МM НH ОO РP СC ТT УY ХX ҮY ҺH ӀI ԚQ ԜW ԌG "
        + "аa еe ѕs іi јj оo рp сc уy хx үy һh ӏl ԁd ԛq ԝw ѵv "
        // Greek capitals and small letters
        + "ΑA ΒB ΕE ΖZ ΗH ΙI ΚK ΜM ΝN ΟO ΡP ΤT ΥY ΧX ϜF ϹC ͿJ αa ιi νv οo ρp ϲc ϳj υu κk ϱp "
        // Armenian and Cherokee letters drawn like Latin ones; the dotless i, the Latin alpha and script g
        + "օo սu հh ոn ᎪA ᏴB ᏟC ᎬE ᎻH ᏦK ᎷM ᏢP ᏚS ᎢT ᏔW ᎠD ᏀG ᏞL ıi ɑa ɡg");

    private static Dictionary<char, char> Pairs(string pairs) =>
        pairs.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToDictionary(p => p[0], p => p[1]);
}
