namespace Game.Client.Screens;

/// <summary>
/// The scrolling ticker of server notices. This holds the queue with the once-per-run rule; the
/// ticker's screen completes it.
/// </summary>
public static class NoticeMsg
{
    private static readonly Queue<NoticeInfo> Waiting = new();
    private static readonly HashSet<int> Shown = new();

    /// <summary>Queues the notices whose id was not queued before in this run.</summary>
    public static void Add(IEnumerable<NoticeInfo> list)
    {
        foreach (var n in list)
            if (n != null && Shown.Add(n._idx)) Waiting.Enqueue(n);
    }

    public static IReadOnlyCollection<NoticeInfo> Queued => Waiting;

    /// <summary>The next notice to scroll, if any.</summary>
    public static NoticeInfo? Next() => Waiting.TryDequeue(out var n) ? n : null;
}
