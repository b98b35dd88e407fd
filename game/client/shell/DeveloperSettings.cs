namespace Game.Client.Shell;

/// <summary>
/// What only developers get: the login scene's developer buttons and the wait for a tap before the
/// sign-in. Off in every build unless the environment variable PALMORA_DEVELOPER is "1" or the game
/// was started with --developer; a desktop build is not an editor build.
/// </summary>
public static class DeveloperSettings
{
    public const string EnvironmentVariable = "PALMORA_DEVELOPER";

    public static bool IsDeveloper { get; set; } = Environment.GetEnvironmentVariable(EnvironmentVariable) == "1";

    /// <summary>The distribution page a forced update opens where no store page applies.</summary>
    public static string DistributionPage { get; set; } = "";

    /// <summary>The developer's own machine for the "MyPC" button: loopback on this port.</summary>
    public static int MyPCPort { get; set; } = 47600;

    /// <summary>The development time server ("host:{0}/") and its port for the "TimeServer" button; empty: none.</summary>
    public static string TimeServerAddress { get; set; } = "";
    public static int TimeServerPort { get; set; } = 47599;
}
