using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;

namespace Game.Rules.Core;

/// <summary>
/// The game's log: three levels into the engine log, behind one switch that the login scene sets
/// from the server configuration, and a detail level beneath them for each server call's request,
/// answer and timings. Nothing is kept or stamped here; the engine log stamps lines.
/// </summary>
public static class Log
{
    public static bool _isEnable = true;
    public static bool _isUserDebugTest;

    /// <summary>Each call's request and answer (secrets hidden) and timings are written too.</summary>
    public static bool _isDetail;

    /// <summary>Whether a detail line would be written; ask before building one, as a body is costly to show.</summary>
    public static bool IsDetail => _isEnable && _isDetail;

    /// <summary>A line of the detail level: written only while the flag asks for details.</summary>
    public static void Detail(object? message)
    {
        if (IsDetail) EngineLog.Info(message?.ToString() ?? "Null");
    }

    public static void Normal(object? message)
    {
        if (_isEnable) EngineLog.Info(message?.ToString() ?? "Null");
    }

    public static void Warning(object? message)
    {
        if (_isEnable) EngineLog.Warn(message?.ToString() ?? "Null");
    }

    public static void Error(object? message)
    {
        if (_isEnable) EngineLog.Error(message?.ToString() ?? "Null");
    }

    public static void Format(string format, params object?[] args)
    {
        if (_isEnable) EngineLog.Info(string.Format(CultureInfo.InvariantCulture, format, args));
    }

    public static void UserDebugTest(object? message)
    {
        if (_isUserDebugTest) EngineLog.Error(message?.ToString() ?? "Null");
    }

    public static void LogEnable(bool enable) => _isEnable = enable;

    /// <summary>
    /// The configuration's "CLIENT_LOG_FLAG": the exact text "1" keeps the log on, "2" keeps it on
    /// with the detail level (request and answer bodies); anything else silences it.
    /// </summary>
    public static void ApplyClientLogFlag(string? flag)
    {
        _isEnable = flag is "1" or "2";
        _isDetail = flag == "2";
    }

    // ---- secrets in transfer lines ------------------------------------------------------------

    /// <summary>Shown in place of a secret value.</summary>
    public const string Hidden = "(hidden)";

    /// <summary>
    /// Record fields whose values are login ids, tokens, keys, signatures or store receipts. Their
    /// values never reach a log line.
    /// </summary>
    private static readonly HashSet<string> SecretNames = new(StringComparer.Ordinal)
    {
        "requestKey", "_requestKey", "_userKey", "_baseKey", "_integrationKey", "_integrationLoginId",
        "_aosAuth", "_fbAuth", "_appleSign", "_aosPayLoad", "_oneStorePayload", "_aosPublicKey", "_oneStorePublicKey",
        "_iap", "_strReceipt", "_orderId", "_TID", "_clientOriginalTransactionId", "_oneStoreV5ProductJSonData",
        "_analyticsReceipt", "_analyticsTID", "_analyticsSignature", "token", "_adsToken",
    };

    public static bool IsSecretField(string name) => SecretNames.Contains(name);

    /// <summary>
    /// A JSON text fit for the log: the values of secret fields are replaced, also inside nested
    /// records and inside JSON carried as text (the envelope's "inputParam"). A text that is not
    /// JSON is not logged at all, since it cannot be checked.
    /// </summary>
    public static string HideSecrets(string? json)
    {
        if (string.IsNullOrEmpty(json)) return json ?? "";
        try
        {
            var node = JsonNode.Parse(json);
            if (node is null) return json;
            return HideIn(node) ? node.ToJsonString() : json;
        }
        catch (JsonException)
        {
            return $"(text of {json.Length} characters that is not JSON)";
        }
    }

    private static bool HideIn(JsonNode node)
    {
        var changed = false;
        switch (node)
        {
            case JsonObject obj:
                foreach (var (key, value) in obj.ToList())
                {
                    if (SecretNames.Contains(key))
                    {
                        if (value is not null) { obj[key] = Hidden; changed = true; }
                    }
                    else if (value is not null && HideInValue(obj, key, value)) changed = true;
                }
                break;
            case JsonArray arr:
                for (var i = 0; i < arr.Count; i++)
                    if (arr[i] is { } item && HideIn(item)) changed = true;
                break;
        }
        return changed;
    }

    private static bool HideInValue(JsonObject owner, string key, JsonNode value)
    {
        if (value is JsonValue v && v.TryGetValue<string>(out var text) && text.Length > 1 && (text[0] == '{' || text[0] == '['))
        {
            try
            {
                var inner = JsonNode.Parse(text);
                if (inner is not null && HideIn(inner))
                {
                    owner[key] = inner.ToJsonString();
                    return true;
                }
            }
            catch (JsonException)
            {
                // Plain text that merely starts like JSON carries no record.
            }
            return false;
        }
        return HideIn(value);
    }
}
