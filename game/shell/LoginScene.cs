using Engine.Core;
using Engine.Platform;

/// <summary>
/// The login scene. For now only the two addresses the configuration loader asks of it: the patch
/// base and this platform's folder under it, both from the environment configuration.
/// </summary>
public class LoginScene : Component
{
    public static string GetPatchBaseDownLoadURL() => Config.GetEnvironmentConfig("PATCH_BASE_URL");

    public static string GetTargetPlatformDownLoadURL() => Config.GetEnvironmentConfig(DeviceInfo.Platform switch
    {
        PlatformKind.Windows => "PATH_WIN",
        PlatformKind.MacOS => "PATH_MAC",
        _ => "PATH_ANDROID",
    });
}
