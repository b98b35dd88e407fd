using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Game.Rules.Net;

/// <summary>
/// The one JSON form of every request and answer record: public fields and properties under
/// their exact names, read-only properties written, [NonSerialized] fields left out, enums as
/// numbers, missing keys keep the record's defaults, unknown keys are skipped.
/// </summary>
public static class RecordJson
{
    public static readonly JsonSerializerOptions Options = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = null,
            PropertyNameCaseInsensitive = false,
            WriteIndented = false,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { DropNonSerialized } },
        };
        options.MakeReadOnly();
        return options;
    }

    private static void DropNonSerialized(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (var i = info.Properties.Count - 1; i >= 0; i--)
            if (info.Properties[i].AttributeProvider is FieldInfo f && f.IsDefined(typeof(NonSerializedAttribute), false))
                info.Properties.RemoveAt(i);
    }

    /// <summary>Compact JSON of a record, with the fields of its actual type.</summary>
    public static string Serialize(object record) => JsonSerializer.Serialize(record, record.GetType(), Options);

    /// <summary>Reads a record; a text that is not one raises a JsonException naming the place.</summary>
    public static T Deserialize<T>(string json) =>
        JsonSerializer.Deserialize<T>(json, Options) ?? throw new JsonException($"the text is null, not a {typeof(T).Name} record");

    public static object Deserialize(string json, Type type) =>
        JsonSerializer.Deserialize(json, type, Options) ?? throw new JsonException($"the text is null, not a {type.Name} record");
}
