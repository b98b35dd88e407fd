namespace Game.Tests.Shell;

/// <summary>The schedule of a re-sent call as it is registered, and when it says a send is due.</summary>
public class AutoRequestScheduleTests
{
    private static AutoRequestData Register(AutoRequest.Config config)
    {
        AutoRequest.CleanUp(false);
        // The scheduler's own ticks would send; these tests only ask the schedule.
        AutoRequest.Instance.Enabled = false;
        AutoRequest.Instance.AddRequest(typeof(WWWGetNotice), config);
        return AutoRequest.Instance._reqList[nameof(WWWGetNotice)];
    }

    [Fact]
    public void A_schedule_asking_less_than_five_seconds_gets_five_however_it_was_made()
    {
        using var shell = new ShellHost("Title");
        foreach (var config in new[] { new AutoRequest.Config(10, false, 0f, 2f), new AutoRequest.Config { _intervalSeconds = 2f } })
        {
            var data = Register(config);
            data.Release(false);
            Assert.Equal(5.0, data._reqTime);
        }
    }

    public static TheoryData<string, string, int, double, long, bool> Cases => new()
    {
        // what, scene, game days since the last send, seconds left, sends left, due
        { "made without a scene list: due in the main scene", "Main", 0, 0, 10, true },
        { "made without a scene list: not due in another scene", "Title", 0, 0, 10, false },
        { "daily, last sent yesterday: due at once in any scene", "Title", 1, 200, 10, true },
        { "daily, sent today: waits for its time", "Main", 0, 200, 10, false },
        { "no sends left: nothing more, not even on a new day", "Main", 1, 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_registered_call_is_due_by_its_count_its_day_its_time_and_its_scene(string what, string scene, int days, double left, long count, bool due)
    {
        using var shell = new ShellHost(scene);
        var data = Register(new AutoRequest.Config());
        data._lastReqTime = Util.GetCurrentTime().AddDays(-days);
        data._reqTime = left + AutoRequest._updateInterval;
        data._reqCount = count;
        Assert.True(due == data._config.Check(data, AutoRequest._updateInterval), what);
    }
}
