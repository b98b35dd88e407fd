namespace Engine.Platform;

/// <summary>Where a runtime permission stands on the device.</summary>
public enum PermissionStatus { Granted = 0, Denied = 1, ShouldAsk = 2 }

/// <summary>
/// The device's runtime permissions: what is granted, a request of one, and the game's page in the
/// device's settings.
/// </summary>
public interface IPermissionSource
{
    PermissionStatus Check(string permission);

    /// <summary>Asks the player; the answer comes through the callback, on the main thread.</summary>
    void Request(string permission, Action<PermissionStatus> answer);

    void OpenAppSettings();
}

/// <summary>The desktop asks for nothing: every permission, notifications among them, is granted.</summary>
public sealed class DesktopPermissionSource : IPermissionSource
{
    public PermissionStatus Check(string permission) => PermissionStatus.Granted;

    public void Request(string permission, Action<PermissionStatus> answer) => answer(PermissionStatus.Granted);

    public void OpenAppSettings() { }
}
