using System.Globalization;
using Engine.UI;
using Game.Client.Battle;
using Game.Tests.Tables;
using Server.Calls;

namespace Game.Tests.Battle;

/// <summary>The wave scheduler stepped frame by frame over rows of ours, and its agreement with the server's count.</summary>
public class WaveSchedulerTests
{
    /// <summary>A frame that adds up exactly in floats, so firing and spawn moments land on whole steps.</summary>
    private const float Frame = 1f / 64f;

    private sealed class Field : IWaveField
    {
        public BattleEnemySummon? Summon;
        public DesignStage.Data? Stage { get; set; }
        public bool IsPlaying { get; set; } = true;
        public UISlider? WaveBar { get; set; }
        public readonly List<(float at, Character enemy)> Spawns = new();
        public readonly List<(float at, int rows, float time)> Bonuses = new();

        public void SpawnEnemy(Character enemy) => Spawns.Add((Summon!._time, enemy));

        public void AddEnemyPatternContentsFunction(IReadOnlyList<ContentsFunctionData> rows, float time) =>
            Bonuses.Add((Summon!._time, rows.Count, time));
    }

    private sealed class Kit : IDisposable
    {
        public readonly TableWorld W = new();
        public readonly Field Field = new();
        public readonly BattleEnemySummon Summon;
        private readonly SceneObject _root = new("BattleRoot");

        public Kit(int plusLevel, params string[] rows)
        {
            W.Registry.LoadCommonData();
            W.Registry.LoadData();
            if (rows.Length > 0)
            {
                W.LoadRows<DesignEnemyPattern>(rows.Select((r, i) => $"id=\"{i + 1}\" enemyPatternId=\"1\" {r}").ToArray());
                W.LoadRows<DesignStage>($"id=\"101\" world=\"1\" stage=\"1\" stageSize=\"1650\" battleBG=\"1\" enemyPattern=\"1\" characterGroup=\"1\" enemyPlusLevel=\"{plusLevel}\"");
            }
            Field.Stage = TableManager.Get<DesignStage>()!.GetStage(1, 1);
            Field.WaveBar = new SceneObject("WaveBar", _root).Add<UISlider>();
            Field.WaveBar.Value = 0.3f; // as a bar left from before
            Summon = _root.Add<BattleEnemySummon>();
            Field.Summon = Summon;
            Summon.Init(Field);
        }

        public void RunTo(float seconds)
        {
            while (Summon._time + Frame <= seconds) Summon.Step(Frame);
        }

        public void Dispose()
        {
            SceneObject.Destroy(_root);
            W.Dispose();
        }
    }

    /// <summary>A wave row of ours: one enemy of place 1 at level 3 unless told, no growth.</summary>
    private static string Row(float start = 0, int repeat = 1, int amount = 1, float cool = 0.5f, float interval = 10, float end = 0,
        int growCount = 0, float growValue = 0, int growMax = 0, string bonus = "", int level = 3, int place = 1) =>
        string.Format(CultureInfo.InvariantCulture,
            "characterGroupId=\"{11}\" characterLevel=\"{0}\" summonEnemyAmount=\"{1}\" summonEnemyCooltime=\"{2}\" repeat=\"{3}\" interval=\"{4}\" "
            + "intervalGrowCount=\"{5}\" intervalGrowValue=\"{6}\" intervalGrowMax=\"{7}\" startTime=\"{8}\" endTime=\"{9}\" {10}",
            level, amount, cool, repeat, interval, growCount, growValue, growMax, start, end, bonus, place);

    private const string TwoBonuses = "contentsFunctionId=\"41,42\" contentsFunctionCondition=\"0,0\" contentsFunctionValue=\"20,-0.3\" contentsFunctionTime=\"30\"";

    public static TheoryData<string, string[], float, string, bool> Cases => new()
    {
        // The first enemy of a firing enters on the next frame, the others one cool time apart; done once the third is in.
        { "start 5, once, three 0.5 s apart", [Row(start: 5, amount: 3)], 6.5f, "5.015625 5.5 6", true },
        { "start 5, once, third not in yet", [Row(start: 5, amount: 3)], 5.9f, "5.015625 5.5", false },
        // From 0 s a row fires on the first frame. The endless row keeps sending, yet the waves count as
        // done once the limited row is through.
        { "endless beside limited", [Row(repeat: 0, interval: 3), Row(repeat: 2, interval: 4)], 8.5f,
            "0.03125 0.03125 3.03125 4.03125 6.03125", true },
        // Stopped at its end time (it still fires at exactly 30 s) after six of ten firings: the waves never finish.
        { "end 30 with repeat 10", [Row(start: 5, repeat: 10, interval: 5, end: 30)], 60f, "5.015625 10.015625 15.015625 20.015625 25.015625 30.015625", false },
        // An endless row with an end time holds the battle open until that end, then lets it go.
        { "endless to 20, before its end", [Row(repeat: 0, interval: 10, end: 20)], 15f, "0.03125 10.03125", false },
        { "endless to 20, after its end", [Row(repeat: 0, interval: 10, end: 20)], 25f, "0.03125 10.03125", true },
        // No enemies: it lays its bonus rows at every firing and never holds the battle open, not even before it starts.
        { "amount 0 with bonus rows", [Row(repeat: 0, amount: 0, interval: 4, bonus: TwoBonuses)], 9f, "", true },
        { "amount 0, starting later", [Row(start: 50, repeat: 0, amount: 0, interval: 4, bonus: TwoBonuses)], 9f, "", true },
        // A place the stage's hero group lacks sends nobody.
        { "no hero at its place", [Row(amount: 3, place: 99)], 5f, "", true },
        // 10 s, shortened every 3 firings by 2 s, twice: 10 10 10 8 8 8 6 6 ...
        { "interval growth", [Row(repeat: 0, interval: 10, growCount: 3, growValue: 2, growMax: 2)], 73f,
            "0.03125 10.03125 20.03125 30.03125 38.03125 46.03125 54.03125 60.03125 66.03125 72.03125", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_waves_send_their_enemies_on_time_and_say_when_they_are_done(string name, string[] rows, float seconds, string spawns, bool finished)
    {
        using var k = new Kit(0, rows);
        k.RunTo(seconds);
        var at = string.Join(" ", k.Field.Spawns.Select(s => ((double)s.at).ToString("0.######", CultureInfo.InvariantCulture)));
        Assert.True(spawns == at, $"{name}: spawns at {at}");
        Assert.True(finished == k.Summon.CheckSummonFinish(), $"{name}: finished");
    }

    [Fact]
    public void A_bonus_row_fires_with_its_pattern_and_enemy_levels_are_raised_but_never_below_one()
    {
        using (var k = new Kit(0, Row(repeat: 0, amount: 0, interval: 4, bonus: TwoBonuses)))
        {
            k.RunTo(9f);
            Assert.Equal([(0.015625f, 2, 30f), (4.015625f, 2, 30f), (8.015625f, 2, 30f)], k.Field.Bonuses);
        }
        using (var k = new Kit(-5, Row(level: 3)))
        {
            k.RunTo(1f);
            Assert.Equal(1, Assert.Single(k.Field.Spawns).enemy._level);
            Assert.Empty(k.Field.Bonuses); // a row without bonus rows lays none
        }
        using (var k = new Kit(4, Row(level: 3)))
        {
            k.RunTo(1f);
            Assert.Equal(7, Assert.Single(k.Field.Spawns).enemy._level);
        }
    }

    [Fact]
    public void The_clock_runs_only_while_the_battle_plays_and_half_again_as_fast_at_fast_speed()
    {
        using var k = new Kit(0, Row(start: 2, amount: 2, cool: 1));
        k.W.Host.FrameTime = 1f / 32f;
        k.Field.IsPlaying = false;
        k.W.Host.Step(64);
        Assert.Equal(0f, k.Summon._time);
        k.Field.IsPlaying = true;
        Time.TimeScale = 1.5f;
        try
        {
            k.W.Host.Step(96); // three real seconds
            Assert.Equal(4.5f, k.Summon._time, 3);
            // Fired at 2 s of battle time (1.33 s real); the second enemy came 1 s of battle time later.
            Assert.Equal(2, k.Field.Spawns.Count);
            Assert.InRange(k.Field.Spawns[0].at, 2f, 2.1f);
            Assert.InRange(k.Field.Spawns[1].at - k.Field.Spawns[0].at, 0.95f, 1.05f);
        }
        finally { Time.TimeScale = 1f; }
    }

    [Fact]
    public void A_frame_of_the_scheduler_between_firings_allocates_nothing()
    {
        using var k = new Kit(0, Row(start: 0, repeat: 0, interval: 30), Row(start: 500, amount: 3));
        k.RunTo(2f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) k.Summon.Step(Frame);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(k.Summon.CheckSummonFinish());
    }

    [Fact]
    public void The_battles_wave_bar_starts_full_empties_as_the_clock_runs_and_is_empty_at_the_developers_end()
    {
        using var k = new Kit(0, Row(start: 10, amount: 3)); // the waves take 11 s
        var bar = k.Field.WaveBar!;
        Assert.Equal(1f, bar.Value);
        var waveTime = k.Summon._waveTime;
        Assert.Equal(11f, waveTime);
        k.W.Host.FrameTime = 0.25f;
        k.W.Host.Step(8);
        k.Field.IsPlaying = false; // a paused frame shows the clock where it stopped
        k.W.Host.Step();
        Assert.Equal(2f, k.Summon._time);
        Assert.Equal(1f - 2f / 11f, bar.Value);
        k.RunTo(10.2f); // the firing at 10 s sent its first enemy; two wait
        Assert.Single(k.Field.Spawns);
        k.Summon.Finish();
        Assert.Equal(0f, bar.Value);
        Assert.True(k.Summon.CheckSummonFinish());
        k.RunTo(15f);
        Assert.Single(k.Field.Spawns); // nothing comes after the end
    }

    [Fact]
    public void A_stage_naming_a_pattern_without_rows_runs_the_rows_it_has()
    {
        using var k = new Kit(0, Row(start: 1));
        k.Field.Stage!._enemyPattern.Add(99);
        var again = new SceneObject("Again").Add<BattleEnemySummon>();
        try
        {
            again.Init(k.Field);
            Assert.Single(again._patternDataList);
        }
        finally { SceneObject.Destroy(again.Owner); }
    }

    [Fact]
    public void The_bar_empties_over_the_wave_time()
    {
        Assert.Equal([1f, 0.75f, 0f, 0f, 1f, 0f], new[]
        {
            BattleEnemySummon.WaveBar(0, 12), BattleEnemySummon.WaveBar(3, 12), BattleEnemySummon.WaveBar(12, 12),
            BattleEnemySummon.WaveBar(40, 12), BattleEnemySummon.WaveBar(0, 0), BattleEnemySummon.WaveBar(1, 0),
        });
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(9.7)]
    [InlineData(10.3)]
    [InlineData(33.3)]
    [InlineData(61.2)]
    [InlineData(200.2)]
    [InlineData(1000.3)]
    public void The_servers_check_counts_the_enemies_the_battle_sends_in(double seconds)
    {
        // World 1 stage 1 of the sample tables, as the server's plausibility check counts it.
        using var k = new Kit(0);
        k.RunTo((float)seconds);
        var stage = TableManager.Get<DesignStage>()!.GetStage(1, 1)!;
        Assert.Equal(BattleDeeds.Enemies(TableManager.Instance, stage, seconds), k.Field.Spawns.Count);
        Assert.True(k.Field.Spawns.Count > 0 || seconds < 1);
    }
}
