using Server;
using STATE = Game.Rules.Net.WWWResult.STATE;

namespace Server.Tests;

public sealed class StageJumpCallTests() : StageJumpCallTestsRules(postgres: false);

public sealed class StageJumpCallTestsOnPostgres() : StageJumpCallTestsRules(postgres: true), IOnPostgres;

/// <summary>
/// The stage jump's and the bought idle reward's rules on the server, through the codec: a jump
/// holds only from the player's current stage with the jump opened, and is paid with a won battle;
/// bought idle rewards count by the game day they were bought on.
/// </summary>
public abstract class StageJumpCallTestsRules(bool postgres) : IAsyncLifetime
{
    private readonly RawClient _c = new(postgres);

    public Task InitializeAsync() => _c.StartAsync();

    public Task DisposeAsync() => _c.DisposeAsync().AsTask();

    private LocalServer S => _c.Server;

    private async Task<string> Guest(string key, int cleared)
    {
        var requestKey = (await _c.Connect(key))._requestKey;
        for (var s = 1; s <= cleared; s++)
            PlayerRows.Exec(S, "INSERT INTO stage (account_id, world_id, stage, play_count) VALUES (1, 1, $s, 1)", ("$s", s));
        PlayerRows.Exec(S, "INSERT INTO currency (account_id, design_id, count) VALUES (1, 2, 5000) ON CONFLICT (account_id, design_id) DO UPDATE SET count = 5000");
        return requestKey;
    }

    private async Task<BattleStageAck> Jump(string key, int world, int stage, int index, int result = 1)
    {
        var start = await _c.Post<BattleStartAck>("BattleStart", new BattleStartReq { _worldId = world, _stage = stage, _stageJumpIndex = index }, key);
        // A start the server refuses opens no battle to report.
        if (start._result != STATE.STATE_SUCCESS) return new BattleStageAck { _result = start._result };
        _c.Now = _c.Now.AddSeconds(600);
        return await _c.Post<BattleStageAck>("BattleStage",
            new BattleStageReq { _worldId = world, _stage = stage, _battleResult = result, _stageJumpIndex = index }, key);
    }

    private long Stages => PlayerRows.Scalar(S, "SELECT count(*) FROM stage WHERE account_id = 1");

    private long Gems => PlayerRows.Currency(S, DesignItem._eventCashId);

    // The sample's jumps are 2, 4, 6 and 8 stages for 100, 200, 400 and 800, opened by stage 4.
    public static TheoryData<string, int, int, int, int> Refused => new()
    {
        { "the jump not opened yet", 3, 1, 5, 0 },
        { "a target that is not the current stage plus the jump", 4, 1, 7, 1 },
        { "an index beyond the configured jumps", 4, 1, 8, 9 },
        { "a world other than the first", 4, 2, 3, 0 },
    };

    [StoreTheory]
    [MemberData(nameof(Refused))]
    public async Task A_jump_that_does_not_hold_is_refused_with_nothing_paid_or_stored(string what, int cleared, int world, int stage, int index)
    {
        var key = await Guest("guest-jump-" + index + "-" + cleared + "-" + world, cleared);
        var (stages, gems) = (Stages, Gems);
        var ack = await Jump(key, world, stage, index);
        Assert.True(ack._result == STATE.STATE_NOT_SYNC, what);
        Assert.Equal((stages, gems), (Stages, Gems));
    }

    [StoreFact]
    public async Task A_won_jump_pays_its_price_and_passes_the_stages_before_its_target_and_a_lost_one_neither()
    {
        var key = await Guest("guest-jump-won", 4);
        // A result that claims a jump its battle did not start with is out of step, and the battle stays open.
        Assert.Equal(STATE.STATE_SUCCESS, (await _c.Post<BattleStartAck>("BattleStart", new BattleStartReq { _worldId = 1, _stage = 5 }, key))._result);
        _c.Now = _c.Now.AddSeconds(600);
        var claimed = await _c.Post<BattleStageAck>("BattleStage", new BattleStageReq { _worldId = 1, _stage = 5, _battleResult = 1, _stageJumpIndex = 1 }, key);
        Assert.Equal(STATE.STATE_NOT_SYNC, claimed._result);
        Assert.Equal((4L, 1L), (Stages, PlayerRows.Scalar(S, "SELECT count(*) FROM battle_session")));
        var lost = await Jump(key, 1, 8, 1, result: 0);
        Assert.Equal(STATE.STATE_SUCCESS, lost._result);
        Assert.Empty(lost._jumpStage);
        Assert.Equal((4L, 5000L), (Stages, Gems));

        var won = await Jump(key, 1, 8, 1);
        Assert.Equal([5, 6, 7], won._jumpStage.Select(s => s._stage));
        Assert.Equal(8, won._stage!._stage);
        Assert.Equal((8L, 4800L), (Stages, Gems));
    }

    [StoreFact]
    public async Task Bought_idle_rewards_count_by_the_game_day_they_were_bought_on()
    {
        var key = (await _c.Connect("guest-idle-day"))._requestKey;
        PlayerRows.Exec(S, "INSERT INTO currency (account_id, design_id, count) VALUES (1, 2, 5000) ON CONFLICT (account_id, design_id) DO UPDATE SET count = 5000");
        var prices = S.Tables.Get<DesignGameConfig>()!;
        async Task<StageAutoRewardAck> Buy()
        {
            _c.Now = _c.Now.AddMinutes(1);
            return await _c.Post<StageAutoRewardAck>("StageAutoReward", new StageAutoRewardReq { _isBuy = true }, key);
        }

        // Before any stage is cleared there is nothing to pay: not for sale.
        Assert.Equal(STATE.STATE_NOT_SYNC, (await Buy())._result);
        Assert.Equal(5000, Gems);
        PlayerRows.Exec(S, "INSERT INTO stage (account_id, world_id, stage, play_count) VALUES (1, 1, 1, 1)");

        var first = await Buy();
        // A full gauge: the 720 minutes' 72 periods of the furthest stage's rewards.
        Assert.Equal(S.Tables.Get<DesignStage>()!.GetStage(1, 1)!.GetRewardList().Select(r => (r._itemId, r._count * 72)),
            first._rewardList.Select(r => (r._itemId, r._count)));
        var second = await Buy();
        Assert.Equal(2, second._data._buyCount);
        // The record names the day of the buys, so the client reads today's count from it.
        Assert.Equal(2, second._data.GetBuyCount(_c.Now.AddHours(9)));
        Assert.Equal(0, second._data.GetBuyCount(_c.Now.AddHours(9).AddDays(1)));
        Assert.Equal(5000 - prices.GetStageAutoRewardPrice(0) - prices.GetStageAutoRewardPrice(1), Gems);

        // The next game day starts at the first price again.
        _c.Now = _c.Now.AddDays(1);
        var gems = Gems;
        var next = await Buy();
        Assert.Equal(1, next._data._buyCount);
        Assert.Equal(gems - prices.GetStageAutoRewardPrice(0), Gems);

        // Without a collection period nothing is sold and nothing collected.
        prices.GetData(Server.Calls.StageCalls.IdleRewardTimeKey)!._value = "0";
        prices.CalcData();
        gems = Gems;
        Assert.Equal(STATE.STATE_NOT_SYNC, (await Buy())._result);
        _c.Now = _c.Now.AddMinutes(1);
        var collected = await _c.Post<StageAutoRewardAck>("StageAutoReward", new StageAutoRewardReq(), key);
        Assert.Equal(STATE.STATE_SUCCESS, collected._result);
        Assert.Empty(collected._rewardList);
        Assert.Equal(gems, Gems);
    }
}
