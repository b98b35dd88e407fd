using Engine.Platform;

namespace Game.Client.Net;

/// <summary>The device facts a request header and the connect call carry.</summary>
public static class NetDevice
{
    public static Func<string> DeviceId = () => DeviceInfo.DeviceId;

    public static Func<string> OperatingSystem = () => DeviceInfo.OsDescription;

    /// <summary>The device model; a desktop has none of its own to tell.</summary>
    public static Func<string> Model = () => DeviceInfo.Platform + " desktop";

    /// <summary>The desktop answers as the phone the services expect; a plain desktop ("--device desktop") does not.</summary>
    public static Func<bool> IsAndroid = () => DeviceForm.AnswersAsPhone;
}
