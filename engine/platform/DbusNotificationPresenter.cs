/*
 * Reaches the desktop's notification service over one D-Bus connection, held from a successful
 * TryConnect until Dispose. TryConnect is the only way to get an instance: it opens the bus, then
 * makes a harmless query to prove that a service answers. ShowAsync then sends one Notify call per
 * notification over the same connection. Both calls build their message in a local function and
 * read only the first value of the reply.
 */
using Engine.Core;
using Tmds.DBus.Protocol;

namespace Engine.Platform;

/// <summary>
/// Shows notifications through the desktop's notification service ("org.freedesktop.Notifications")
/// on the session bus. The channel, group and id travel as hints of their own.
/// </summary>
public sealed class DbusNotificationPresenter : INotificationPresenter, IDisposable
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string Interface = "org.freedesktop.Notifications";
    public const string AppName = "Palmora";

    public const string ChannelHint = "x-palmora-channel";
    public const string GroupHint = "x-palmora-group";
    public const string IdHint = "x-palmora-id";

    private readonly DBusConnection _connection;

    private DbusNotificationPresenter(DBusConnection connection) => _connection = connection;

    public string Name => "the desktop's notification service";

    /// <summary>
    /// Connects to the bus at the address and asks the notification service who it is; none when
    /// there is no bus or no service on it.
    /// </summary>
    public static DbusNotificationPresenter? TryConnect(string? address, TimeSpan? timeout = null)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        DBusConnection? connection = null;
        try
        {
            connection = new DBusConnection(address);
            // The limit applies to each of the two blocking waits below, not to their sum: with
            // the default 5 seconds a caller can be held for about 10.
            var wait = timeout ?? TimeSpan.FromSeconds(5);
            if (!connection.ConnectAsync().AsTask().Wait(wait)) throw new TimeoutException("the session bus did not answer");
            var presenter = new DbusNotificationPresenter(connection);
            // A bus can be up with no notification service on it, so the connection alone proves
            // nothing; the name in the reply is not kept.
            if (!presenter.ServerNameAsync().Wait(wait)) throw new TimeoutException("the notification service did not answer");
            return presenter;
        }
        catch (Exception e) when (e is AggregateException or TimeoutException or DBusExceptionBase or IOException or ArgumentException)
        {
            // Wait wraps a task's failure in an AggregateException, whose own message is generic,
            // so the inner one is logged when there is one.
            EngineLog.Info($"notifications: no notification service on the session bus ({(e as AggregateException)?.InnerException?.Message ?? e.Message})");
            // Still null when the constructor itself rejected the address.
            connection?.Dispose();
            return null;
        }
    }

    private Task<string> ServerNameAsync()
    {
        return _connection.CallMethodAsync(Create(), static (Message m, object? _) =>
        {
            var reader = m.GetBodyReader();
            return reader.ReadString();
        });

        MessageBuffer Create()
        {
            using var writer = _connection.GetMessageWriter();
            writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Interface, member: "GetServerInformation");
            return writer.CreateMessage();
        }
    }

    public Task ShowAsync(LocalNotification n, NotificationChannel? channel)
    {
        // The task completes with the service's reply, and an error reply faults it for the caller
        // to handle. The number read is the id the service gave the notification.
        return _connection.CallMethodAsync(Create(), static (Message m, object? _) => m.GetBodyReader().ReadUInt32());

        MessageBuffer Create()
        {
            using var writer = _connection.GetMessageWriter();
            // The body must be written in exactly the signature's order and types: s, u, s, s, s,
            // as, a{sv}, i.
            writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Interface,
                signature: "susssasa{sv}i", member: "Notify");
            writer.WriteString(AppName);
            // Replaces-id: 0 asks for a new notification instead of replacing one on screen.
            writer.WriteUInt32(0);
            writer.WriteString("");
            writer.WriteString(n.Title);
            writer.WriteString(n.Body);
            writer.WriteArray(Array.Empty<string>());
            var hints = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString(ChannelHint);
            writer.WriteVariantString(n.ChannelId);
            writer.WriteDictionaryEntryStart();
            writer.WriteString(GroupHint);
            writer.WriteVariantString(n.Group);
            writer.WriteDictionaryEntryStart();
            writer.WriteString(IdHint);
            writer.WriteVariantInt32(n.Id);
            writer.WriteDictionaryEntryStart();
            writer.WriteString("desktop-entry");
            writer.WriteVariantString(AppName.ToLowerInvariant());
            writer.WriteDictionaryEnd(hints);
            // Expiry time: -1 leaves it to the service.
            writer.WriteInt32(-1);
            return writer.CreateMessage();
        }
    }

    public void Dispose() => _connection.Dispose();
}
