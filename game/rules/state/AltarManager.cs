namespace Game.Rules.State;

/// <summary>
/// The player's altar. This holds its functions, sacrifices and the bonus rows for the
/// account-wide list (none yet); the altar code completes it.
/// </summary>
public sealed class AltarManager
{
    private static AltarManager? _instance;

    public static AltarManager Instance => _instance ??= new AltarManager();

    /// <summary>Forgets the state (a new run in tests).</summary>
    internal static void Reset() => _instance = null;

    public readonly List<ContentsFunctionData> _contentsFunctionData = new();

    /// <summary>The raised altar functions by altar id, and the sacrifices by slot.</summary>
    public readonly Dictionary<int, Altar> _altarList = new();
    public readonly Dictionary<int, AltarSacrifice> _altarSacrificeList = new();

    public void Init() => _contentsFunctionData.Clear();

    /// <summary>Replaces the altar functions with the server's.</summary>
    public void SetAltarList(IEnumerable<Altar> list)
    {
        _altarList.Clear();
        foreach (var a in list)
            if (a != null) _altarList[a._altarId] = a;
    }

    /// <summary>Replaces the sacrifices with the server's.</summary>
    public void SetAltarSacrificeList(IEnumerable<AltarSacrifice> list)
    {
        _altarSacrificeList.Clear();
        foreach (var s in list)
            if (s != null) _altarSacrificeList[s._slot] = s;
    }

    public Altar? GetAltar(int altarId) => _altarList.TryGetValue(altarId, out var a) ? a : null;

    public AltarSacrifice? GetAltarSacrifice(int slot) => _altarSacrificeList.TryGetValue(slot, out var s) ? s : null;
}
