namespace Game.Rules.State;

/// <summary>The player's skins. This holds the owned skins as the server sends them; the skins code completes it.</summary>
public sealed class SkinManager
{
    /// <summary>The owned skins by skin id.</summary>
    public readonly Dictionary<int, Skin> _skins = new();

    public void Init() => _skins.Clear();

    /// <summary>Replaces the owned skins with the server's; a missing list keeps the skins held.</summary>
    public void SetSkin(List<Skin>? list)
    {
        if (list == null) return;
        _skins.Clear();
        foreach (var s in list)
            if (s != null) _skins[s.designID] = s;
    }
}
