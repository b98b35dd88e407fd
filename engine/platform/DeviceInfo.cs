using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Core;

namespace Engine.Platform;

/// <summary>The kinds of machine the game runs on.</summary>
public enum PlatformKind { Linux, Windows, MacOS, Other }

/// <summary>Facts about the machine the game runs on, as the server and the analytics want them.</summary>
public static class DeviceInfo
{
    public const string DeviceIdFileName = "device_id";

    private static readonly object Gate = new();
    private static DeviceIdentity? _identity;

    public static PlatformKind Platform =>
        OperatingSystem.IsLinux() ? PlatformKind.Linux
        : OperatingSystem.IsWindows() ? PlatformKind.Windows
        : OperatingSystem.IsMacOS() ? PlatformKind.MacOS
        : PlatformKind.Other;

    /// <summary>
    /// The device answers as a phone to the services that ask (adverts take their phone road);
    /// a plain desktop (the game's "--device desktop") answers false.
    /// </summary>
    public static bool IsMobilePlatform
    {
        get => DeviceForm.AnswersAsPhone;
        set => DeviceForm.PlainDesktop = !value;
    }

    /// <summary>Whether the network can be reached; a desktop beside its own server always can (tests say otherwise).</summary>
    public static Func<bool> IsReachable { get; set; } = () => true;

    /// <summary>The operating system and its version, as text.</summary>
    public static string OsDescription => RuntimeInformation.OSDescription;

    /// <summary>The random id of this install, made on first use and kept in the data folder.</summary>
    public static string DeviceId
    {
        get
        {
            lock (Gate)
            {
                var folder = DataFolders.PersistentDataPath;
                if (_identity == null || _identity.Folder != folder) _identity = new DeviceIdentity(folder);
                return _identity.Id;
            }
        }
    }

    /// <summary>The system locale as "ll_CC" ("ko_KR", "en_US"); empty when the system names none.</summary>
    // The culture the system was started with: game code may set the current culture to the
    // invariant one for numbers, which must not change what locale the player has.
    public static string Locale => FormatLocale(CultureInfo.InstalledUICulture);

    /// <summary>
    /// Language and country of a culture joined by "_". A culture without a country takes the one
    /// it is usually spoken in ("en" gives "en_US"); the invariant culture gives "".
    /// </summary>
    public static string FormatLocale(CultureInfo culture)
    {
        if (string.IsNullOrEmpty(culture.Name)) return "";
        var specific = culture;
        if (culture.IsNeutralCulture)
        {
            try { specific = CultureInfo.CreateSpecificCulture(culture.Name); }
            catch (CultureNotFoundException) { return culture.TwoLetterISOLanguageName; }
        }
        var language = specific.TwoLetterISOLanguageName;
        string country;
        try { country = new RegionInfo(specific.Name).TwoLetterISORegionName; }
        catch (ArgumentException) { return language; }
        return string.IsNullOrEmpty(country) ? language : $"{language}_{country}";
    }
}

/// <summary>
/// The per-install device id in one folder: a random 32-hex-digit text made once and stored in
/// the file "device_id". It is never derived from the hardware, so it identifies nothing beyond
/// this install. A damaged file is moved aside and a new id made.
/// </summary>
public sealed class DeviceIdentity
{
    public DeviceIdentity(string folder)
    {
        Folder = Path.GetFullPath(folder);
        Id = LoadOrCreate(Path.Combine(Folder, DeviceInfo.DeviceIdFileName));
    }

    public string Folder { get; }

    public string Id { get; }

    private static string LoadOrCreate(string path)
    {
        if (File.Exists(path))
        {
            try
            {
                var text = File.ReadAllText(path, Encoding.UTF8).Trim();
                if (IsValid(text)) return text;
                SafeFile.MoveAside(path, "the device id is not 32 hexadecimal digits");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                SafeFile.MoveAside(path, $"the device id could not be read: {e.Message}");
            }
        }
        var id = Guid.NewGuid().ToString("N");
        try
        {
            SafeFile.WriteAllBytesAtomic(path, Encoding.UTF8.GetBytes(id));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game still runs; the id just changes next time.
            EngineLog.Error($"device id could not be stored at '{path}': {e.Message}");
        }
        return id;
    }

    private static bool IsValid(string text) => text.Length == 32 && text.All(Uri.IsHexDigit);
}
