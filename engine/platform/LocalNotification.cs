using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Platform;

/// <summary>A channel the player sees in the notification settings; every notification names one.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description);

/// <summary>One local notification: what it says, when it is due and where it stands in the queue.</summary>
public sealed class LocalNotification
{
    public int Id { get; set; }
    public string Title { get; set; } = "";
    public string Body { get; set; } = "";
    public string Group { get; set; } = "";
    public string ChannelId { get; set; } = "";

    /// <summary>When it is due, on the device's own clock; none for a notification that is never delivered.</summary>
    public DateTimeOffset? DeliveryTime { get; set; }

    /// <summary>0 for none.</summary>
    public int BadgeNumber { get; set; }

    /// <summary>Handed to the notification centre.</summary>
    public bool Scheduled { get; set; }

    /// <summary>Scheduled again after the centre cleared the game's notifications.</summary>
    public bool Reschedule { get; set; } = true;

    public LocalNotification Copy() => (LocalNotification)MemberwiseClone();
}

/// <summary>How the notification manager treats notifications while the game is in front.</summary>
[Flags]
public enum NotificationMode
{
    None = 0,
    /// <summary>Keep notifications in the queue while the game is in front; hand them over when it leaves.</summary>
    QueueNotifications = 1,
    /// <summary>Clear the game's notifications when it comes to the front.</summary>
    ClearOnForegrounding = 2,
    /// <summary>After clearing, schedule again the saved ones that are still due later.</summary>
    RescheduleAfterClearing = 4,
}

[JsonSerializable(typeof(List<LocalNotification>))]
[JsonSourceGenerationOptions(WriteIndented = true)]
internal sealed partial class NotificationJson : JsonSerializerContext;

/// <summary>Reads and writes lists of notifications; a damaged file is reported and set aside, never trusted.</summary>
internal static class NotificationFile
{
    public static List<LocalNotification> Read(string path)
    {
        if (!File.Exists(path)) return new List<LocalNotification>();
        try
        {
            var list = JsonSerializer.Deserialize(File.ReadAllBytes(path), NotificationJson.Default.ListLocalNotification);
            if (list == null || list.Any(n => n == null)) throw new JsonException("the file holds no list of notifications");
            return list;
        }
        catch (JsonException e)
        {
            SafeFile.MoveAside(path, $"not a list of notifications ({e.Message})");
            return new List<LocalNotification>();
        }
        catch (IOException e)
        {
            Core.EngineLog.Error($"notifications: '{path}' could not be read: {e.Message}");
            return new List<LocalNotification>();
        }
    }

    public static void Write(string path, List<LocalNotification> list) =>
        SafeFile.WriteAllBytesAtomic(path, JsonSerializer.SerializeToUtf8Bytes(list, NotificationJson.Default.ListLocalNotification));
}
