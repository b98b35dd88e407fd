using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine.Platform;

namespace Game.Rules.Core;

/// <summary>
/// Preferences stored plainly with an integrity check beside each value: under KEY + "_encryption_check"
/// the MD5 of the type name, a private key, one further key text picked at random and the value;
/// under KEY + "_used_key" the index of that further key. A value whose check is missing or does not
/// match reads as the default. Nothing in the game stores through it yet.
/// </summary>
public static class UserData
{
    public const string CheckSuffix = "_encryption_check";
    public const string UsedKeySuffix = "_used_key";

    private const string PrivateKey = "palmora-userdata-k20";

    /// <summary>The further key texts, one picked per write. Empty in this build: the pick is then the empty text.</summary>
    public static readonly List<string> KeyList = new();

    public static void SetInt(string key, int value) => Store(key, "int", value.ToString(CultureInfo.InvariantCulture), () => Prefs.SetInt(key, value));

    public static int GetInt(string key, int defaultValue = 0)
    {
        if (!Prefs.HasKey(key)) return defaultValue;
        var value = Prefs.GetInt(key, defaultValue);
        return Checks(key, "int", value.ToString(CultureInfo.InvariantCulture)) ? value : defaultValue;
    }

    /// <summary>A float is checked as its value times 1000 rounded down.</summary>
    public static void SetFloat(string key, float value) => Store(key, "float", FloatText(value), () => Prefs.SetFloat(key, value));

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        if (!Prefs.HasKey(key)) return defaultValue;
        var value = Prefs.GetFloat(key, defaultValue);
        return Checks(key, "float", FloatText(value)) ? value : defaultValue;
    }

    public static void SetString(string key, string value) => Store(key, "string", value ?? "", () => Prefs.SetString(key, value ?? ""));

    public static string GetString(string key, string defaultValue = "")
    {
        if (!Prefs.HasKey(key)) return defaultValue;
        var value = Prefs.GetString(key, defaultValue);
        return Checks(key, "string", value) ? value : defaultValue;
    }

    public static bool HasKey(string key) => Prefs.HasKey(key);

    /// <summary>Removes the value and both of its checks.</summary>
    public static void DeleteKey(string key)
    {
        Prefs.DeleteKey(key);
        Prefs.DeleteKey(key + CheckSuffix);
        Prefs.DeleteKey(key + UsedKeySuffix);
    }

    /// <summary>Clears every preference, not only those stored through this wrapper.</summary>
    public static void DeleteAll() => Prefs.DeleteAll();

    private static string FloatText(float value) => ((long)Math.Floor(value * 1000.0)).ToString(CultureInfo.InvariantCulture);

    private static void Store(string key, string type, string valueText, Action write)
    {
        var index = KeyList.Count == 0 ? 0 : Random.Shared.Next(KeyList.Count);
        write();
        Prefs.SetString(key + CheckSuffix, Digest(type, KeyAt(index)!, valueText));
        Prefs.SetInt(key + UsedKeySuffix, index);
    }

    private static bool Checks(string key, string type, string valueText)
    {
        if (!Prefs.HasKey(key + CheckSuffix) || !Prefs.HasKey(key + UsedKeySuffix)) return false;
        var further = KeyAt(Prefs.GetInt(key + UsedKeySuffix, -1));
        return further != null && Prefs.GetString(key + CheckSuffix, "") == Digest(type, further, valueText);
    }

    /// <summary>The further key of an index; with no further keys only index 0, the empty text.</summary>
    private static string? KeyAt(int index)
    {
        if (KeyList.Count == 0) return index == 0 ? "" : null;
        return index >= 0 && index < KeyList.Count ? KeyList[index] : null;
    }

    private static string Digest(string type, string further, string valueText) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes($"{type}_{PrivateKey}_{further}_{valueText}")));
}
