using Engine.Core;

namespace Game.Client.Screens.Menu;

/// <summary>
/// The tutorial overlay. This holds only what the back key asks of it; the tutorial completes it.
/// </summary>
public sealed class Tutorial : Component
{
    /// <summary>Closes the open tutorial overlay; false when none is open, so the back key goes on.</summary>
    public static bool CloseTutorial() => false;
}
