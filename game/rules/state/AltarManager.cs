namespace Game.Rules.State;

/// <summary>
/// The player's altar. This holds the bonus rows for the account-wide list (none yet); the
/// altar code completes it.
/// </summary>
public sealed class AltarManager
{
    private static AltarManager? _instance;

    public static AltarManager Instance => _instance ??= new AltarManager();

    /// <summary>Forgets the state (a new run in tests).</summary>
    internal static void Reset() => _instance = null;

    public readonly List<ContentsFunctionData> _contentsFunctionData = new();

    public void Init() => _contentsFunctionData.Clear();
}
