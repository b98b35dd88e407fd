namespace Game.Client.Net.Calls;

/// <summary>Deletes the account on the server, then every local trace of it, and starts over at the title.</summary>
public sealed class WWWResetAccount : WWWData
{
    public override object? Ack()
    {
        var ack = GetAck<ResetAccountAck>();
        PopupPlatformLogin.IsAnswer = false;
        Option.DeleteAll();
        PushHandler.Instance.CancelAllLocalPush();
        SceneDirector.ChangeScene("Title", SceneDirector.LoadingType.FadeEffect);
        return ack;
    }
}
