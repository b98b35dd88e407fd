using Engine.Core;

namespace Game.Client.Services.Cloud;

/// <summary>
/// The cloud app services and the Google sign-in. This stand-in starts once and answers every
/// sign-in as cancelled by the player, on the main thread a moment later, as the real services
/// hand their results over; the cloud sign-in completes it.
/// </summary>
public sealed class CloudServiceManager
{
    public static CloudServiceManager Instance { get; } = new();

    public bool Initialized { get; private set; }

    /// <summary>Starts the cloud app services once per process.</summary>
    public void Init()
    {
        if (Initialized) return;
        Initialized = true;
        EngineLog.Info("cloud services started");
    }

    /// <summary>
    /// Signs in with a Google account (<paramref name="link"/>: link it to the current cloud user).
    /// The callback hears (false, "") when the sign-in was cancelled, or (true, the account key).
    /// </summary>
    public void SignInWithGoogle(bool link, Action<bool, string>? callback = null)
    {
        EngineLog.Info($"cloud: Google sign-in asked (link {link}); no sign-in service here, so it is cancelled");
        World.Current.MainThread.Post(() => callback?.Invoke(false, ""));
    }
}
