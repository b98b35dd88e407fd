using System.Runtime.InteropServices;

/// <summary>
/// The device facts a request header and the connect call carry. The platform's device facts take
/// these over once they are in; until then they come from the runtime.
/// </summary>
public static class NetDevice
{
    private static string? _udid;

    /// <summary>A random id of this installation.</summary>
    public static Func<string> DeviceId = () => _udid ??= Guid.NewGuid().ToString("N");

    public static Func<string> OperatingSystem = () => RuntimeInformation.OSDescription;

    public static Func<string> Model = () => RuntimeInformation.OSArchitecture + " desktop";

    public static Func<bool> IsAndroid = () => false;
}
