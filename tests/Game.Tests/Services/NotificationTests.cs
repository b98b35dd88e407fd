/*
 * Follows a notification from PushHandler's queue, through NotificationCenter and its files, to a
 * presenter. Handler and centre read the same test clock, so moving _now and calling DeliverDue
 * replaces real waiting. The centre finishes its work in the background, so tests wait for it to
 * be idle before they read what is pending or shown. A restart is played by building a new centre
 * on the same folder and a new host. The presenter is a recorder, one that fails, or the real
 * D-Bus one talking to a private bus and a small service defined at the end.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Engine.Core;
using Engine.Hosts;
using Engine.Platform;
using Game.Tests.Tables;
using Tmds.DBus.Protocol;

namespace Game.Tests.Services;

/// <summary>
/// Local notifications from the handler's scheduling to the desktop's notification service: the
/// queue step when the game leaves the front, the file that keeps them across a restart, their
/// delivery at their times, and the switches that keep them from being scheduled.
/// </summary>
public sealed class NotificationTests : IDisposable
{
    private readonly TableWorld _t = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("notify-").FullName;
    /// <summary>
    /// The clock functions read this field at each call, so assigning it moves time for the handler
    /// and the centre together.
    /// </summary>
    private DateTimeOffset _now = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    private readonly RecordingPresenter _shown = new();
    /// <summary>
    /// Taken by the initializers, before the constructor replaces the clock, so Dispose can put the
    /// static sources back.
    /// </summary>
    private readonly Func<DateTimeOffset> _previousNow = PushHandler.DeviceNow;
    private readonly Func<NotificationCenter> _previousCenter = PushHandler.CenterSource;
    private NotificationCenter? _center;
    private HeadlessHost? _host;

    public NotificationTests()
    {
        PushHandler.DeviceNow = () => _now;
        Option.SetOptionEnablePush(true);
    }

    /// <summary>
    /// The centre is closed before its folder is deleted. The push option is switched on again
    /// because one test turns it off and could fail before restoring it.
    /// </summary>
    public void Dispose()
    {
        _center?.Dispose();
        PushHandler.DeviceNow = _previousNow;
        PushHandler.CenterSource = _previousCenter;
        Option.SetOptionEnablePush(true);
        _t.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// The previous centre is disposed first, so two centres never work on the same files. With
    /// pollSeconds at 0 the tests bring about delivery themselves through DeliverDue. PushHandler
    /// gets a function that reads the field, so it finds the newest centre.
    /// </summary>
    private NotificationCenter NewCenter(INotificationPresenter? presenter = null)
    {
        _center?.Dispose();
        _center = new NotificationCenter(_folder, () => _now, presenter ?? _shown, pollSeconds: 0);
        PushHandler.CenterSource = () => _center;
        return _center;
    }

    /// <summary>A fresh run: a new world with the handler started over the centre.</summary>
    private PushHandler Start(INotificationPresenter? presenter = null)
    {
        NewCenter(presenter);
        // The order matters: the centre must be in place before Initialize uses it, and the
        // handler is fetched after the new host is made so that it belongs to the new run. The
        // wait lets the start's work on the saved notifications finish before a test looks.
        _host = new HeadlessHost();
        var push = PushHandler.Instance;
        push.Initialize();
        Assert.True(_center!.WaitIdle(TimeSpan.FromSeconds(30)));
        return push;
    }

    /// <summary>
    /// Call this after anything that gives the centre work and before reading Pending or the
    /// presenter; otherwise the assertion races with the background work. It fails the test after
    /// 30 seconds instead of hanging.
    /// </summary>
    private void Idle() => Assert.True(_center!.WaitIdle(TimeSpan.FromSeconds(30)));

    [Fact]
    public void The_retention_reminders_wait_in_the_queue_go_to_the_centre_when_the_game_leaves_and_come_at_their_times_after_a_restart()
    {
        // Times are in minutes: 1440 is one day and 4320 three. Row 2 is disabled and must not
        // appear at all; row 3 has time 0, so it is queued but already due when the game leaves
        // the front.
        var pushes = _t.LoadRows<DesignRetentionPush>(
            "id=\"1\" enable=\"1\" time=\"1440\" messageTitleId=\"1\" messageId=\"2\" targetLanguage=\"1,13\"",
            "id=\"2\" enable=\"0\" time=\"60\" messageTitleId=\"1\" messageId=\"2\" targetLanguage=\"1\"",
            "id=\"3\" enable=\"1\" time=\"0\" messageTitleId=\"1\" messageId=\"2\" targetLanguage=\"1\"",
            "id=\"5\" enable=\"1\" time=\"4320\" messageTitleId=\"1\" messageId=\"2\" targetLanguage=\"1\"");
        var push = Start();
        MainScene.ScheduleRetentionPushes(pushes, push);
        // Scheduling twice must not double the reminders. The ids are 100000 plus the row's id,
        // and the queue below holds three entries, not six.
        MainScene.ScheduleRetentionPushes(pushes, push);

        // In front, the manager only queues them.
        Assert.Equal([100001, 100003, 100005], push.Manager!.Queue.Select(n => n.Id).Order());
        Assert.All(push.Manager.Queue, n => Assert.Equal(("1", "1"), (n.ChannelId, n.Group)));
        Assert.Empty(_center!.Pending());

        // Leaving the front drops the one due at once and hands the rest over, badges taken back.
        push.ExcuteNotificationQueue(false);
        Idle();
        var pending = _center.Pending().OrderBy(n => n.Id).ToList();
        Assert.Equal([(100001, _now.AddDays(1)), (100005, _now.AddDays(3))], pending.Select(n => (n.Id, n.DeliveryTime!.Value)));
        Assert.All(push.Manager.Queue, n => Assert.Equal(0, n.BadgeNumber));

        // A restart keeps them: the next run's centre reads its file, the manager schedules the saved ones again.
        _now = _now.AddHours(1);
        push = Start();
        Assert.Equal([100001, 100005], _center!.Pending().Select(n => n.Id).Order());

        // The clock is now 25 hours past the start: the one-day reminder is due, the three-day one
        // is not. Two more days make 73 hours, past the 72 of the second.
        _now = _now.AddDays(1);
        _center.DeliverDue();
        Idle();
        Assert.Equal([100001], _shown.Ids);
        _now = _now.AddDays(2);
        _center.DeliverDue();
        Idle();
        Assert.Equal([100001, 100005], _shown.Ids);
        Assert.Empty(_center.Pending());
    }

    [Fact]
    public void Nothing_is_scheduled_before_the_start_or_with_notifications_off_and_cancel_all_leaves_none()
    {
        NewCenter();
        _ = new HeadlessHost();
        var push = PushHandler.Instance;
        // Before Initialize the call must pass quietly: no exception, and no manager created on
        // the side.
        push.AddLocalPush(1, "t", "b", 600);
        Assert.Null(push.Manager);
        Assert.Equal("Unknown", push.GetDeviceToken());

        push.Initialize();
        // The switch is tested with a manager present, so the empty queue comes from the option
        // and not from a missing start.
        Option.SetOptionEnablePush(false);
        push.AddLocalPush(1, "t", "b", 600);
        Assert.Empty(push.Manager!.Queue);

        Option.SetOptionEnablePush(true);
        push.AddLocalPush(1, "t", "b", 600);
        push.AddLocalPush(2, "t", "b", 900);
        push.ExcuteNotificationQueue(false);
        Idle();
        Assert.Equal(2, _center!.Pending().Count);
        // By now both notifications have been handed to the centre, so cancelling has to reach
        // beyond the manager's queue.
        push.CancelAllLocalPush();
        Idle();
        Assert.Empty(push.Manager.Queue);
        Assert.Empty(_center.Pending());
        // Nothing comes back at the next start either.
        Start();
        Assert.Empty(_center!.Pending());
    }

    [Fact]
    public void A_damaged_notification_file_is_set_aside_and_the_game_goes_on()
    {
        // Two kinds of damage: text that isn't JSON at all, and valid JSON whose list holds a null
        // in place of an entry. Each file must be renamed with "damaged" in its name, hence the
        // two matches below.
        File.WriteAllText(Path.Combine(_folder, NotificationCenter.ScheduledFileName), "{ not json");
        File.WriteAllText(Path.Combine(_folder, NotificationCenter.SavedFileName), "[null]");
        var push = Start();
        Assert.Empty(_center!.Pending());
        Assert.Equal(2, Directory.GetFiles(_folder, "*.damaged-*").Length);
        // Shows that after setting the files aside the whole path from queue to centre still
        // works.
        push.AddLocalPush(7, "t", "b", 60);
        push.ExcuteNotificationQueue(false);
        Idle();
        Assert.Equal([7], _center.Pending().Select(n => n.Id));
    }

    [Fact]
    public void A_due_notification_reaches_the_desktop_notification_service_on_the_session_bus()
    {
        // Without the daemon the test returns early, so the run counts it as passed; the console
        // line is the sole sign that nothing was checked.
        if (!File.Exists("/usr/bin/dbus-daemon"))
        {
            Console.WriteLine("skipped: no dbus-daemon on this machine (Debian: dbus-daemon)");
            return;
        }
        // Each step needs the one before: the bus must run before the service can take its name,
        // and the service must own the name before the presenter looks for it. The using
        // declarations undo them in reverse order.
        using var bus = PrivateBus.Start(_folder);
        using var service = NotificationService.Register(bus.Address);
        using var presenter = DbusNotificationPresenter.TryConnect(bus.Address);
        Assert.NotNull(presenter);

        var push = Start(presenter);
        push.AddLocalPush(100001, "Your heroes miss you", "Come back to the tower", 3600);
        push.ExcuteNotificationQueue(false);
        Idle();
        // Exactly the 3600 seconds of the push, so a notification whose time equals the current
        // time counts as due.
        _now = _now.AddHours(1);
        _center!.DeliverDue();
        Idle();

        var sent = service.WaitForOne(TimeSpan.FromSeconds(30));
        Assert.Equal(("Palmora", "Your heroes miss you", "Come back to the tower"), (sent.App, sent.Summary, sent.Body));
        Assert.Equal("1", sent.Hints[DbusNotificationPresenter.ChannelHint].GetString());
        Assert.Equal("1", sent.Hints[DbusNotificationPresenter.GroupHint].GetString());
        Assert.Equal(100001, sent.Hints[DbusNotificationPresenter.IdHint].GetInt32());
    }

    [Fact]
    public void Without_a_notification_service_a_due_notification_is_a_toast_in_the_window()
    {
        var push = Start(new FailingPresenter());
        push.AddLocalPush(3, "Title", "Body", 10);
        push.ExcuteNotificationQueue(false);
        Idle();
        _now = _now.AddSeconds(11);
        _center!.DeliverDue();
        Idle();
        // The toast is looked for after one more frame, once the centre has dealt with the
        // presenter's refusal. Its text joins title and body with a line break.
        _host!.Step();
        Assert.Contains(Game.Client.Screens.InstanceMsg.Instance.Messages, m => m.Text == "Title\nBody");
    }

    private sealed class RecordingPresenter : INotificationPresenter
    {
        /// <summary>
        /// A concurrent queue, because the centre may call ShowAsync from its own thread while the
        /// test reads. Ids returns a copy in order of delivery.
        /// </summary>
        private readonly ConcurrentQueue<int> _ids = new();
        public string Name => "test";
        public List<int> Ids => _ids.ToList();

        public Task ShowAsync(LocalNotification notification, NotificationChannel? channel)
        {
            _ids.Enqueue(notification.Id);
            return Task.CompletedTask;
        }
    }

    /// <summary>
    /// Refuses through a failed task instead of throwing from the call itself, the way an
    /// asynchronous service call fails.
    /// </summary>
    private sealed class FailingPresenter : INotificationPresenter
    {
        public string Name => "a service that refuses";
        public Task ShowAsync(LocalNotification notification, NotificationChannel? channel) =>
            Task.FromException(new InvalidOperationException("refused"));
    }

    /// <summary>A session bus of the test's own, reached through a socket in its folder.</summary>
    private sealed class PrivateBus : IDisposable
    {
        private readonly Process _daemon;
        public string Address { get; }

        private PrivateBus(Process daemon, string address) { _daemon = daemon; Address = address; }

        /// <summary>
        /// --print-address=1 makes the daemon write its address to standard output. ReadLine blocks
        /// until that line is there, so the bus can be reached once this method returns. If the
        /// daemon exits first, the line is null and its error output goes into the exception.
        /// </summary>
        public static PrivateBus Start(string folder)
        {
            var socket = Path.Combine(folder, "bus");
            var start = new ProcessStartInfo("/usr/bin/dbus-daemon", ["--session", "--nofork", "--nopidfile", "--print-address=1", "--address=unix:path=" + socket])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            var p = Process.Start(start)!;
            var line = p.StandardOutput.ReadLine();
            if (string.IsNullOrEmpty(line)) throw new InvalidOperationException("dbus-daemon gave no address: " + p.StandardError.ReadToEnd());
            return new PrivateBus(p, line.Trim());
        }

        public void Dispose()
        {
            // Waits up to ten seconds for the process to end, so the socket's folder is out of use
            // before the test class deletes it. An InvalidOperationException from stopping the
            // process is ignored.
            try { _daemon.Kill(true); _daemon.WaitForExit(10000); } catch (InvalidOperationException) { }
            _daemon.Dispose();
        }
    }

    /// <summary>A small notification service that keeps what it was sent.</summary>
    private sealed class NotificationService : IPathMethodHandler, IDisposable
    {
        public readonly record struct Sent(string App, string Summary, string Body, Dictionary<string, VariantValue> Hints);

        /// <summary>
        /// Filled by the connection's handler and emptied by the test's thread; the blocking take
        /// lets the test wait for a message that is still on its way.
        /// </summary>
        private readonly BlockingCollection<Sent> _sent = new();
        private DBusConnection? _connection;

        public string Path => DbusNotificationPresenter.ObjectPath;
        public bool HandlesChildPaths => false;

        /// <summary>
        /// The handler is added before the name is requested, so a client that finds the name also
        /// finds an object that answers.
        /// </summary>
        public static NotificationService Register(string address)
        {
            var s = new NotificationService { _connection = new DBusConnection(address) };
            s._connection.ConnectAsync().AsTask().Wait(TimeSpan.FromSeconds(30));
            s._connection.AddMethodHandler(s);
            s._connection.RequestNameAsync(DbusNotificationPresenter.Service).Wait(TimeSpan.FromSeconds(30));
            return s;
        }

        public Sent WaitForOne(TimeSpan timeout) =>
            _sent.TryTake(out var s, timeout) ? s : throw new TimeoutException("no notification reached the service");

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            // Calls on other interfaces are left without a reply from here.
            if (request.InterfaceAsString != DbusNotificationPresenter.Interface) return default;
            switch (request.MemberAsString)
            {
                case "GetServerInformation":
                {
                    // The signature "ssss" must match the four strings written below, in number
                    // and type.
                    using var w = context.CreateReplyWriter("ssss");
                    w.WriteString("test-notifications");
                    w.WriteString("tests");
                    w.WriteString("1");
                    w.WriteString("1.2");
                    context.Reply(w.CreateMessage());
                    break;
                }
                case "Notify":
                {
                    // D-Bus arguments can be read only in the order they were sent, so the unused
                    // ones (replaced id, icon, actions, timeout) are read and thrown away to get
                    // at the summary, body and hints.
                    var r = request.GetBodyReader();
                    var app = r.ReadString();
                    r.ReadUInt32();
                    r.ReadString();
                    var summary = r.ReadString();
                    var body = r.ReadString();
                    r.ReadArrayOfString();
                    var hints = r.ReadDictionaryOfStringToVariantValue();
                    r.ReadInt32();
                    _sent.Add(new Sent(app, summary, body, hints));
                    // Notify returns the notification's id as an unsigned integer, "u". The caller
                    // waits for this reply, and a fixed 1 is enough because the test sends one
                    // notification.
                    using var w = context.CreateReplyWriter("u");
                    w.WriteUInt32(1);
                    context.Reply(w.CreateMessage());
                    break;
                }
            }
            return default;
        }

        public void Dispose() => _connection?.Dispose();
    }
}
