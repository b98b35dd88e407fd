using Engine.Core;

/// <summary>
/// The first-login choice of a platform sign-in. This holds only what the sign-in calls use; the
/// popups complete it.
/// </summary>
public sealed class PopupPlatformLogin : Component
{
    /// <summary>Set once the first-login choice was shown.</summary>
    public static bool IsAnswer;

    public (IntegrationReq req, IntegrationAck ack)? LastIntegration { get; private set; }

    public void InitPopup() => IsAnswer = true;

    public void IntegrationAck(IntegrationReq req, IntegrationAck ack) => LastIntegration = (req, ack);
}
