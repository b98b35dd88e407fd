namespace Game.Client.Battle;

/// <summary>
/// An enumeration value's name as a battle log line writes it, made once per value. The runtime's own
/// names of an enumeration can go at a full collection and be made again in the middle of a frame.
/// </summary>
internal static class LogName<T> where T : struct, Enum
{
    // One per thread, as the battles that write them (tests, the headless player).
    [ThreadStatic] private static Dictionary<T, string>? _names;

    public static string Of(T value)
    {
        var names = _names ??= new Dictionary<T, string>();
        if (!names.TryGetValue(value, out var name)) names[value] = name = value.ToString();
        return name;
    }
}
