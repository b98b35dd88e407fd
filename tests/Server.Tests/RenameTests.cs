/*
 * Checks that two accepted renames in a row both take effect and close the name popup, while the
 * flag recording that a rename happened is sent to the server and stored only once.
 */
namespace Server.Tests;

public class RenameTests
{
    [Fact]
    public void The_first_accepted_name_is_remembered_on_the_server_once_and_closes_the_input()
    {
        using var f = new NetFixture();
        f.SignIn();
        var before = f.Server.Switches.Count("ClientSave");

        foreach (var name in new[] { "Aria", "Bria" })
        {
            f.PassGuard();
            var popup = PopupManager.Instance.Show<PopupNameInput>(PopupManager.PopupAnimation.Open, true)!;
            popup.InitPopup(true);
            popup.ChangeName(name, null);
            f.Until(() => WebConnector.GetClearState() && !PopupManager.Instance.IsOpenPopup<PopupNameInput>());
            Assert.Equal(name, Global.Instance._User._name);
        }

        // The second name changes the user but sends no further save. Comparing with the earlier
        // count leaves out saves made during sign-in.
        Assert.Equal(before + 1, f.Server.Switches.Count("ClientSave"));
        Assert.Equal("1", Global.Instance._gameData.GetClientSave(ClientSave.eType.ChangeName));
        Assert.False(PopupManager.Instance.IsOpenPopup<PopupMailGet>()); // the server gives no rename reward
        Assert.Empty(f.Boxes);
        using var db = f.Server.Store.Open();
        using var cmd = db.CreateCommand();
        // Joins the rows into one string, so a second row would show up too.
        cmd.CommandText = "SELECT group_concat(type || '=' || value) FROM client_save";
        Assert.Equal("11001=1", cmd.ExecuteScalar());
    }
}
