/*
 * Checks decisions MainScene makes through static methods, so no shell or scene is started. xUnit
 * builds a new instance for each test case, which gives each one freshly loaded worlds and stages
 * and a StageManager without clears; Dispose then releases the TableWorld. The world tests record
 * clears through Clear before asking ChooseWorld. The push test instead replaces PushHandler's
 * static clock and notification centre, and must put both back for later tests.
 */
using Game.Tests.Tables;

namespace Game.Tests.Scenes;

/// <summary>The main scene's choices that need no screen: the world of a sign-in, the map of a world, the retention pushes.</summary>
public sealed class MainSceneRulesTests : IDisposable
{
    private readonly TableWorld _t = new();
    private readonly StageManager _stages;
    private readonly DesignWorld _worlds;

    // Worlds 1-4 and 6 normal and always open, 5 an event world; two stages each.
    public MainSceneRulesTests()
    {
        // Two rows set the limits of the stepping: world 4 alone has an openWorld condition, and
        // world 5 alone has another worldType.
        _worlds = _t.LoadRows<DesignWorld>(
            "id=\"1\" worldType=\"0\" worldMakeType=\"1\" name=\"1\"",
            "id=\"2\" worldType=\"0\" worldMakeType=\"1\" name=\"2\"",
            "id=\"3\" worldType=\"0\" worldMakeType=\"1\" name=\"3\"",
            "id=\"4\" worldType=\"0\" worldMakeType=\"1\" name=\"4\" openWorld=\"3\"",
            "id=\"5\" worldType=\"1\" worldMakeType=\"3\" name=\"5\"",
            "id=\"6\" worldType=\"0\" worldMakeType=\"1\" name=\"6\"");
        var stageRows = new List<string>();
        for (var w = 1; w <= 6; w++)
            for (var s = 1; s <= 2; s++)
                stageRows.Add($"id=\"{w * 100 + s}\" world=\"{w}\" stage=\"{s}\"");
        _t.LoadRows<DesignStage>(stageRows.ToArray());
        // A manager of its own, not StageManager.Instance, keeps the recorded clears within one
        // test.
        _stages = new StageManager { Tables = TableSet.Default };
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Records stages 1 and 2 of each given world, which is all the constructor loads for it;
    /// change both loops together. An empty list records nothing.
    /// </summary>
    private void Clear(params int[] worlds)
    {
        foreach (var w in worlds)
            for (var s = 1; s <= 2; s++) _stages.SetStage(new Stage { _worldId = w, _stage = s });
    }

    /// <summary>
    /// With worlds 1 to 3 cleared, a start at 1 passes 2 and 3 and ends at 4, which is open because
    /// 3 is cleared. A start at 2 ends at 3 although 3 is cleared too.
    /// </summary>
    [Theory]
    [InlineData(1, new int[0], 1)]                 // nothing cleared: stay
    [InlineData(1, new[] { 1 }, 2)]                // one step to the open next world
    [InlineData(1, new[] { 1, 2, 3 }, 4)]          // from world 1 the stepping goes on
    [InlineData(2, new[] { 2, 3 }, 3)]             // from another world at most one step
    [InlineData(2, new[] { 1, 2, 3 }, 3)]
    [InlineData(4, new[] { 1, 2, 3, 4 }, 4)]       // the next world is an event world: stop
    [InlineData(6, new[] { 6 }, 6)]                // no next world
    public void The_world_of_a_sign_in(int stored, int[] cleared, int shown)
    {
        Clear(cleared);
        Assert.Equal(shown, MainScene.ChooseWorld(stored, _worlds, _stages));
    }

    [Fact]
    public void A_next_world_that_is_not_open_stops_the_stepping()
    {
        Clear(1, 2);
        // World 4 needs world 3 cleared; world 3 is open, so one more step, then 4 is closed.
        Assert.Equal(3, MainScene.ChooseWorld(1, _worlds, _stages));
    }

    /// <summary>
    /// World type 0 gives Battle for both make types tried. Under type 1 the make type decides, 2
    /// and 12 sharing one builder and 3 and 13 another, while 0 yields null.
    /// </summary>
    [Theory]
    [InlineData(0, 1, MainScene.Builder.Battle)]
    [InlineData(0, 12, MainScene.Builder.Battle)]
    [InlineData(1, 1, MainScene.Builder.World)]
    [InlineData(1, 2, MainScene.Builder.Tower)]
    [InlineData(1, 12, MainScene.Builder.Tower)]
    [InlineData(1, 3, MainScene.Builder.Fragment)]
    [InlineData(1, 13, MainScene.Builder.Fragment)]
    [InlineData(1, 0, null)]
    public void The_map_follows_the_world_kind(int type, int make, MainScene.Builder? builder) =>
        Assert.Equal(builder, MainScene.BuilderOf(new DesignWorld.Data
        {
            _worldType = (DesignWorld.Data.WorldType)type, _worldMakeType = (DesignWorld.Data.WorldMakeType)make,
        }));

    [Fact]
    public void Store_review_stages_that_are_not_numbers_are_logged_and_count_as_zero()
    {
        // The empty entry is dropped, but "x" keeps its place as 0, so four parts give three
        // numbers.
        Assert.Equal([3, 0, 10], MainScene.ParseStoreReviewStages("3,,x,10"));
        Assert.True(_t.Logged("storeReview_stage holds \"x\""));
    }

    [Fact]
    public void Retention_pushes_of_the_language_are_scheduled_once_with_their_ids_and_delays()
    {
        // Only rows 1 and 5 qualify: 2 is disabled, 3 lists only language 13, and 4 has a negative
        // time.
        var pushes = _t.LoadRows<DesignRetentionPush>(
            "id=\"1\" enable=\"1\" time=\"1440\" messageTitleId=\"1\" messageId=\"2\" targetLanguage=\"1,13\"",
            "id=\"2\" enable=\"0\" time=\"60\" messageTitleId=\"1\" messageId=\"2\" targetLanguage=\"1\"",
            "id=\"3\" enable=\"1\" time=\"60\" messageTitleId=\"1\" messageId=\"2\" targetLanguage=\"13\"",
            "id=\"4\" enable=\"1\" time=\"-1\" messageTitleId=\"1\" messageId=\"2\" targetLanguage=\"1\"",
            "id=\"5\" enable=\"1\" time=\"4320\" messageTitleId=\"1\" messageId=\"2\" targetLanguage=\"1\"");
        // A fixed time makes the delays below exact.
        var now = new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
        var (previousNow, previousCenter) = (PushHandler.DeviceNow, PushHandler.CenterSource);
        var folder = Directory.CreateTempSubdirectory("retention-").FullName;
        using var center = new Engine.Platform.NotificationCenter(folder, () => now, pollSeconds: 0);
        try
        {
            PushHandler.DeviceNow = () => now;
            PushHandler.CenterSource = () => center;
            var push = PushHandler.Instance;
            push.Initialize();
            MainScene.ScheduleRetentionPushes(pushes, push);
            // The second call repeats the same rows and must leave the queue at two entries.
            MainScene.ScheduleRetentionPushes(pushes, push);
            // The id is 100000 plus the row's id, and the time is in minutes: 1440 * 60 = 86400
            // seconds, 4320 * 60 = 259200.
            Assert.Equal([(100001, 86400.0), (100005, 259200.0)],
                push.Manager!.Queue.Select(p => (p.Id, (p.DeliveryTime!.Value - now).TotalSeconds)));
        }
        finally
        {
            (PushHandler.DeviceNow, PushHandler.CenterSource) = (previousNow, previousCenter);
            // The centre is disposed only when the method is left, after this block, so its work
            // must finish before its folder is deleted.
            center.WaitIdle(TimeSpan.FromSeconds(30));
            Directory.Delete(folder, true);
        }
    }
}
