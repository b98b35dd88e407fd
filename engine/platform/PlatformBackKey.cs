namespace Engine.Platform;

/// <summary>
/// The back key for what the platform draws over the game (a store's purchase dialog): the
/// newest such overlay answers it before the game does, as a phone's system dialog would.
/// </summary>
public static class PlatformBackKey
{
    private static readonly List<Func<bool>> Handlers = new();

    public static void Push(Func<bool> handler)
    {
        lock (Handlers) Handlers.Add(handler);
    }

    public static void Remove(Func<bool> handler)
    {
        lock (Handlers) Handlers.Remove(handler);
    }

    /// <summary>Hands the back key to the newest overlay; true when one took it.</summary>
    public static bool Take()
    {
        Func<bool>? top;
        lock (Handlers) top = Handlers.Count > 0 ? Handlers[^1] : null;
        return top != null && top();
    }
}
