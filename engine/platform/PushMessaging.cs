namespace Engine.Platform;

/// <summary>
/// The push messaging service's events: a registration token and a message. The desktop has no
/// push service, so nothing raises them here.
/// </summary>
public static class PushMessaging
{
    public static event Action<string>? TokenReceived;
    public static event Action<string>? MessageReceived;

    public static void RaiseToken(string token) => TokenReceived?.Invoke(token);
    public static void RaiseMessage(string message) => MessageReceived?.Invoke(message);
}
