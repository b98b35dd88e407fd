namespace Server.Tests;

/// <summary>A newcomer's way from the title to the main scene, drawn: no sprite, atlas, picture or sound is missing on it.</summary>
public class NewcomerArtTests
{
    [Fact]
    public void The_newcomers_road_logs_no_missing_sprite_atlas_picture_or_sound()
    {
        // What an earlier test reported is not reported twice: start from nothing reported.
        Engine.UI.UIAtlas.ClearCache();
        using var f = new RoadFixture();
        // Drawing every frame asks every sprite and picture on screen for its art.
        f.Host.CollectDrawing = true;
        f.SignInAsGuest();
        f.Host.Step(60);
        List<string> missing;
        lock (f.Lines)
            missing = f.Lines.Where(l => l.Contains("not found", StringComparison.Ordinal) || l.Contains("not exist", StringComparison.Ordinal)
                || l.Contains("is not in atlas", StringComparison.Ordinal) || l.Contains("cannot be read", StringComparison.Ordinal)).ToList();
        Assert.True(missing.Count == 0, string.Join("\n", missing));
        // The road drew: the sprites were asked for (a road that drew nothing would pass for clean).
        Assert.True(f.Host.LastDraw.Count > 0);
    }
}
