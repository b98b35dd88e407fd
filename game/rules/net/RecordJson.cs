using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Game.Rules.Net;

/// <summary>
/// The one JSON form of every request and answer record: public fields and properties under
/// their exact names, read-only properties written, [NonSerialized] fields left out, enums as
/// numbers (also as map keys), missing keys keep the record's defaults, unknown keys are skipped.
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
            Converters = { new EnumNumberConverterFactory() },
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

/// <summary>
/// Enumerations as their numbers everywhere, map keys included (the library's own form writes map
/// keys by member name). A value that is no member still travels as its number.
/// </summary>
internal sealed class EnumNumberConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(EnumNumberConverter<>).MakeGenericType(typeToConvert))!;

    private sealed class EnumNumberConverter<T> : JsonConverter<T> where T : struct, Enum
    {
        private static readonly Type Underlying = Enum.GetUnderlyingType(typeof(T));

        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt64(out var v))
                throw new JsonException($"{typeof(T).Name}: expected a whole number, found {reader.TokenType}");
            return FromNumber(v);
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
            writer.WriteNumberValue(ToNumber(value));

        public override T ReadAsPropertyName(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var text = reader.GetString();
            if (!long.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v))
                throw new JsonException($"{typeof(T).Name}: map key '{text}' is not a whole number");
            return FromNumber(v);
        }

        public override void WriteAsPropertyName(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
            writer.WritePropertyName(ToNumber(value).ToString(System.Globalization.CultureInfo.InvariantCulture));

        private static long ToNumber(T value) => Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);

        private static T FromNumber(long v)
        {
            try
            {
                return (T)Enum.ToObject(typeof(T), Convert.ChangeType(v, Underlying, System.Globalization.CultureInfo.InvariantCulture));
            }
            catch (OverflowException)
            {
                throw new JsonException($"{typeof(T).Name}: {v} is out of range");
            }
        }
    }
}
