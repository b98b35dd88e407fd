using Server.Calls;
using STATE = Game.Rules.Net.WWWResult.STATE;

namespace Server.Tests.Economy;

/// <summary>
/// What a counted battle lets the next progress upload count: the enemies the stage's waves send
/// in over the battle's time, and the tower-skill uses the skills' cool-downs allow.
/// </summary>
public sealed class BattleAllowanceTests() : BattleAllowanceTestsRules(postgres: false);

/// <summary>The same allowances against a PostgreSQL store.</summary>
public sealed class BattleAllowanceTestsOnPostgres() : BattleAllowanceTestsRules(postgres: true), IOnPostgres;

public abstract class BattleAllowanceTestsRules(bool postgres) : IAsyncLifetime
{
    private readonly RawClient _c = new(postgres);

    public Task InitializeAsync() => _c.StartAsync();

    public Task DisposeAsync() => _c.DisposeAsync().AsTask();

    /// <summary>The enemies of one wave row (stage 1's enemy heroes) within <paramref name="seconds"/> of battle time.</summary>
    private long Enemies(string row, double seconds, params int[] patterns)
    {
        // A missing time column reads as 1 s: every time the row does not set is 0 here.
        var columns = new Dictionary<string, string>
        {
            ["id"] = "1", ["enemyPatternId"] = "99", ["characterLevel"] = "1", ["startTime"] = "0", ["endTime"] = "0",
            ["summonEnemyCooltime"] = "0", ["intervalGrowValue"] = "0", ["petternActiveTimingTypeValue"] = "0", ["contentsFunctionTime"] = "0",
        };
        foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(row, "(\\w+)=\"([^\"]*)\""))
            columns[m.Groups[1].Value] = m.Groups[2].Value;
        TableLoader.LoadText(_c.Server.Tables, typeof(DesignEnemyPattern),
            "<Root><Row " + string.Join(" ", columns.Select(c => $"{c.Key}=\"{c.Value}\"")) + " /></Root>");
        var first = _c.Server.Tables.Get<DesignStage>()!.GetStage(1, 1)!;
        var stage = new DesignStage.Data { _enemyPattern = patterns.Length > 0 ? [.. patterns] : [99], _characterGroup = first._characterGroup };
        return BattleDeeds.Enemies(_c.Server.Tables, stage, seconds);
    }

    private const string Hero = "characterGroupId=\"1\" ";

    [StoreTheory]
    // One enemy every 10 s from the start: at 0, 10, 20, 30; a firing at the very second counts.
    [InlineData("one every ten seconds", Hero + "summonEnemyAmount=\"1\" interval=\"10\"", 35, 4)]
    [InlineData("a firing at the last second", Hero + "summonEnemyAmount=\"1\" interval=\"10\"", 20, 3)]
    // Every second firing shortens the interval by 4, once: 0, 10, 20, 26, 32.
    [InlineData("an interval shortened once", Hero + "summonEnemyAmount=\"1\" interval=\"10\" intervalGrowCount=\"2\" intervalGrowValue=\"4\" intervalGrowMax=\"1\"", 35, 5)]
    // Twice: 0, 10, 20, 26, 32, 34.
    [InlineData("an interval shortened twice", Hero + "summonEnemyAmount=\"1\" interval=\"10\" intervalGrowCount=\"2\" intervalGrowValue=\"4\" intervalGrowMax=\"2\"", 35, 6)]
    // Shortened below a second, the interval stays a second: 0, 3, then every second to 10.
    [InlineData("an interval shortened to nothing", Hero + "summonEnemyAmount=\"1\" interval=\"3\" intervalGrowCount=\"1\" intervalGrowValue=\"5\" intervalGrowMax=\"10\"", 10, 9)]
    [InlineData("a start time", Hero + "summonEnemyAmount=\"1\" interval=\"10\" startTime=\"12\"", 35, 3)]
    [InlineData("a start time not reached", Hero + "summonEnemyAmount=\"1\" interval=\"10\" startTime=\"50\"", 35, 0)]
    [InlineData("a repeat limit", Hero + "summonEnemyAmount=\"1\" interval=\"10\" repeat=\"2\"", 100, 2)]
    [InlineData("an end time", Hero + "summonEnemyAmount=\"1\" interval=\"10\" endTime=\"15\"", 100, 2)]
    [InlineData("a firing at the end time", Hero + "summonEnemyAmount=\"1\" interval=\"10\" endTime=\"20\"", 100, 3)]
    [InlineData("a shortening without a firing count", Hero + "summonEnemyAmount=\"1\" interval=\"10\" intervalGrowCount=\"0\" intervalGrowValue=\"4\" intervalGrowMax=\"2\"", 35, 4)]
    // Cool time 0: the whole firing enters at once.
    [InlineData("three at once", Hero + "summonEnemyAmount=\"3\" interval=\"10\" summonEnemyCooltime=\"0\"", 15, 6)]
    // Two seconds apart: the firing at 10 has sent two of three by 13, all three by 14.
    [InlineData("three two seconds apart, by 13", Hero + "summonEnemyAmount=\"3\" interval=\"10\" summonEnemyCooltime=\"2\"", 13, 5)]
    [InlineData("three two seconds apart, by 14", Hero + "summonEnemyAmount=\"3\" interval=\"10\" summonEnemyCooltime=\"2\"", 14, 6)]
    [InlineData("a row that sends nobody", Hero + "summonEnemyAmount=\"0\" interval=\"10\"", 35, 0)]
    [InlineData("a row without an enemy hero", "characterGroupId=\"77\" summonEnemyAmount=\"1\" interval=\"10\"", 35, 0)]
    [InlineData("an endless row over days", Hero + "summonEnemyAmount=\"1\" interval=\"1\"", 1_000_000, Game.Rules.State.WaveTimetable.MaxFirings)]
    public void The_waves_allow_the_enemies_they_send_in(string why, string row, double seconds, long expected)
    {
        var enemies = Enemies(row, seconds);
        Assert.True(expected == enemies, $"{why}: {enemies} enemies");
    }

    [StoreFact]
    public void A_stage_naming_a_pattern_without_rows_counts_the_rows_it_has() =>
        Assert.Equal(4, Enemies(Hero + "summonEnemyAmount=\"1\" interval=\"10\"", 35, 98, 99));

    [StoreFact]
    public async Task Tower_skill_uses_are_allowed_by_the_cool_down_of_each_unlocked_skills_raised_level()
    {
        TableLoader.LoadText(_c.Server.Tables, typeof(DesignMissionList),
            "<Root><Row id=\"1\" missionId=\"1\" criteriaType=\"65\" criteriaCondition=\"0\" criteriaValue=\"1000\" rewardItemType=\"1\" rewardItemValue=\"10\" /></Root>");
        var key = (await _c.Connect("tower-skills"))._requestKey;
        // Tower level 4 unlocks skills 1 to 3 (4 needs level 6); skill 1 raised to 5 (15 s), skill 3
        // to 3 (37 s), skill 2 never raised (level 1, 29 s).
        PlayerRows.Exec(_c.Server, "UPDATE tower SET level = 4 WHERE account_id = 1");
        PlayerRows.Exec(_c.Server, "DELETE FROM tower_skill WHERE account_id = 1");
        PlayerRows.Exec(_c.Server, "INSERT INTO tower_skill (account_id, type, level) VALUES (1, 1, 5), (1, 3, 3)");

        Assert.Equal(STATE.STATE_SUCCESS, (await _c.Post<BattleStartAck>("BattleStart", new BattleStartReq { _worldId = 1, _stage = 1 }, key))._result);
        _c.Now = _c.Now.AddSeconds(100); // 150 s of battle at the fastest speed
        var result = await _c.Post<BattleStageAck>("BattleStage", new BattleStageReq { _worldId = 1, _stage = 1, _battleResult = 1 }, key);
        Assert.Equal(STATE.STATE_SUCCESS, result._result);
        Assert.False(result._isAbusing);

        _c.Now = _c.Now.AddSeconds(1);
        var up = await _c.Post<MissionProgressAck>("MissionProgress",
            new MissionProgressReq { _missionIdList = [1], _missionCurValueList = [999] }, key);
        Assert.Equal(STATE.STATE_SUCCESS, up._result);
        Assert.Equal(150 / 15 + 150 / 29 + 150 / 37, up._missionDataList.Single(p => p._missionListId == 1)._curValue);
    }
}
