/// <summary>The sign-in part of the game-state root.</summary>
public partial class Global
{
    public const int NoLoginIdTextId = 53752;

    /// <summary>Resets the game-state root for a new login: a new account record and empty inventories.</summary>
    public void Init()
    {
        _User = new CUser();
        _instantShopInventory = new InstantShopInventory();
        _shopNowOnlyList.Clear();
    }

    /// <summary>Stores a new guest id as login id when none is stored.</summary>
    public static void MakeGuestID()
    {
        if (string.IsNullOrEmpty(LoginID)) LoginID = Guid.NewGuid().ToString();
    }

    /// <summary>Signs in with the stored login id; without one a box leads back to the title.</summary>
    public static void LoginToServer()
    {
        if (!string.IsNullOrEmpty(LoginID))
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
