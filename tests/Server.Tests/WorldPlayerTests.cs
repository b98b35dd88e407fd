namespace Server.Tests;

/// <summary>A fresh guest plays the sample world headless against the local server as a player would.</summary>
public class WorldPlayerTests
{
    [Fact]
    public void A_fresh_guest_plays_the_first_stages_of_world_1()
    {
        using var f = new RoadFixture();
        f.Host.FrameTime = 1f / 30f;
        var player = new Player.WorldPlayer(() => f.Host) { Patience = 30 };
        player.SignInAsGuest();
        player.PlayWorld(1, 3);
        Assert.True(player.Fights.Count >= 3, string.Join(", ", player.Fights));
    }
}
