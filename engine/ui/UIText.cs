namespace Engine.UI;

/// <summary>
/// Where labels find the text of a text id: the game hands in its lookup and says when the
/// answers change (another language, texts loaded), and every label that names an id takes the
/// new text before it is next laid out.
/// </summary>
public static class UIText
{
    private static Func<int, string>? _resolver;
    private static int _version;

    /// <summary>The text of an id in the current language; empty where there is none.</summary>
    public static Func<int, string>? Resolver
    {
        get => _resolver;
        set
        {
            _resolver = value;
            Changed();
        }
    }

    /// <summary>Moves on whenever the texts may have changed.</summary>
    public static int Version => Volatile.Read(ref _version);

    /// <summary>The texts changed (a language switch, a table load): labels that name ids read them again.</summary>
    public static void Changed() => Interlocked.Increment(ref _version);

    public static string Resolve(int id) => id > 0 ? _resolver?.Invoke(id) ?? "" : "";
}
