using System.Text.Json;

namespace Game.Rules.Net;

/// <summary>
/// The build key of each analytics service, supplied with the build in
/// "content/Resources/AnalyticsKeys.json": the game presents them to the collector and the local
/// server takes them as its default. They are never written to a log.
/// </summary>
public static class AnalyticsKeys
{
    public const string FileName = "AnalyticsKeys.json";

    public const string Engine = "engine";
    public const string Cloud = "cloud";
    public const string Attribution = "attribution";
    public const string Second = "second";
    public const string Social = "social";

    public static readonly IReadOnlyList<string> Services = [Engine, Cloud, Attribution, Second, Social];

    public static string DefaultFile => Path.Combine(AppContext.BaseDirectory, "content", "Resources", FileName);

    private static IReadOnlyDictionary<string, string>? _built;

    /// <summary>The keys of the build's file, read once; a clear error when it is missing or broken.</summary>
    public static IReadOnlyDictionary<string, string> Built => _built ??= Read(DefaultFile);

    public static IReadOnlyDictionary<string, string> Read(string file)
    {
        if (!File.Exists(file)) throw new InvalidDataException($"analytics keys '{file}' do not exist");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllText(file)); }
        catch (JsonException e) { throw new InvalidDataException($"analytics keys '{file}' cannot be read: {e.Message}", e); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"analytics keys '{file}' are not an object");
            var keys = new Dictionary<string, string>();
            foreach (var service in Services)
            {
                if (!doc.RootElement.TryGetProperty(service, out var v) || v.ValueKind != JsonValueKind.String || v.GetString()!.Length == 0)
                    throw new InvalidDataException($"analytics keys '{file}' hold no key for '{service}'");
                keys[service] = v.GetString()!;
            }
            return keys;
        }
    }

    /// <summary>The second service's key: 20 upper-case letters and digits.</summary>
    public static bool IsSecondKey(string key) => key.Length == 20 && key.All(c => c is >= 'A' and <= 'Z' or >= '0' and <= '9');
}
