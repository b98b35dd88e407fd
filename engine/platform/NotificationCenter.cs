using System.Collections.Concurrent;
using Engine.Core;

namespace Engine.Platform;

/// <summary>Shows a due notification to the player.</summary>
public interface INotificationPresenter
{
    /// <summary>What the log calls it.</summary>
    string Name { get; }

    Task ShowAsync(LocalNotification notification, NotificationChannel? channel);
}

/// <summary>
/// The desktop's notification centre: what a phone keeps for an app. Scheduled notifications are
/// kept in a file of the data folder, so that they outlive the run, and each is shown when it is
/// due through the desktop's notification service, or where there is none as a toast in the
/// game's own window while the game runs. All of its work runs on a worker of its own; the frame
/// thread only hands jobs over and takes the in-window toasts back.
/// </summary>
public sealed class NotificationCenter : IDisposable
{
    public const string ScheduledFileName = "notifications.json";
    public const string SavedFileName = "notifications-saved.json";

    private static NotificationCenter? _shared;
    private static readonly object SharedGate = new();

    /// <summary>The run's centre over the data folder, made on first use.</summary>
    public static NotificationCenter Shared
    {
        get
        {
            lock (SharedGate) return _shared ??= new NotificationCenter(DataFolders.PersistentDataPath);
        }
    }

    /// <summary>Replaces the run's centre (tests); the old one is stopped.</summary>
    public static void SetShared(NotificationCenter? center)
    {
        lock (SharedGate)
        {
            if (!ReferenceEquals(_shared, center)) _shared?.Dispose();
            _shared = center;
        }
    }

    private readonly string _scheduledPath;
    private readonly string _savedPath;
    private readonly BlockingCollection<Action> _jobs = new();
    private readonly Thread _worker;
    private readonly Timer? _timer;
    private readonly Func<DateTimeOffset> _now;
    private readonly Dictionary<string, NotificationChannel> _channels = new();
    private List<LocalNotification>? _scheduled;
    private INotificationPresenter? _presenter;
    private bool _presenterChosen;
    private int _busy;
    private volatile bool _inForeground = true;

    /// <summary>
    /// A centre over the given folder. <paramref name="now"/> is the device's clock (tests step a
    /// clock of their own); <paramref name="pollSeconds"/> 0 checks for due notifications only when
    /// <see cref="DeliverDue"/> asks.
    /// </summary>
    public NotificationCenter(string folder, Func<DateTimeOffset>? now = null, INotificationPresenter? presenter = null, double pollSeconds = 1)
    {
        _scheduledPath = Path.Combine(folder, ScheduledFileName);
        _savedPath = Path.Combine(folder, SavedFileName);
        _now = now ?? (() => DateTimeOffset.Now);
        if (presenter != null) { _presenter = presenter; _presenterChosen = true; }
        _worker = new Thread(Work) { IsBackground = true, Name = "notifications" };
        _worker.Start();
        if (pollSeconds > 0)
            _timer = new Timer(_ => DeliverDue(), null, TimeSpan.FromSeconds(pollSeconds), TimeSpan.FromSeconds(pollSeconds));
    }

    /// <summary>
    /// Shows a notification in the game's window where the desktop has no notification service;
    /// called on the main thread through <see cref="MainThread"/>.
    /// </summary>
    public Action<LocalNotification>? InWindow { get; set; }

    /// <summary>Where the in-window toasts are handed to the frame thread.</summary>
    public MainThreadQueue? MainThread { get; set; }

    /// <summary>Whether the game is in front (a phone's centre is told so).</summary>
    public bool InForeground { get => _inForeground; set => _inForeground = value; }

    public void AddChannel(NotificationChannel channel) => Post(() => _channels[channel.Id] = channel);

    /// <summary>Keeps the notification until it is due.</summary>
    public void Schedule(LocalNotification notification)
    {
        var copy = notification.Copy();
        Post(() =>
        {
            var list = Scheduled();
            list.RemoveAll(n => n.Id == copy.Id);
            list.Add(copy);
            WriteScheduled();
        });
    }

    /// <summary>Forgets every scheduled notification.</summary>
    public void CancelAll() => Post(() =>
    {
        Scheduled().Clear();
        WriteScheduled();
    });

    /// <summary>Takes away the notifications already shown; the desktop service keeps its own, so nothing is left to do.</summary>
    public void DismissAll() { }

    /// <summary>Keeps the list the manager schedules again at the next start.</summary>
    public void Save(List<LocalNotification> list)
    {
        var copy = list.Select(n => n.Copy()).ToList();
        Post(() => NotificationFile.Write(_savedPath, copy));
    }

    /// <summary>Hands the saved list to <paramref name="then"/> on the worker.</summary>
    public void ReadSaved(Action<List<LocalNotification>> then) => Post(() => then(NotificationFile.Read(_savedPath)));

    /// <summary>Runs a job on the worker after those before it.</summary>
    public void Post(Action job)
    {
        Interlocked.Increment(ref _busy);
        try { _jobs.Add(job); }
        catch (InvalidOperationException) { Interlocked.Decrement(ref _busy); }
    }

    /// <summary>Shows what is due now and forgets it.</summary>
    public void DeliverDue() => Post(() =>
    {
        var list = Scheduled();
        var now = _now();
        var due = list.Where(n => n.DeliveryTime is { } t && t <= now).OrderBy(n => n.DeliveryTime).ToList();
        if (due.Count == 0) return;
        list.RemoveAll(due.Contains);
        WriteScheduled();
        foreach (var n in due) Show(n);
    });

    /// <summary>What is scheduled, as the worker sees it once the jobs before this call are done.</summary>
    public List<LocalNotification> Pending()
    {
        var done = new TaskCompletionSource<List<LocalNotification>>(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(() => done.SetResult(Scheduled().Select(n => n.Copy()).ToList()));
        return done.Task.Wait(TimeSpan.FromMinutes(1)) ? done.Task.Result : throw new TimeoutException("the notification worker did not answer");
    }

    /// <summary>Waits until every job handed over so far is done (tests, shut-down).</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (Volatile.Read(ref _busy) > 0)
        {
            if (DateTime.UtcNow > end) return false;
            Thread.Sleep(5);
        }
        return true;
    }

    /// <summary>The presenter chosen for this run (after the first notification, or once asked).</summary>
    public string? PresenterName => _presenter?.Name ?? (_presenterChosen ? "window" : null);

    private List<LocalNotification> Scheduled() => _scheduled ??= NotificationFile.Read(_scheduledPath);

    private void WriteScheduled()
    {
        try { NotificationFile.Write(_scheduledPath, Scheduled()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"notifications: '{_scheduledPath}' could not be written: {e.Message}");
        }
    }

    private void Show(LocalNotification n)
    {
        ChoosePresenter();
        _channels.TryGetValue(n.ChannelId, out var channel);
        if (_presenter != null)
        {
            try
            {
                if (_presenter.ShowAsync(n, channel).Wait(TimeSpan.FromSeconds(10))) return;
                EngineLog.Error($"notifications: {_presenter.Name} did not answer for notification {n.Id}");
            }
            catch (AggregateException e)
            {
                EngineLog.Error($"notifications: {_presenter.Name} refused notification {n.Id}: {e.InnerException?.Message}");
            }
        }
        var show = InWindow;
        var queue = MainThread;
        if (show != null && queue != null) queue.Post(() => show(n));
    }

    private void ChoosePresenter()
    {
        if (_presenterChosen) return;
        _presenterChosen = true;
        _presenter = DbusNotificationPresenter.TryConnect(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"));
        EngineLog.Info(_presenter != null
            ? "notifications: shown by the desktop's notification service on the session bus"
            : "notifications: no desktop notification service answers; shown in the game's window while it runs");
    }

    /// <summary>Chooses how notifications are shown now instead of at the first one (the start logs it once).</summary>
    public void ChoosePresenterNow() => Post(ChoosePresenter);

    private void Work()
    {
        foreach (var job in _jobs.GetConsumingEnumerable())
        {
            try { job(); }
            catch (Exception e) { EngineLog.Error($"notifications: a job failed: {e}"); }
            finally { Interlocked.Decrement(ref _busy); }
        }
    }

    public void Dispose()
    {
        _timer?.Dispose();
        _jobs.CompleteAdding();
        if (Thread.CurrentThread != _worker) _worker.Join(TimeSpan.FromSeconds(10));
        (_presenter as IDisposable)?.Dispose();
    }
}
