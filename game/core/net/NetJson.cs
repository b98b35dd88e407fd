/// <summary>The request engine's reads and writes of records, all through the one record form.</summary>
internal static class NetJson
{
    public static string Write(object record) => RecordJson.Serialize(record);

    public static T Read<T>(string text) => RecordJson.Deserialize<T>(text);
}
