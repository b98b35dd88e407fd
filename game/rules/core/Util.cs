using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Engine.Core;
using Engine.Platform;
using Engine.UI;

namespace Game.Rules.Core;

/// <summary>Small helpers shared by every part of the game: random numbers, colours, scene objects, texts.</summary>
public static partial class Util
{
    // ---- random numbers -----------------------------------------------------------------------

    /// <summary>Hands out seeds to the per-thread generators; the only lock in the game.</summary>
    private static readonly Random _global = new(unchecked((int)DateTime.UtcNow.Ticks));

    [ThreadStatic] private static Random? _local;

    private static Random Local
    {
        get
        {
            if (_local != null) return _local;
            int seed;
            lock (_global) seed = _global.Next();
            return _local = new Random(seed);
        }
    }

    /// <summary>One range of the weighted pick, both ends included.</summary>
    public struct Seed
    {
        public int _minValue;
        public int _maxValue;
    }

    /// <summary>Uniform in [min, max); min when the two are equal.</summary>
    public static int Next(int min, int max)
    {
        if (max < min) throw new ArgumentOutOfRangeException(nameof(max), $"random range {min}..{max} is empty");
        return (int)(Local.NextInt64(min + 1L, max + 1L) - 1);
    }

    /// <summary>Uniform in [0, max).</summary>
    public static int Next(int max)
    {
        if (max < 0) throw new ArgumentOutOfRangeException(nameof(max), $"random range 0..{max} is empty");
        return (int)(Local.NextInt64(1, max + 1L) - 1);
    }

    public static int Next() => Local.Next();

    public static decimal NextDecimal() => (decimal)Local.NextDouble();

    /// <summary>
    /// The index of a weight, chosen with chance proportional to it; 0 when nothing can be chosen.
    /// A negative weight is never chosen, like 0.
    /// </summary>
    public static int getRandomSeedValue(IReadOnlyList<int> weights)
    {
        var seeds = new Seed[weights.Count];
        long start = 1;
        for (var i = 0; i < weights.Count; i++)
        {
            var w = Math.Max(0, weights[i]);
            if (start + w > int.MaxValue) throw new ArgumentException("the weights add up to more than a 32-bit count", nameof(weights));
            seeds[i] = new Seed { _minValue = (int)start, _maxValue = (int)(start + w - 1) };
            start += w;
        }
        var r = Next(1, (int)start);
        for (var i = 0; i < seeds.Length; i++)
            if (seeds[i]._minValue <= r && r <= seeds[i]._maxValue) return i;
        return 0;
    }

    /// <summary>The enum member named by the text (case ignored), or the number the text spells.</summary>
    public static T FindEnumValue<T>(string text) where T : struct, Enum => Enum.Parse<T>(text, ignoreCase: true);

    public static int GetEnumCount(Type enumType) => Enum.GetNames(enumType).Length;

    // ---- scene objects ------------------------------------------------------------------------

    /// <summary>Empties a parent at once (it has no children for the rest of the frame) and destroys the children.</summary>
    public static void RemoveChild(SceneObject parent)
    {
        if (parent.ChildCount == 0) return;
        var children = parent.Children.ToList();
        foreach (var c in children) c.SetParent(null);
        foreach (var c in children) SceneObject.Destroy(c);
    }

    public static void ActiveChild(SceneObject parent, bool active)
    {
        foreach (var c in parent.Children.ToList()) c.SetActive(active);
    }

    /// <summary>Render layers of the game by name.</summary>
    private static readonly Dictionary<string, int> LayerNumbers = new()
    {
        ["Default"] = 0, ["TransparentFX"] = 1, ["Ignore Raycast"] = 2, ["Water"] = 4, ["UI"] = 5, ["World"] = 8,
    };

    public static int NameToLayer(string layerName) =>
        LayerNumbers.TryGetValue(layerName, out var layer)
            ? layer
            : throw new ArgumentException($"no render layer is named \"{layerName}\"", nameof(layerName));

    public static void ChangeLayerRecursive(SceneObject obj, string layerName)
    {
        var layer = NameToLayer(layerName);
        foreach (var o in obj.SelfAndDescendants()) o.Layer = layer;
    }

    public static void GameQuit() => World.Current.RequestQuit();

    /// <summary>Depth-first, the root first: the first object whose name contains the text.</summary>
    public static SceneObject? FindChildRecursive(SceneObject root, string name)
    {
        if (root.Name.Contains(name, StringComparison.Ordinal)) return root;
        foreach (var c in root.Children)
        {
            if (!c.IsAlive) continue;
            var found = FindChildRecursive(c, name);
            if (found is not null) return found;
        }
        return null;
    }

    public static bool SafeDestroy(ref SceneObject? obj)
    {
        if (obj is null) return false;
        SceneObject.Destroy(obj);
        obj = null;
        return true;
    }

    /// <summary>"Root >> Child >> Object"; empty for none.</summary>
    public static string GetHierarchy(SceneObject? obj)
    {
        if (obj is null) return "";
        var names = new List<string>();
        for (var o = obj; o is not null; o = o.Parent) names.Add(o.Name);
        names.Reverse();
        return string.Join(" >> ", names);
    }

    /// <summary>The mesh collider of the named direct child; null without an object, a name, such a child or its collider.</summary>
    public static Engine.UI.MeshCollider? FindMeshCollider(SceneObject? obj, string? name)
    {
        if (obj is null || string.IsNullOrEmpty(name)) return null;
        foreach (var child in obj.Children)
            if (child.Name == name) return child.Get<Engine.UI.MeshCollider>();
        return null;
    }

    // ---- colours and angles -------------------------------------------------------------------

    public static Color GetColor(float r, float g, float b, float a) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color GetColor(float r, float g, float b) => GetColor(r, g, b, 255f);

    public static float GetAlpha(float a) => a / 255f;

    /// <summary>The negated angle in degrees of the line from one point to another (the battle's aiming line).</summary>
    public static float GetAngleVector2(Vector2 from, Vector2 to) =>
        MathF.Atan2(to.Y - from.Y, to.X - from.X) * -57.29578f;

    public static float GetAngleVector3(Vector3 a, Vector3 b)
    {
        var d = a.Length() * b.Length();
        if (d == 0) return 0;
        var cos = Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f);
        return MathF.Acos(cos) * 57.29578f;
    }

    /// <summary>Whether the target, seen from the object, lies within half the angle either side of its forward axis.</summary>
    public static bool IsInAngle(SceneObject from, Vector3 target, float angle)
    {
        var local = from.InverseTransformPoint(target);
        return GetAngleVector3(Vector3.UnitZ, local) <= angle / 2f;
    }

    // ---- texts, links and the device ----------------------------------------------------------

    /// <summary>SHA-256 of the UTF-8 text as 64 lower-case hex digits.</summary>
    public static string sha256_hash(string text) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    public static bool IsNetworkOnline() => NetworkInterface.GetIsNetworkAvailable();

    /// <summary>Form-encodes UTF-8 text, with spaces as %20 (mail clients read "+" literally).</summary>
    public static string EscapeURL(string text) => WebUtility.UrlEncode(text).Replace("+", "%20");

    /// <summary>Opens a support mail in the player's mail program, through the engine's checked opener.</summary>
    public static void OpenEmail(string? address, string? subject, string? body)
    {
        if (string.IsNullOrEmpty(address)) return;
        var link = "mailto:" + address
            + "?subject=" + (string.IsNullOrEmpty(subject) ? "" : EscapeURL(subject))
            + "&body=" + (string.IsNullOrEmpty(body) ? "" : EscapeURL(body));
        // The address and the body (the player's code, the device) stay out of the log.
        Log.Normal("OpenEmail() - a support mail");
        UrlOpener.Open(link);
    }

    public static bool IsMouseCursorPlatform() => true;

    /// <summary>Shows or hides the system mouse cursor.</summary>
    public static void ShowSystemMouse(bool show) => World.Current.Desktop.CursorVisible = show;

    /// <summary>The system clipboard's text.</summary>
    public static string clipboard
    {
        get => World.Current.Desktop.ClipboardText;
        set => World.Current.Desktop.ClipboardText = value ?? "";
    }

    /// <summary>Only phones and tablets can be tablets; the desktop never is one.</summary>
    public static bool IsTablet() => false;

    /// <summary>A callback parameter holding an object and the type its receiver expects.</summary>
    public static EventParameter MakeParameter(object? value, Type type) => new(value, type);

    /// <summary>Every widget among the descendants of the parent takes the colour (each child before its own children).</summary>
    public static void setChildColor(SceneObject parent, Color color)
    {
        foreach (var child in parent.Children)
        {
            foreach (var w in child.GetAll<Widget>()) w.Color = color;
            setChildColor(child, color);
        }
    }

    /// <summary>The object's sprite, texture and label take the colour, then all of its children's, recursively.</summary>
    public static void ChangeChildColor(SceneObject obj, Color color)
    {
        if (obj.Get<UISprite>() is { } sprite) sprite.Color = color;
        if (obj.Get<UITexture>() is { } texture) texture.Color = color;
        if (obj.Get<UILabel>() is { } label) label.Color = color;
        foreach (var child in obj.Children) ChangeChildColor(child, color);
    }

    /// <summary>The object's sprite, if it has one, takes the colour.</summary>
    public static void ChangeSpriteColor(SceneObject obj, Color color)
    {
        if (obj.Get<UISprite>() is { } sprite) sprite.Color = color;
    }

    public const string DisabledButtonSprite = "button_cancel";

    /// <summary>Disables the object's button and shows it with the cancel look.</summary>
    public static void SetDisableButton(SceneObject obj)
    {
        var button = obj.Get<UIButton>();
        if (button == null) return;
        button.IsEnabled = false;
        button.NormalSprite = DisabledButtonSprite;
    }

    public static string GetVersion()
    {
        var v = palmora.System.version;
        return string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}.googlestore",
            v.CLIENT_MAJOR_VERSION, v.CLIENT_MIDDLE_VERSION, v.CLIENT_MINOR_VERSION);
    }

    public static string GetVersionNumber() => GetVersion();

    public static string GetEngineVersion() =>
        (typeof(World).Assembly.GetName().Version?.ToString() ?? "0.0.0.0") + ".googlestore";

    /// <summary>The major iOS version from the OS text; 0 on any other system.</summary>
    public static int GetiOSVersion()
    {
        var os = RuntimeInformation.OSDescription.Replace("iOS ", "");
        return os.Length >= 2 && int.TryParse(os.AsSpan(0, 2), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    public static string ProjectBasePath(string? relative)
    {
        var data = AppContext.BaseDirectory.TrimEnd('/', '\\');
        if (string.IsNullOrEmpty(relative)) return data + "/..";
        return relative.StartsWith('/') ? data + "/.." + relative : data + "/../" + relative;
    }

    public static string? GetFilePath(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        path = path.Replace('\\', '/');
        var i = path.LastIndexOf('/');
        return i < 0 ? null : path[..i];
    }

    public static string? GetFileName(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        path = path.Replace('\\', '/');
        var i = path.LastIndexOf('/');
        return i < 0 ? null : path[(i + 1)..];
    }

    public static string? GetFileExt(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        path = path.Replace('\\', '/');
        var i = path.LastIndexOf('.');
        return i < 0 ? null : path[(i + 1)..];
    }

    public static string? GetPureFileName(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        path = path.Replace('\\', '/');
        int slash = path.LastIndexOf('/'), dot = path.LastIndexOf('.');
        if (slash < 0 || dot < 0 || dot < slash) return null;
        return path[(slash + 1)..dot];
    }

    // ---- numbers and bits ---------------------------------------------------------------------

    /// <summary>Binary digits padded to a length, optionally with another zero symbol and a separator every few digits.</summary>
    public static string ToBinString(long value, int length, char zeroChar = '0', int sepGap = 0, string? sepStr = null)
    {
        var digits = Convert.ToString(value, 2).PadLeft(length, '0');
        if (zeroChar != '0') digits = digits.Replace('0', zeroChar);
        if (sepGap <= 0 || string.IsNullOrEmpty(sepStr)) return digits;
        var sb = new StringBuilder();
        for (var i = 0; i < digits.Length; i++)
        {
            sb.Append(digits[i]);
            if ((i + 1) % sepGap == 0 && i + 1 < digits.Length) sb.Append(sepStr);
        }
        return sb.ToString();
    }

    public static float CalcPercent(int cur, int total) => (float)cur / total * 100f;

    public static float CalcPercent(float cur, float total) => cur / total * 100f;

    public static int getdoubletoint(double value) => (int)value;

    public static int getdoubletoint(float value) => (int)value;

    public static int GetBitToInt(int index) => 1 << index;

    public static bool GetIntToBit(int bits, int index) => (bits & GetBitToInt(index)) != 0;

    // Bit positions count from 1; position 0 names no bit.
    public static bool isBit(byte value, int pos) => pos is >= 1 and <= 8 && (value & (1 << (pos - 1))) != 0;

    public static byte setBit(byte value, int pos) => pos is >= 1 and <= 8 ? (byte)(value | (1 << (pos - 1))) : value;

    public static byte resetBit(byte value, int pos) => pos is >= 1 and <= 8 ? (byte)(value & ~(1 << (pos - 1))) : value;

    public static bool isBit(int value, int pos) => pos is >= 1 and <= 16 && (value & (1 << (pos - 1))) != 0;

    public static int setBit(int value, int pos) => pos is >= 1 and <= 16 ? value | (1 << (pos - 1)) : value;

    public static int resetBit(int value, int pos) => pos is >= 1 and <= 16 ? value & ~(1 << (pos - 1)) : value;

    /// <summary>Null for null, a database null or an empty text; otherwise the exact decimal.</summary>
    public static decimal? ToNullableDecimal(object? value)
    {
        if (value is null || value is DBNull) return null;
        if (value is string s)
            return s.Length == 0 ? null : decimal.Parse(s, NumberStyles.Number, CultureInfo.InvariantCulture);
        return Convert.ToDecimal(value, CultureInfo.InvariantCulture);
    }

    public static int GetThreadId() => Environment.CurrentManagedThreadId;
}

/// <summary>Shuffles lists in place.</summary>
public static class ShuffleData
{
    public static void Shuffle<T>(IList<T> list)
    {
        if (list.Count < 2) return;
        Shuffle(list, new Random(unchecked((int)DateTime.UtcNow.Ticks) ^ Util.Next()));
    }

    /// <summary>Shuffles with the given source, so a seeded source shuffles the same every time.</summary>
    public static void Shuffle<T>(IList<T> list, Random rng)
    {
        for (var n = list.Count; n > 1; n--)
        {
            var i = rng.Next(n);
            (list[i], list[n - 1]) = (list[n - 1], list[i]);
        }
    }
}

/// <summary>A generic base for single scene components, kept for components that want one instance.</summary>
public class Singleton<T> : Component where T : Component
{
    public static T? instance;

    public static T? Instance
    {
        get
        {
            if (instance is not null) return instance;
            instance = World.Current.FindFirst<T>(includeInactive: true);
            if (instance is null) Log.Normal("Nothing");
            return instance;
        }
    }
}
