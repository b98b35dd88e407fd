using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Engine.Core;

namespace Engine.Platform;

/// <summary>
/// The engine's crash reporting: an exception nobody caught (on the main thread or a worker) and a
/// callback the frame loop caught become a report in a folder of the data folder, written whole
/// or not at all, with the time, the version, the system, the exception and its stack, the last
/// log lines with secrets masked and the metadata the game set. A later start hands them to the
/// crash collector and removes each only once it was accepted.
/// </summary>
public static partial class CrashReporter
{
    public const string FolderName = "crash-reports";
    public const int LogLines = 60;

    /// <summary>The most reports kept waiting: a game that fails every frame must not fill the disk.</summary>
    public const int MaxReports = 50;

    private static readonly ConcurrentDictionary<string, string> MetadataValues = new(StringComparer.Ordinal);
    // Room for the lines kept and the one passing through, made at once: the log never grows it.
    private static readonly Queue<string> Recent = new(LogLines + 1);
    private static readonly object Gate = new();
    private static int _installed;
    private static string? _folderOverride;

    /// <summary>The application's version the reports name.</summary>
    public static string Version { get; set; } = typeof(CrashReporter).Assembly.GetName().Version?.ToString() ?? "";

    public static string Folder
    {
        get => _folderOverride ?? Path.Combine(DataFolders.PersistentDataPath, FolderName);
        set => _folderOverride = value;
    }

    public static IReadOnlyDictionary<string, string> Metadata => MetadataValues;

    public static void SetMetadata(string key, string value) => MetadataValues[key] = value;

    /// <summary>Catches what nobody caught and keeps the log's last lines; once per process.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 1) return;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) Report(ex, "unhandled");
        };
        TaskScheduler.UnobservedTaskException += (_, e) => Report(e.Exception, "worker");
    }

    /// <summary>Keeps a log line for the next report (called by the log for every line).</summary>
    public static void Remember(string line)
    {
        lock (Gate)
        {
            Recent.Enqueue(line);
            while (Recent.Count > LogLines) Recent.Dequeue();
        }
    }

    // What a log line may hold that a report must not: keys, tokens, e-mail addresses, long codes.
    [GeneratedRegex(@"[A-Za-z0-9._%+-]+@[A-Za-z0-9.-]+\.[A-Za-z]{2,}|eyJ[A-Za-z0-9_-]+\.[A-Za-z0-9_-]+\.[A-Za-z0-9_-]*|(?<k>(?i:key|token|secret|password|receipt|payload|auth)\w*\s*[=:]\s*)\S+|[A-Za-z0-9+/_-]{24,}={0,2}",
        RegexOptions.CultureInvariant)]
    private static partial Regex Secret();

    public static string Mask(string line) => Secret().Replace(line, m => m.Groups["k"].Success ? m.Groups["k"].Value + "***" : "***");

    /// <summary>Writes a report of the exception; returns its file, or none when it could not be written (that is logged).</summary>
    public static string? Report(Exception e, string where)
    {
        try
        {
            string[] lines;
            lock (Gate) lines = Recent.Select(Mask).ToArray();
            var report = new JsonObject
            {
                ["time"] = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
                ["version"] = Version,
                ["os"] = RuntimeInformation.OSDescription,
                ["where"] = where,
                ["exception"] = e.GetType().FullName,
                ["message"] = Mask(e.Message),
                ["stack"] = Mask(e.ToString()),
                ["log"] = new JsonArray(lines.Select(l => (JsonNode?)JsonValue.Create(l)).ToArray()),
                ["metadata"] = new JsonObject(MetadataValues.OrderBy(k => k.Key).Select(k => KeyValuePair.Create(k.Key, (JsonNode?)JsonValue.Create(k.Value)))),
            };
            var folder = Folder;
            Directory.CreateDirectory(folder);
            if (Directory.GetFiles(folder, "*.json").Length >= MaxReports) return null;
            var path = Path.Combine(folder, $"crash-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}-{Guid.NewGuid():N}.json");
            SafeFile.WriteAllBytesAtomic(path, JsonSerializer.SerializeToUtf8Bytes(report));
            return path;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or JsonException)
        {
            // Never a second failure out of a failure's report; the log tells of both.
            Console.Error.WriteLine($"crash report of {e.GetType().Name} could not be written: {failure.Message}");
            return null;
        }
    }

    /// <summary>The reports waiting, oldest first.</summary>
    public static string[] Pending()
    {
        var folder = Folder;
        return Directory.Exists(folder) ? Directory.GetFiles(folder, "crash-*.json").Order(StringComparer.Ordinal).ToArray() : [];
    }

    /// <summary>
    /// Hands each waiting report to <paramref name="send"/> and removes it once accepted; a damaged
    /// one is moved aside. Returns how many were accepted.
    /// </summary>
    public static async Task<int> DeliverAsync(Func<string, Task<bool>> send)
    {
        var accepted = 0;
        foreach (var path in Pending())
        {
            string text;
            try
            {
                text = await File.ReadAllTextAsync(path).ConfigureAwait(false);
                JsonNode.Parse(text);
            }
            catch (JsonException e)
            {
                SafeFile.MoveAside(path, "not a crash report: " + e.Message);
                continue;
            }
            catch (IOException) { continue; }
            bool ok;
            try { ok = await send(text).ConfigureAwait(false); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                EngineLog.Info("crash reports: the collector cannot be reached; they wait for the next start");
                return accepted;
            }
            if (!ok) continue;
            try { File.Delete(path); } catch (IOException) { }
            accepted++;
        }
        return accepted;
    }
}
