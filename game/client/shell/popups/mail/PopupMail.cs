namespace Game.Client.Shell.Popups.Mail;

/// <summary>The mailbox, opened once its entries arrived. The mail popup completes it.</summary>
public sealed class PopupMail : PopupBase
{
}
