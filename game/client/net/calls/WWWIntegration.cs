/*
 * Treats success and the two already-linked results as a finished link: GetAckState shows the
 * notice, passes request and answer to whichever sign-in popup is open, and returns false. Other
 * results go to the base check.
 */
namespace Game.Client.Net.Calls;

/// <summary>Links the account to a platform login; the sign-in popups act on the outcome.</summary>
public sealed class WWWIntegration : WWWData
{
    public const int LinkedTextId = 58010;

    public override bool GetAckState(AckParam header)
    {
        if (header._result is STATE.STATE_SUCCESS or STATE.STATE_ALREADY_PLATFORM_INTEGRATION
            or STATE.STATE_ALREADY_PLATFORM_INTEGRATION_SELF)
        {
            InstanceMsg.Instance.AddMsg(TableManager.String(LinkedTextId), InstanceMsg.Position.Top, 1f);
            var req = GetReq<IntegrationReq>();
            var ack = GetAck<IntegrationAck>();
            PopupManager.Instance.GetPopupScript<PopupPlatformLogin>()?.IntegrationAck(req, ack);
            PopupManager.Instance.GetPopupScript<PopupOption>()?.IntegrationAck(req, ack);
            // An already-linked result becomes success only after the popups have been given the
            // answer.
            header._result = STATE.STATE_SUCCESS;
            return false;
        }
        return base.GetAckState(header);
    }

    public override object? Ack() => GetAck<IntegrationAck>();
}
