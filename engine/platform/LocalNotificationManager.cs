using Engine.Core;

namespace Engine.Platform;

/// <summary>
/// The game's local notifications as a phone's notification package keeps them: a queue of the
/// notifications asked for while the game is in front, handed to the notification centre when the
/// game leaves the front (minimised or closed), and a saved list that is scheduled again when it
/// comes back. Nothing here touches a file or the bus on the frame thread: the centre does that on
/// its own worker.
/// </summary>
public sealed class LocalNotificationManager : Component
{
    /// <summary>What is dropped instead of shown when the game leaves the front.</summary>
    public static readonly TimeSpan DefaultMinimumNotificationTime = TimeSpan.FromSeconds(2);

    private readonly List<LocalNotification> _queue = new();

    public NotificationCenter? Service { get; private set; }
    public bool Initialized { get; private set; }
    public NotificationMode Mode { get; set; } = NotificationMode.QueueNotifications | NotificationMode.ClearOnForegrounding | NotificationMode.RescheduleAfterClearing;
    public bool AutoBadging { get; set; } = true;
    public TimeSpan MinimumNotificationTime { get; set; } = DefaultMinimumNotificationTime;
    public bool HasFocus { get; private set; } = true;

    /// <summary>The device's clock (the centre's, unless a test sets its own).</summary>
    public Func<DateTimeOffset> Now { get; set; } = () => DateTimeOffset.Now;

    /// <summary>The queue as it stands, oldest first.</summary>
    public IReadOnlyList<LocalNotification> Queue => _queue;

    /// <summary>Sets the manager up over a centre with its channels; the saved notifications are rescheduled as at a return to the front.</summary>
    public void Initialize(NotificationCenter service, params NotificationChannel[] channels)
    {
        Service = service;
        foreach (var c in channels) service.AddChannel(c);
        Initialized = true;
        OnForegrounding();
    }

    /// <summary>Asks for a notification: queued while the game is in front, handed over at once otherwise.</summary>
    public void ScheduleNotification(LocalNotification notification)
    {
        if (!Initialized || Service == null) return;
        var n = notification.Copy();
        n.Scheduled = false;
        if ((Mode & NotificationMode.QueueNotifications) != 0 && HasFocus)
        {
            _queue.RemoveAll(q => q.Id == n.Id);
            _queue.Add(n);
            return;
        }
        Service.Schedule(n);
        n.Scheduled = true;
        _queue.RemoveAll(q => q.Id == n.Id);
        _queue.Add(n);
        SaveForReschedule();
    }

    public void CancelAllNotifications()
    {
        _queue.Clear();
        Service?.CancelAll();
        if (Initialized) SaveForReschedule();
    }

    public void DismissAllNotifications() => Service?.DismissAll();

    /// <summary>The queue step the game runs whenever it gains or loses the front.</summary>
    public void OnFocusChanged(bool hasFocus)
    {
        if (Service == null || !Initialized) return;
        HasFocus = hasFocus;
        Service.InForeground = hasFocus;
        if (hasFocus) OnForegrounding();
        else OnBackgrounding();
        SaveForReschedule();
    }

    private void OnForegrounding()
    {
        _queue.Clear();
        var service = Service!;
        if ((Mode & NotificationMode.ClearOnForegrounding) == 0) return;
        var now = Now();
        var reschedule = (Mode & NotificationMode.RescheduleAfterClearing) != 0;
        service.CancelAll();
        // The saved list is read on the centre's worker; what is still due later goes back to the centre there.
        service.ReadSaved(saved =>
        {
            if (!reschedule) return;
            foreach (var n in saved)
                if (n.DeliveryTime is { } t && t > now) service.Schedule(n);
        });
    }

    private void OnBackgrounding()
    {
        if ((Mode & NotificationMode.QueueNotifications) == 0) return;
        var now = Now();
        for (var i = _queue.Count - 1; i >= 0; i--)
        {
            var n = _queue[i];
            if (!n.Scheduled && n.DeliveryTime is { } t && t - now < MinimumNotificationTime) _queue.RemoveAt(i);
        }
        var numbered = false;
        if (AutoBadging && !_queue.Any(n => n.BadgeNumber > 0))
        {
            var badge = 1;
            foreach (var n in _queue.Where(n => !n.Scheduled && n.DeliveryTime.HasValue).OrderBy(n => n.DeliveryTime).ToList())
                n.BadgeNumber = badge++;
            numbered = badge > 1;
        }
        for (var i = _queue.Count - 1; i >= 0; i--)
        {
            var n = _queue[i];
            if (n.Scheduled) continue;
            Service!.Schedule(n);
            n.Scheduled = true;
            EngineLog.Info($"notifications: '{n.Title}' '{n.Body}' at {n.DeliveryTime:yyyy-MM-dd HH:mm:ss}");
        }
        if (numbered)
            foreach (var n in _queue)
                if (n.DeliveryTime.HasValue) n.BadgeNumber = 0;
    }

    private void SaveForReschedule() =>
        Service?.Save(_queue.Where(n => n.Scheduled && n.DeliveryTime.HasValue && n.Reschedule).ToList());

    protected override void OnApplicationPause(bool paused) => OnFocusChanged(!paused);

    // A closing game leaves the front for good: what it queued goes to the centre first.
    protected override void OnApplicationQuit()
    {
        OnFocusChanged(false);
        Service?.WaitIdle(TimeSpan.FromSeconds(5));
    }
}
