using STATE = Game.Rules.Net.WWWResult.STATE;

namespace Server.Tests;

/// <summary>The deeds the battle and advert calls count or allow, as a progress upload then finds them.</summary>
public sealed class ServerDeedTests() : ServerDeedTestsRules(postgres: false);

/// <summary>The same deeds against a PostgreSQL store.</summary>
public sealed class ServerDeedTestsOnPostgres() : ServerDeedTestsRules(postgres: true), IOnPostgres;

public abstract class ServerDeedTestsRules(bool postgres) : IAsyncLifetime
{
    private readonly RawClient _c = new(postgres);

    public Task InitializeAsync() => _c.StartAsync();

    public Task DisposeAsync() => _c.DisposeAsync().AsTask();

    /// <summary>
    /// Signs in a new player whose first mission board holds one entry per goal (criteria type and
    /// condition), numbered from 1 in that order.
    /// </summary>
    private async Task<string> PlayerWithGoals(string user, params (int type, int condition)[] goals)
    {
        var rows = string.Concat(goals.Select((g, i) =>
            $"<Row id=\"{i + 1}\" missionId=\"1\" criteriaType=\"{g.type}\" criteriaCondition=\"{g.condition}\" criteriaValue=\"1000\" rewardItemType=\"1\" rewardItemValue=\"10\" />"));
        TableLoader.LoadText(_c.Server.Tables, typeof(DesignMissionList), "<Root>" + rows + "</Root>");
        return (await _c.Connect(user))._requestKey; // a new account is given the starter boards with these entries
    }

    /// <summary>Uploads far more than happened for every entry; answers the values the server kept, by entry.</summary>
    private async Task<long[]> Upload(string key, int entries)
    {
        _c.Now = _c.Now.AddSeconds(1);
        var ids = Enumerable.Range(1, entries).ToList();
        var up = await _c.Post<MissionProgressAck>("MissionProgress",
            new MissionProgressReq { _missionIdList = ids, _missionCurValueList = ids.Select(_ => 999L).ToList() }, key);
        Assert.Equal(STATE.STATE_SUCCESS, up._result);
        return ids.Select(id => up._missionDataList.Single(p => p._missionListId == id)._curValue).ToArray();
    }

    private async Task<BattleStageAck> Battle(string key, double seconds, int result)
    {
        Assert.Equal(STATE.STATE_SUCCESS, (await _c.Post<BattleStartAck>("BattleStart", new BattleStartReq { _worldId = 1, _stage = 1 }, key))._result);
        _c.Now = _c.Now.AddSeconds(seconds);
        var ack = await _c.Post<BattleStageAck>("BattleStage", new BattleStageReq { _worldId = 1, _stage = 1, _battleResult = result }, key);
        Assert.Equal(STATE.STATE_SUCCESS, ack._result);
        return ack;
    }

    [StoreFact]
    public async Task A_counted_battle_counts_its_result_attribute_first_clear_and_reward_lines_and_an_abusing_one_counts_nothing()
    {
        // The first stage: attribute 1, reward lines of gold and item 111, a first-clear reward.
        var key = await PlayerWithGoals("battle-count",
            (53, 0), (62, 0), (63, 0), (55, 1), (55, 2), (64, 0), (85, 0), (86, 111), (86, 12), (87, 0));

        Assert.True((await Battle(key, 2, 1))._isAbusing); // the stage's waves cannot be played in 3 s
        Assert.Equal(new long[10], await Upload(key, 10));

        var won = await Battle(key, 40, 1);
        Assert.False(won._isAbusing);
        Assert.Equal(2, won._rewardList.Count);
        Assert.Equal(new long[] { 1, 1, 0, 1, 0, 1, 2, 1, 0, 0 }, await Upload(key, 10));

        await Battle(key, 40, 1); // cleared before: no first-clear reward
        await Battle(key, 40, 2);
        Assert.Equal(new long[] { 3, 2, 1, 2, 0, 1, 4, 2, 0, 0 }, await Upload(key, 10));
    }

    [StoreFact]
    public async Task A_battles_specific_reward_counts_its_goals_in_all_and_for_its_item()
    {
        // Stage 1 of this server given a specific reward of one grade stone.
        var stage = _c.Server.Tables.Get<DesignStage>()!.GetStage(1, 1)!;
        (stage._randomRewardItemType, stage._randomRewardItemValue, stage._randomRewardItemSeed) = ([113], [1], [1]);
        var key = await PlayerWithGoals("specific-count", (87, 0), (88, 113), (88, 111));
        var stones = PlayerRows.Item(_c.Server, 113);
        var won = await Battle(key, 40, 1);
        Assert.Equal((113, 1L), (won._specificRewardList.Single()._itemId, won._specificRewardList.Single()._count));
        Assert.Equal(stones + 1, PlayerRows.Item(_c.Server, 113)); // and it is given
        Assert.Equal(new long[] { 1, 1, 0 }, await Upload(key, 3));
    }

    [StoreFact]
    public async Task A_granted_advert_lets_one_more_advert_count_and_a_refused_one_none()
    {
        var key = await PlayerWithGoals("advert-count", (5, 0));
        var account = (int)PlayerRows.Scalar(_c.Server, "SELECT max(id) FROM account");
        Task<PlayAdsAck> WorldAdvert() => _c.Post<PlayAdsAck>("PlayAds", new PlayAdsReq
        {
            _adsRewardType = (int)PlayAdsReq.AdsRewardType.world,
            _adsToken = Server.Tests.Ads.AdTokens.For(_c.Server, account, AdPlacements.World),
        }, key);

        Assert.Equal(STATE.STATE_SUCCESS, (await WorldAdvert())._result);
        Assert.Equal(new long[] { 1 }, await Upload(key, 1));
        Assert.Equal(STATE.STATE_IGNORE_ACK_INSTANCE_MSG, (await WorldAdvert())._result); // inside the cool-down
        Assert.Equal(new long[] { 1 }, await Upload(key, 1));
        _c.Now = _c.Now.AddMinutes(11);
        Assert.Equal(STATE.STATE_SUCCESS, (await WorldAdvert())._result);
        Assert.Equal(new long[] { 2 }, await Upload(key, 1));
    }
}
