namespace Game.Client.Screens;

/// <summary>
/// The completion pop-ins of missions and achievements. This holds the lock the main scene lifts
/// when its notices reach them and the queue the progress answers fill; the pop-ins complete it
/// (their look and their turn on screen).
/// </summary>
public static class QuickNotice
{
    public enum Type
    {
        Mission = 0,
        Achievement = 1,
    }

    private static readonly List<(Type type, int id)> Waiting = new();

    public static bool IsLocked { get; private set; } = true;

    /// <summary>The notices waiting to be shown, oldest first.</summary>
    public static IReadOnlyList<(Type type, int id)> Queue => Waiting;

    /// <summary>Lets the buffered pop-ins show.</summary>
    public static void UnLock() => IsLocked = false;

    public static void Lock() => IsLocked = true;

    /// <summary>Queues the pop-in of a completed mission entry or achievement.</summary>
    public static void Add(Type type, int id) => Waiting.Add((type, id));

    public static void Clear() => Waiting.Clear();
}
