using Engine.Core;

namespace Game.Client.Popups.Account;

/// <summary>The options popup. This holds only what the account-link call passes; the popups complete it.</summary>
public sealed class PopupOption : PopupBase
{
    public (IntegrationReq req, IntegrationAck ack)? LastIntegration { get; private set; }

    public void IntegrationAck(IntegrationReq req, IntegrationAck ack) => LastIntegration = (req, ack);
}
