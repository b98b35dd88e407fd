using Engine.Core;
using Engine.Platform;

namespace Game.Client.Services.Notify;

/// <summary>
/// The game's local notifications (the retention reminders) and the push service's device token.
/// Lives on the persistent object "PushHandler"; the title scene starts it.
/// </summary>
public sealed class PushHandler : Component
{
    public enum HandlerDelegateType { InitializeEnd = 0 }

    public enum PushIdRange { RetentionPushStart = 100000, RetentionPushEnd = 200000 }

    public delegate void GameHandlerDelegate();

    public const string ObjectName = "PushHandler";
    public const string ManagerObjectName = "GameNotificationManager";
    public static readonly NotificationChannel Channel = new("1", "Default", "Generic notifications");
    public const string Group = "1";

    private LocalNotificationManager? _gameNotificationMgr;
    private bool _initialize;
    private string _deviceToken = "";
    private GameHandlerDelegate? _delegate;

    /// <summary>The centre the manager hands notifications to (tests give their own before the start).</summary>
    public static Func<NotificationCenter> CenterSource { get; set; } = () => NotificationCenter.Shared;

    public static PushHandler Instance
    {
        get
        {
            var world = World.Current;
            var existing = world.FindFirst<PushHandler>(includeInactive: true);
            if (existing != null && !existing.Owner.IsDestroying) return existing;
            var obj = new SceneObject(ObjectName);
            SceneObject.KeepAcrossScenes(obj);
            return obj.Add<PushHandler>();
        }
    }

    public bool Initialized => _initialize;

    public LocalNotificationManager? Manager => _gameNotificationMgr;

    public event GameHandlerDelegate? Delegate
    {
        add => _delegate += value;
        remove => _delegate -= value;
    }

    /// <summary>Once: the notification manager on an object of its own with the one channel, shown notifications dismissed.</summary>
    public void Initialize()
    {
        if (_initialize) return;
        if (_gameNotificationMgr == null)
        {
            var obj = new SceneObject(ManagerObjectName);
            SceneObject.KeepAcrossScenes(obj);
            _gameNotificationMgr = obj.Add<LocalNotificationManager>();
            var center = CenterSource();
            center.MainThread = World.Current.MainThread;
            center.InWindow = ShowInWindow;
            _gameNotificationMgr.Now = () => DeviceNow();
            _gameNotificationMgr.Initialize(center, Channel);
            center.ChoosePresenterNow();
        }
        _gameNotificationMgr.DismissAllNotifications();
        _initialize = true;
        EngineLog.Info("push: local notifications on channel 1");
    }

    /// <summary>The device's own clock, not the game's: a notification is due on the desktop's time.</summary>
    public static Func<DateTimeOffset> DeviceNow { get; set; } = () => DateTimeOffset.Now;

    /// <summary>Schedules one notification after the seconds; nothing before the start or with notifications switched off.</summary>
    public void AddLocalPush(int id, string title, string body, long seconds)
    {
        if (!_initialize || _gameNotificationMgr == null || !Option.GetOptionEnablePush()) return;
        _gameNotificationMgr.ScheduleNotification(new LocalNotification
        {
            Id = id,
            Title = title,
            Body = body,
            Group = Group,
            ChannelId = Channel.Id,
            DeliveryTime = DeviceNow().AddSeconds(seconds),
        });
    }

    public void CancelAllLocalPush()
    {
        _gameNotificationMgr?.CancelAllNotifications();
        EngineLog.Info("push: every local notification cancelled");
    }

    public void RegisterPush(GameHandlerDelegate callback)
    {
        _delegate = callback;
        callback();
    }

    public string GetDeviceToken() => string.IsNullOrEmpty(_deviceToken) ? "Unknown" : _deviceToken;

    public static void AddPushMessageHandler()
    {
        PushMessaging.TokenReceived += Instance.OnTokenReceived;
        PushMessaging.MessageReceived += Instance.OnMessageReceived;
    }

    public static void RemovePushMessageHandler()
    {
        PushMessaging.TokenReceived -= Instance.OnTokenReceived;
        PushMessaging.MessageReceived -= Instance.OnMessageReceived;
    }

    public void ExcuteNotificationQueue(bool hasFocus) => _gameNotificationMgr?.OnFocusChanged(hasFocus);

    // The token is kept, never logged.
    private void OnTokenReceived(string token)
    {
        _deviceToken = token;
        Invoke(nameof(RegisterEnd), 0.2f);
    }

    private void OnMessageReceived(string message) { }

    private void RegisterEnd() { }

    private static void ShowInWindow(LocalNotification n) =>
        Game.Client.Screens.InstanceMsg.Instance.AddMsg(n.Title + "\n" + n.Body, Game.Client.Screens.InstanceMsg.Position.Top, 3f);
}
