namespace Game.Client.Screens;

/// <summary>
/// The completion pop-ins of missions and achievements. This holds the lock the main scene lifts
/// when its notices reach them; the pop-ins complete it.
/// </summary>
public static class QuickNotice
{
    public static bool IsLocked { get; private set; } = true;

    /// <summary>Lets the buffered pop-ins show.</summary>
    public static void UnLock() => IsLocked = false;

    public static void Lock() => IsLocked = true;
}
