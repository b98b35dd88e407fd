/*
 * Seeds the stage, gacha and shop managers with one entry each, then hands them nothing where a
 * list or record belongs. One test calls the setters directly with null; the other passes JSON
 * answers with a null field through the web calls' Result. Both then look for the seeded entry and
 * for log lines captured by the shell. The managers are shared singletons, so they are reset
 * before and after.
 */
using Game.Tests.State;

namespace Game.Tests.Shell;

/// <summary>Answers that leave a list or record out: the rest applies, the model keeps what it had, the log names the field.</summary>
public class MissingListTests
{
    /// <summary>
    /// Each row holds the text the log must contain, the call with null, and a check that the
    /// seeded entry survived. The lambdas look up Instance only when run, so they reach the
    /// managers as they stand after the reset and Fill.
    /// </summary>
    public static TheoryData<string, Action, Func<bool>> Setters => new()
    {
        { "StageManager.SetStageList", () => StageManager.Instance.SetStageList(null, true), () => StageManager.Instance.GetStage(1, 1) != null },
        { "GachaManager.SetGachaGroupList", () => GachaManager.Instance.SetGachaGroupList(null), () => GachaManager.Instance.GetGachaGroup(5) != null },
        { "GachaManager.SetGachaRecordList", () => GachaManager.Instance.SetGachaRecordList(null), () => GachaManager.Instance.GetGachaRecord(5) != null },
        { "ShopManager.SetShopRecordList", () => ShopManager.Instance.SetShopRecordList(null), () => ShopManager.Instance.GetShopRecordList().Count == 1 },
        { "ShopManager.SetShopMonthlyList", () => ShopManager.Instance.SetShopMonthlyList(null, null), () => ShopManager.Instance.GetShopMonthly(8) != null },
    };

    /// <summary>
    /// The ids here must match those the rows look for: stage 1 of world 1, gacha group 5 and shop
    /// 8. Change one side alone and the check fails even though nothing was lost.
    /// </summary>
    private static void Fill()
    {
        StageManager.Instance.SetStage(new Stage { _worldId = 1, _stage = 1 });
        GachaManager.Instance.SetGachaGroupList([new GachaGroup { _idx = 5 }]);
        GachaManager.Instance.SetGachaRecord(new GachaRecord { _gachaGroupIdx = 5 });
        ShopManager.Instance.SetShopRecordList([new ShopRecord { _shopId = 8 }]);
        ShopManager.Instance.SetShopMonthlyList([new ShopMonthly { _shopId = 8 }], null);
    }

    [Theory]
    [MemberData(nameof(Setters))]
    public void A_missing_list_keeps_what_the_model_had_and_is_logged(string setter, Action setNull, Func<bool> kept)
    {
        using var shell = new ShellHost();
        PlayerWorld.ResetSingletons();
        GachaManager.Reset();
        ShopManager.Reset();
        try
        {
            Fill();
            setNull();
            Assert.True(kept(), setter);
            Assert.Contains(shell.Lines, l => l.Contains(setter, StringComparison.Ordinal));
        }
        finally
        {
            // Runs even when an assertion fails, so the seeded entries do not leak into other
            // tests.
            PlayerWorld.ResetSingletons();
            GachaManager.Reset();
            ShopManager.Reset();
        }
    }

    [Fact]
    public void Stage_and_idle_reward_answers_without_their_list_or_record_keep_what_the_model_had()
    {
        using var shell = new ShellHost();
        PlayerWorld.ResetSingletons();
        try
        {
            StageManager.Instance.SetStage(new Stage { _worldId = 1, _stage = 1 });
            // Kept in a variable so the test can later demand this very object, not merely one
            // with equal values.
            var idle = new StageAutoRewardData { _stage = 3 };
            StageManager.Instance._stageAutoReward = idle;
            var stages = WebConnector.Instance.Add<WWWGetStage>();
            stages._webFormat = new WebFormat();
            // A null list still counts as a handled answer: Result returns true and the stage set
            // above remains.
            Assert.True(stages.Result(true, """{"_result":1,"_list":null}"""));
            Assert.NotNull(StageManager.Instance.GetStage(1, 1));

            // Both calls must leave the same reward in place. Their type names differ straight
            // after WWW, so the first call's log line cannot satisfy the check for the second.
            foreach (var call in new WWWData[] { WebConnector.Instance.Add<WWWGetStageAutoReward>(), WebConnector.Instance.Add<WWWStageAutoReward>() })
            {
                call._webFormat = new WebFormat();
                Assert.True(call.Result(true, """{"_result":1,"_data":null}"""), call.GetType().Name);
                Assert.Same(idle, StageManager.Instance._stageAutoReward);
                Assert.Contains(shell.Lines, l => l.Contains(call.GetType().Name + ": the answer carried no _data", StringComparison.Ordinal));
            }
        }
        finally
        {
            PlayerWorld.ResetSingletons();
        }
    }
}
