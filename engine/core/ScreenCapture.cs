namespace Engine.Core;

/// <summary>
/// Pictures of the screen asked for from inside the game (tools that drive it): the window takes
/// each one after the frame it was asked in has been drawn; without a window nothing is taken.
/// </summary>
public static class ScreenCapture
{
    private static readonly Queue<string> Pending = new();

    public static void Request(string path)
    {
        lock (Pending) Pending.Enqueue(path);
    }

    public static bool TryTake(out string path)
    {
        lock (Pending) return Pending.TryDequeue(out path!);
    }
}
