using Engine.Core;

/// <summary>
/// The registry of design tables. Only text lookup exists so far; the tables themselves load
/// here once the table framework is in.
/// </summary>
public partial class TableManager : Component
{
    private static readonly Dictionary<int, string> Texts = new();

    /// <summary>The text of an id in the chosen language; empty while no text table is loaded.</summary>
    public static string String(int id) => Texts.TryGetValue(id, out var text) ? text : "";

    /// <summary>Puts a text in place until the language tables load (start-up texts, tests).</summary>
    internal static void SetText(int id, string text) => Texts[id] = text;
}
