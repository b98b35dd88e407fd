using System.Xml;

namespace Game.Client.Net;

/// <summary>
/// The downloaded configuration files: the environment file, the connect file, the partial connect
/// file that overrides single connect settings, and the content-bundle checksums per platform.
/// Each dictionary keeps its contents until the next good download of its file.
/// </summary>
public static class Config
{
    public static Dictionary<string, string> _dicEnvironmentConfig = new(StringComparer.Ordinal);
    public static Dictionary<string, string> _dicParticialConnectConfig = new(StringComparer.Ordinal);
    public static Dictionary<string, string> _dicConnectConfig = new(StringComparer.Ordinal);
    public static Dictionary<byte, Dictionary<string, string>> _dicAssetCRCConfig = new();

    /// <summary>Reads the environment file (rows of "Environment" and "Value"). A broken file changes nothing.</summary>
    public static void InitEnvironmentConfig(string text) => _dicEnvironmentConfig = ParseKeyValues(text, "Environment", "environment configuration");

    /// <summary>Reads "ConnectConfig.xml" (rows of "Name" and "Value").</summary>
    public static void InitParticialConnectConfig(string text) => _dicParticialConnectConfig = ParseKeyValues(text, "Name", "ConnectConfig.xml");

    /// <summary>Reads the connect file (rows of "Name" and "Value").</summary>
    public static void InitConnectConfig(string text) => _dicConnectConfig = ParseKeyValues(text, "Name", "connect configuration");

    /// <summary>Reads "AssetBundleCRC.xml": per platform number, bundle name to checksum; the first row of a bundle wins.</summary>
    public static void InitAssetCRCConfig(string text) => _dicAssetCRCConfig = ParseChecksums(text);

    public static string GetEnvironmentConfig(string key) => _dicEnvironmentConfig.TryGetValue(key, out var v) ? v : "";

    /// <summary>The partial connect value when that file has the key (even when empty), else the connect value, else empty.</summary>
    public static string GetConnectConfig(string key) =>
        _dicParticialConnectConfig.TryGetValue(key, out var p) ? p
        : _dicConnectConfig.TryGetValue(key, out var v) ? v : "";

    /// <summary>Whether a downloaded text is a readable file of its kind (well-formed, no repeated key).</summary>
    public static bool IsValid(ConfigLoader.eType kind, string text, out string problem)
    {
        try
        {
            switch (kind)
            {
                case ConfigLoader.eType.Environment: ParseKeyValues(text, "Environment", "environment configuration"); break;
                case ConfigLoader.eType.Connect: ParseKeyValues(text, "Name", "connect configuration"); break;
                case ConfigLoader.eType.ParticialConnect: ParseKeyValues(text, "Name", "ConnectConfig.xml"); break;
                case ConfigLoader.eType.AssetBundleCRC: ParseChecksums(text); break;
            }
            problem = "";
            return true;
        }
        catch (TableDataException e)
        {
            problem = e.Message;
            return false;
        }
    }

    private static Dictionary<string, string> ParseKeyValues(string text, string keyAttribute, string what)
    {
        var rows = TableBase.RowsOf(TableXml.Parse(text, what), what);
        var dic = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < rows.Count; i++)
        {
            var key = UtilXml.GetAttrVal_S(rows[i], keyAttribute);
            if (!dic.TryAdd(key, UtilXml.GetAttrVal_S(rows[i], "Value")))
                throw new TableDataException(keyAttribute, $"{what} repeats the key {key}").At(what, i + 1, rows[i]);
        }
        return dic;
    }

    private static Dictionary<byte, Dictionary<string, string>> ParseChecksums(string text)
    {
        const string what = "AssetBundleCRC.xml";
        var rows = TableBase.RowsOf(TableXml.Parse(text, what), what);
        var dic = new Dictionary<byte, Dictionary<string, string>>();
        for (var i = 0; i < rows.Count; i++)
        {
            int platform;
            try
            {
                platform = UtilXml.GetAttrVal_I(rows[i], "platform");
            }
            catch (FormatException e)
            {
                throw new TableDataException("platform", e.Message, e).At(what, i + 1, rows[i]);
            }
            if (platform is < 0 or > 255)
                throw new TableDataException("platform", $"{platform} is not a platform number").At(what, i + 1, rows[i]);
            if (!dic.TryGetValue((byte)platform, out var bundles)) dic[(byte)platform] = bundles = new Dictionary<string, string>(StringComparer.Ordinal);
            bundles.TryAdd(UtilXml.GetAttrVal_S(rows[i], "Key"), UtilXml.GetAttrVal_S(rows[i], "Value"));
        }
        return dic;
    }

    /// <summary>Forgets every downloaded value (tests).</summary>
    internal static void Reset()
    {
        _dicEnvironmentConfig = new(StringComparer.Ordinal);
        _dicParticialConnectConfig = new(StringComparer.Ordinal);
        _dicConnectConfig = new(StringComparer.Ordinal);
        _dicAssetCRCConfig = new();
    }
}
