using Game.Client.Net;
using Game.Rules.State;

namespace Server.Tests;

/// <summary>A fresh guest plays the sample world headless against the local server as a player would.</summary>
public class WorldPlayerTests
{
    /// <summary>The sample world is cleared within this many battles (the README's sample game says so).</summary>
    public const int MostBattles = 40;

    [Fact]
    public void A_fresh_guest_clears_world_1_and_its_model_is_the_servers_rows()
    {
        using var f = new RoadFixture();
        f.Host.FrameTime = 1f / 30f;
        var lines = new List<string>();
        var player = new Player.WorldPlayer(() => f.Host, lines.Add) { Patience = 60 };
        player.SignInAsGuest();

        var cleared = player.PlayWorld(1, MostBattles);

        Assert.True(cleared, player.Summary(1) + "\n" + string.Join("\n", lines));
        // The first stages fall to the starter party before anything was raised.
        Assert.All(player.Fights.Take(3), fight => Assert.True(fight.Won && fight.Raises == 0, fight.ToString()));
        f.Until(WebConnector.GetClearState, what: "the last calls");
        var rows = LoginRoadTests.AccountRows(f.Server, Global.Instance._User._id);
        var model = LoginRoadTests.ClientRows();
        foreach (var kind in new[] { "currency", "item", "hero", "stage", "party", "tower" })
            Assert.True(rows[kind] == model[kind], $"{kind}: server {rows[kind]} client {model[kind]}");
    }
}
