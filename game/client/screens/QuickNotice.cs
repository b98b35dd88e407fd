namespace Game.Client.Screens;

/// <summary>
/// The completion pop-ins of missions and achievements. This holds the lock a gacha result sets;
/// the pop-ins complete it.
/// </summary>
public static class QuickNotice
{
    /// <summary>Notices are collected instead of shown (a result popup is on screen).</summary>
    public static bool IsLocked { get; private set; }

    public static void UnLock() => IsLocked = false;

    public static void Lock() => IsLocked = true;
}
