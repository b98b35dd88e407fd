/*
 * Checks when GameApp.ConfigNamesOwnServer answers true, by writing a Config.xml into a temporary
 * content root and pointing ResManager there.
 */
namespace Game.Tests.Shell;

public sealed class ServerChoiceTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test case its own folder, as xUnit builds a new instance per case.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), $"palmora-config-{Guid.NewGuid():N}");

    public ServerChoiceTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Resources"));
        ResManager.ContentRoot = _root;
    }

    public void Dispose()
    {
        // The content root is static, so it is reset before the folder is deleted.
        ResManager.ResetContentRoot();
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    [Theory]
    [InlineData("http://127.0.0.1:47800/config/{0}.{1}.{2}/Environment.xml", false)]
    [InlineData("http://localhost:47800/config/Environment.xml", false)]
    [InlineData("https://game.example.invalid/config/{0}.{1}.{2}/Environment.xml", true)]
    public void The_config_row_of_this_build_decides_whether_the_game_brings_its_own_server(string url, bool elsewhere)
    {
        // The row is named by GetConfigString so that it matches the running build. Loopback
        // addresses give false, another host true.
        File.WriteAllText(Path.Combine(_root, "Resources", "Config.xml"),
            $"<Root><Config ConfigName=\"{ConfigLoader.GetConfigString()}\" ConfigURL=\"{url}\" /></Root>");
        Assert.Equal(elsewhere, GameApp.ConfigNamesOwnServer());
    }

    [Theory]
    [InlineData("<Root><Config ConfigName=")]
    [InlineData("<Other />")]
    public void A_broken_config_resource_does_not_stop_the_game_before_its_window_opens(string text)
    {
        // Both an unclosed document and one without a Config row yield false instead of an
        // exception.
        File.WriteAllText(Path.Combine(_root, "Resources", "Config.xml"), text);
        Assert.False(GameApp.ConfigNamesOwnServer());
    }
}
