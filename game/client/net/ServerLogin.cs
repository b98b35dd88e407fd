namespace Game.Client.Net;

/// <summary>The client's side of the sign-in: the connect call, or a box back to the title when no login id is stored.</summary>
public static class ServerLogin
{
    public const int NoLoginIdTextId = 53752;

    /// <summary>Signs in with the login id; without one a box leads back to the title.</summary>
    public static void LoginToServer(string loginId)
    {
        if (!string.IsNullOrEmpty(loginId))
        {
            WebConnector.Instance.Login();
            return;
        }
        var box = MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, NoLoginIdTextId, (b, _) =>
        {
            WebConnector.Stop();
            SceneDirector.ChangeScene("Title", SceneDirector.LoadingType.FadeEffect);
            MsgBox.Instance.Close(b);
        });
        box.GetOrAdd<MsgBoxIgnoreBackButton>();
    }
}
