namespace Game.Client.Shell.Popups.Mail;

/// <summary>The mailbox. This holds what its rows call back; the mailbox popups complete it (pages, receive all).</summary>
public sealed class PopupMail : PopupBase
{
    /// <summary>Told after a row's receive answer, whatever its result: the mailbox reloads.</summary>
    public delegate void RecvCallBack();
}
