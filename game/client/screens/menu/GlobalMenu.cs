namespace Game.Client.Screens.Menu;

/// <summary>
/// The main menu of the main scene, made on first use under the scene's root. This holds the
/// refresh the answers ask for; the main menu completes it (its buttons and markers).
/// </summary>
public sealed class GlobalMenu : Component
{
    public const string ObjectName = "GlobalMenu";

    public int UiUpdates { get; private set; }

    public static GlobalMenu Instance
    {
        get
        {
            var root = SceneRoot.Get();
            var existing = root.Find(ObjectName)?.Get<GlobalMenu>();
            if (existing != null && !existing.Owner.IsDestroying) return existing;
            return new SceneObject(ObjectName, root) { Layer = root.Layer }.Add<GlobalMenu>();
        }
    }

    /// <summary>Refreshes the menu's buttons and new markers.</summary>
    public void UpdateUI() => UiUpdates++;
}
