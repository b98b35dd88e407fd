using Engine.Core;

namespace Game.Client.Screens.Menu;

/// <summary>The main menu of the main scene. This holds what the purchase answers call; the main menu completes it.</summary>
public sealed class GlobalMenu : Component
{
    private static GlobalMenu? _instance;

    /// <summary>The menu when the main scene has built it; null otherwise.</summary>
    public static GlobalMenu? Existing => _instance != null && _instance.IsAlive ? _instance : null;

    protected override void Awake() => _instance = this;

    /// <summary>Refreshes the shop buttons, the hot-time and offer buttons and every new marker.</summary>
    public void UpdateUI() { }
}
