namespace Game.Client.Net;

/// <summary>
/// The periodic re-request scheduler. This stand-in holds only what a new start needs: forgetting
/// what was scheduled; the scheduler completes it.
/// </summary>
public static class AutoRequest
{
    private static readonly List<Type> Scheduled = new();

    public static IReadOnlyList<Type> ScheduledTypes => Scheduled;

    /// <summary>Registers a call class for re-sending; one already registered is ignored.</summary>
    public static void Add(Type callType)
    {
        if (!Scheduled.Contains(callType)) Scheduled.Add(callType);
    }

    /// <summary>Removes scheduled requests; all of them when <paramref name="checkCount"/> is false.</summary>
    public static void CleanUp(bool checkCount)
    {
        if (!checkCount) Scheduled.Clear();
    }
}
