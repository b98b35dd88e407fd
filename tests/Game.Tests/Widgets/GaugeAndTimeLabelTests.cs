/*
 * Checks a gauge that plays queued gains as timed fills, and labels that turn a moment into
 * remaining time or a clock text. The tests build a fresh TableWorld through Gauge or LabelWorld,
 * dispose it with a using variable, and move time themselves with Host.Step or SetWallClock before
 * they read the slider or label. For the gauge, segments and callbacks are given before
 * StartIncrease, and the steps then carry the fill on. For the labels, remaining time is the pivot
 * less a clock that runs nine hours ahead of the host's UTC.
 */
using Engine.Core;
using Engine.UI;
using Game.Client.Widgets;
using Game.Tests.Tables;

namespace Game.Tests.Widgets;

public class GaugeAndTimeLabelTests
{
    private const float Frame = 0.0625f; // 8 frames make the 0.5 s of a segment exactly

    /// <summary>
    /// Hands back the parent of the effects, not the template, since a burst appears as its child:
    /// no children means that no effect is running. The caller owns the world and must dispose it.
    /// </summary>
    private static (TableWorld World, IncreaseGauge Gauge, UISlider Slider, UILabel Label, SceneObject Fx) Gauge()
    {
        var w = new TableWorld();
        var root = UIRoot.Create();
        var bar = new SceneObject("ExpGauge", root.Owner);
        var slider = bar.Add<UISlider>();
        var label = new SceneObject("Label", bar).Add<UILabel>();
        var fxRoot = new SceneObject("FxRoot", root.Owner);
        var template = new SceneObject("Fx_LevelUp", root.Owner);
        template.Add<UISprite>().SetSize(100, 100);
        template.SetActive(false);
        var gauge = IncreaseGauge.Add(bar);
        gauge.SetLabel(label);
        gauge.SetEffect(fxRoot, template);
        return (w, gauge, slider, label, fxRoot);
    }

    [Fact]
    public void A_gain_across_a_level_fills_the_bar_once_with_its_effect_and_callback_then_fills_the_rest_and_finishes_a_frame_later()
    {
        var (w, gauge, slider, label, fx) = Gauge();
        using var _ = w;
        var maxed = new List<long>();
        var finished = 0;
        gauge.SetMaxCallback(v => maxed.Add(v));
        gauge.SetCallback(() => finished++);
        // The first segment ends at its own _max, so it fills the bar and passes its _value to the
        // max callback. The second starts from 0 on a larger bar and stops at 200, short of the
        // end.
        gauge.AddData([
            new IncreaseGaugeData { _start = 300, _end = 1000, _max = 1000, _value = 5 },
            new IncreaseGaugeData { _start = 0, _end = 200, _max = 1500 },
        ]);
        gauge.StartIncrease();

        // Four frames are 0.25 s, half a segment: 300 + (1000 - 300) / 2 = 650, which is 0.65 of
        // the bar.
        w.Host.Step(4, Frame);
        Assert.Equal(0.65f, slider.Value, 0.001f);
        Assert.Equal("650 / 1,000", label.Text);
        Assert.Empty(maxed);

        // Paused (the level-up popup is open) it stands still, and goes on where it stood.
        gauge.SetPlay(false);
        // Twenty frames are 1.25 s, longer than both segments together, so a pause that let time
        // through would show here.
        w.Host.Step(20, Frame);
        Assert.Equal(0.65f, slider.Value, 0.001f);
        gauge.SetPlay(true);

        w.Host.Step(4, Frame);
        Assert.Equal(1f, slider.Value, 0.001f);
        Assert.Equal([5L], maxed);
        var burst = Assert.Single(fx.Children);
        Assert.True(burst.Get<ClipAnimation>()!.IsPlayingClip(IncreaseGauge.EffectClip));

        // These eight frames belong wholly to the second segment, so no time was lost at the
        // change. The finished callback needs one frame more, and until then the last value stays
        // on show.
        w.Host.Step(8, Frame);
        Assert.Equal(200f / 1500f, slider.Value, 0.001f);
        Assert.Equal("200 / 1,500", label.Text);
        Assert.Equal(0, finished);
        w.Host.Step(1, Frame);
        Assert.Equal(1, finished);
        Assert.Empty(fx.Children); // the burst played once and went
        // A finished gauge is idle, with _index at -1: more steps must not raise the count to 2.
        w.Host.Step(20, Frame);
        Assert.Equal(1, finished);
        Assert.Equal([5L], maxed); // the second segment ended below its bar: no effect, no callback
        Assert.Equal(-1, gauge._index);
    }

    [Fact]
    public void An_empty_queue_finishes_at_once_and_the_finished_callback_may_start_the_gauge_again()
    {
        var (w, gauge, slider, _, fx) = Gauge();
        using var __ = w;
        var finished = 0;
        gauge.SetCallback(() => finished++);
        // Nothing is queued, so the callback runs inside StartIncrease itself, before any step.
        gauge.StartIncrease();
        Assert.Equal(1, finished);

        gauge.AddData(new IncreaseGaugeData { _start = 0, _end = 100, _max = 0 }); // no bar size: shown full, not broken
        gauge.SetCallback(() =>
        {
            // The guard restarts the gauge on the first finish alone; without it every finish
            // would start another run. Clear comes before AddData so that the segment already
            // played does not stay in the queue.
            if (++finished == 1) { gauge.Clear(); gauge.AddData(new IncreaseGaugeData { _start = 0, _end = 50, _max = 100 }); gauge.StartIncrease(); }
        });
        // The count stands at 1 from the empty run. Unless it is back at 0 before the start, the
        // first finish would count 2 and skip the restart.
        finished = 0;
        gauge.StartIncrease();
        w.Host.Step(8, Frame);
        Assert.Equal(1f, slider.Value);
        // One frame is an eighth of a segment: 50 / 8 = 6.25, which is 0.0625 of a bar of 100. It
        // equals Frame only by chance.
        w.Host.Step(1, Frame);
        Assert.Equal(1, finished);
        Assert.Equal(0.0625f, slider.Value, 0.001f); // restarted by the callback, it ran on in that same frame
        w.Host.Step(7, Frame);
        Assert.Equal(0.5f, slider.Value, 0.001f);
        w.Host.Step(1, Frame);
        Assert.Equal(2, finished);
    }

    // ---- time labels ---------------------------------------------------------------------------

    private static readonly DateTime Utc = new(2025, 3, 10, 3, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// The clock that pivots are given in: 03:00 UTC is 12:00 here. A pivot in plain UTC would lie
    /// nine hours in the past.
    /// </summary>
    private static DateTime GameNow => Utc.AddHours(9);

    private static (TableWorld World, UILabel Label) LabelWorld()
    {
        var w = new TableWorld(Utc);
        // The texts are registered before the label exists, because a time label writes its text
        // as soon as it is added. Number 57519 holds a date pattern, not a sentence.
        TestTexts.Use((55712, "{0} days left"), (55713, "{0} hours left"), (55714, "{0} minutes left"), (55715, "under a minute"),
            (57804, "Closed"), (55728, "Ends: {0}"), (57508, "resets in {0} days"), (55633, "refreshing soon"), (57522, "Now:"),
            (57519, "yyyy-MM-dd HH:mm"));
        var label = new SceneObject("TimeLabel").Add<UILabel>();
        return (w, label);
    }

    /// <summary>
    /// The seconds are the time left, and the wrapper is a text id, with 0 for none. A Remain label
    /// names the largest whole unit and drops the rest: 7201 s gives 2 hours. An InstantShopTime
    /// label writes 3723 = 3600 + 2 * 60 + 3 as 01:02:03, holds a negative time at zero and lets
    /// the hours run past 24, so 3 days and 5 s give 72:00:05.
    /// </summary>
    [Theory]
    [InlineData(UpdateTimeLabel.eType.Remain, 2 * 86400 + 3 * 3600, 0, "2 days left")]
    [InlineData(UpdateTimeLabel.eType.Remain, 59 * 60, 0, "59 minutes left")]
    [InlineData(UpdateTimeLabel.eType.Remain, 2 * 3600 + 1, 0, "2 hours left")]
    [InlineData(UpdateTimeLabel.eType.Remain, 30, 0, "under a minute")]
    [InlineData(UpdateTimeLabel.eType.Remain, 0.5, 0, "")]
    [InlineData(UpdateTimeLabel.eType.Remain, -3, 0, "Closed")]
    [InlineData(UpdateTimeLabel.eType.Remain, 100 * 86400, 0, "")]      // beyond 90 days: nothing, and no end text
    [InlineData(UpdateTimeLabel.eType.Remain, 2 * 86400, 55728, "Ends: 2 days left")]
    [InlineData(UpdateTimeLabel.eType.Remain, 0.5, 55728, "")]          // an empty text is not wrapped
    [InlineData(UpdateTimeLabel.eType.Reset, 3 * 86400, 0, "resets in 3 days")]
    [InlineData(UpdateTimeLabel.eType.Reset, -3, 0, "")]                // only a Remain label ends on its end text
    [InlineData(UpdateTimeLabel.eType.Refresh, 10, 0, "refreshing soon")]
    [InlineData(UpdateTimeLabel.eType.InstantShopTime, 3723, 0, "01:02:03")]
    [InlineData(UpdateTimeLabel.eType.InstantShopTime, -3723, 0, "00:00:00")]
    [InlineData(UpdateTimeLabel.eType.InstantShopTime, 3 * 86400 + 5, 0, "72:00:05")]
    public void A_label_shows_the_time_left_in_the_words_of_its_kind(UpdateTimeLabel.eType type, double seconds, int wrapper, string expected)
    {
        var (w, label) = LabelWorld();
        using var _ = w;
        var c = label.Owner.AddComponentThenLabel(type, wrapper, GameNow.AddSeconds(seconds));
        Assert.Equal(expected, label.Text);
        Assert.Equal(type, c._type);
    }

    [Fact]
    public void A_remain_label_waits_to_be_asked_while_a_clock_label_ticks_by_itself_and_a_label_keeps_its_kind()
    {
        var (w, label) = LabelWorld();
        using var _ = w;
        var remain = UpdateTimeLabel.Add(label.Owner, GameNow.AddMinutes(3), UpdateTimeLabel.eType.Remain);
        Assert.Equal("3 minutes left", label.Text);
        // 150 of the 180 seconds are gone, yet the old text stays through the steps until
        // UpdateTime is called.
        w.Host.SetWallClock(Utc.AddSeconds(150));
        w.Host.Step(30);
        Assert.Equal("3 minutes left", label.Text);
        remain.UpdateTime();
        Assert.Equal("under a minute", label.Text);
        // Added again with another kind, the label keeps its own.
        Assert.Same(remain, UpdateTimeLabel.Add(label.Owner, GameNow.AddDays(2), UpdateTimeLabel.eType.InstantShopTime));
        Assert.Equal(UpdateTimeLabel.eType.Remain, remain._type);
        UpdateTimeLabel.Remove(label.Owner);
        // With the old component gone after this step, the next Add makes a new one, which can
        // take another kind.
        w.Host.Step();
        Assert.Null(label.Owner.Get<UpdateTimeLabel>());

        // Read afresh because the wall clock was moved above, so Utc no longer matches the host.
        var t0 = w.Host.UtcNow;
        var shop = UpdateTimeLabel.Add(label.Owner, t0.AddHours(9).AddSeconds(10), UpdateTimeLabel.eType.InstantShopTime);
        shop.UpdateSeconds(0.3f);
        Assert.Equal("00:00:10", label.Text);
        w.Host.Step(0.2f);
        Assert.Equal("00:00:09", label.Text); // the first frame refreshes at once
        // The next step does not show this jump, as only 0.2 s have passed since the last refresh;
        // the one after makes it 0.4 s, past the interval of 0.3 s. About 4.6 s are then left, cut
        // down to 4.
        w.Host.SetWallClock(t0.AddSeconds(5));
        w.Host.Step(0.2f);
        Assert.Equal("00:00:09", label.Text);
        w.Host.Step(0.2f);
        Assert.Equal("00:00:04", label.Text); // then every 0.3 s
    }

    [Fact]
    public void A_clock_label_shows_now_in_the_players_zone_and_a_size_label_stays_empty()
    {
        var (w, label) = LabelWorld();
        using var _ = w;
        // An offset of 0 is shown as plain UTC. The Korean row must be found although its language
        // is written in lower case.
        w.LoadRows<DesignStandardTime>("id=\"1\" language=\"korean\" utc=\"+9\"", "id=\"2\" language=\"English\" utc=\"0\"");
        var clock = UpdateCurrentTimeLabel.Add(label.Owner);
        Assert.Equal(UpdateTimeLabel.eType.currentTime, clock._type);
        w.Host.Step();
        Assert.Equal("Now: 2025-03-10 03:00 (UTC)", label.Text);
        Option.SetLanguage(SupportLanguage.Language.Korean);
        w.Host.SetWallClock(Utc.AddMinutes(5));
        // Neither the new language nor the new time forces a refresh: 5 s are too few, and six
        // more make 11. Then 03:05 UTC plus nine hours gives 12:05.
        w.Host.Step(5, 1f);
        Assert.Equal("Now: 2025-03-10 03:00 (UTC)", label.Text); // 10 s between refreshes
        w.Host.Step(6, 1f);
        Assert.Equal("Now: 2025-03-10 12:05 (UTC+9)", label.Text);

        var sized = new SceneObject("Sized").Add<UILabel>();
        // Text is put in first, so that an empty label afterwards proves it was cleared.
        sized.Text = "x";
        UpdateTimeLabel.Add(sized.Owner, GameNow.AddDays(1), UpdateTimeLabel.eType.Size);
        w.Host.Step();
        Assert.Equal("", sized.Text);
        Assert.Equal(57508, UpdateTimeLabel.GetLanguageId(UpdateTimeLabel.eType.Reset));
        Assert.Equal(0, UpdateTimeLabel.GetLanguageId(UpdateTimeLabel.eType.InstantShopTime));
    }
}

internal static class TimeLabelTestExtensions
{
    /// <summary>Adds the label as a screen does: with its kind, then the wrapper text, then the text again.</summary>
    public static UpdateTimeLabel AddComponentThenLabel(this SceneObject o, UpdateTimeLabel.eType type, int wrapper, DateTime pivot)
    {
        var c = UpdateTimeLabel.Add(o, pivot, type);
        // Add has already written the text without the wrapper, so once the wrapper is set the
        // text must be written again.
        if (wrapper > 0)
        {
            c.ChangeOptionLanguageId(wrapper);
            c.UpdateTime();
        }
        return c;
    }
}
