/*
 * Checks when a special mission reports a new reward, when both of its reward tracks count as
 * complete, and which pass of a chain is offered. Progress comes in as group data with a day, and
 * taken rewards as records for a pass, a step and a track. IsNewSpecialMissionReward compares the
 * two and writes its result to a preference per pass; DoneNewSpecialMission marks that result as
 * seen. Each test loads the same four passes with LoadPasses, after its PlayerWorld has been
 * built.
 */
using Engine.Platform;

namespace Game.Tests.State;

/// <summary>Special missions (passes) of login days 3, 7 and 14, at the fixed game clock of <see cref="PlayerWorld"/>.</summary>
public class SpecialMissionTests
{
    /// <summary>
    /// Pass 1 has steps 3, 7 and 14 on a normal and a premium track, pass 2 has the single step 5,
    /// and passes 3 and 4 form chain 5, one step each.
    /// </summary>
    private static void LoadPasses(PlayerWorld w) => w.Tables.LoadRows<DesignSpecialMission>(
        "id=\"1\" criteriaType=\"92\" criteriaValue=\"3,7,14\" rewardItemType=\"1,1,1\" rewardItemValue=\"10,20,30\" " +
        "premiumRewardItemType=\"13,13,13\" premiumRewardItemValue=\"1,2,3\"",
        "id=\"2\" criteriaType=\"92\" criteriaValue=\"5\" rewardItemType=\"1\" rewardItemValue=\"1\" premiumRewardItemType=\"1\" premiumRewardItemValue=\"1\"",
        "id=\"3\" criteriaType=\"92\" criteriaValue=\"1\" rewardItemType=\"1\" rewardItemValue=\"1\" premiumRewardItemType=\"1\" premiumRewardItemValue=\"1\" stepGroup=\"5\" step=\"1\"",
        "id=\"4\" criteriaType=\"92\" criteriaValue=\"1\" rewardItemType=\"1\" rewardItemValue=\"1\" premiumRewardItemType=\"1\" premiumRewardItemValue=\"1\" stepGroup=\"5\" step=\"2\"");

    /// <summary>
    /// A taken reward is identified by pass, step and track. The reward id is extra data that can
    /// differ for the same key.
    /// </summary>
    private static SpecialMissionRewardData Taken(int id, int step, bool premium, int rewardId = 0) =>
        new() { _specialMissionId = id, _criteriaValue = step, _isPremium = premium, _rewardId = rewardId };

    /// <summary>
    /// The default of -1 separates a pass that was never looked at from one that was checked and
    /// stored as 0.
    /// </summary>
    private static int Stored(int id) => Prefs.GetInt("Option_SpecialMission_" + id, -1);

    [Fact]
    public void The_highest_reached_step_is_announced_once_and_again_only_for_a_higher_one()
    {
        using var w = new PlayerWorld();
        LoadPasses(w);
        var root = w.Root;
        // Day 8 is past steps 3 and 7 and short of 14, so 7 is the highest step reached. The other
        // passes have no progress.
        root.AddSpecialMissionGroupDataList([new SpecialMissionGroupData { _specialMissionId = 1, _lastUpdateDay = 8 }]);

        Assert.True(root.IsNewSpecialMissionReward(0));
        // The stored number joins a state to the step: 10007 is step 7 announced, and 20007 below
        // is the same step after it was marked as seen.
        Assert.Equal(10007, Stored(1));
        Assert.Equal(0, Stored(2)); // looked at, nothing reached
        // The argument 0 looked through the passes, storing a value for pass 2 as well; an id asks
        // about that pass.
        Assert.True(root.IsNewSpecialMissionReward(1));

        root.DoneNewSpecialMission(1);
        Assert.Equal((20007, 1), (Stored(1), w.Client.MenuRefreshes));
        // Step 7 is still reached and untaken, but its seen mark keeps it quiet.
        Assert.False(root.IsNewSpecialMissionReward(0));
        root.DoneNewSpecialMission(2); // never announced: nothing changes, nothing refreshes
        Assert.Equal((0, 1), (Stored(2), w.Client.MenuRefreshes));

        // New data for a pass replaces the earlier day. Step 14 is higher than the stored 7, so
        // the seen mark no longer holds it back.
        root.AddSpecialMissionGroupData(new SpecialMissionGroupData { _specialMissionId = 1, _lastUpdateDay = 14 });
        Assert.True(root.IsNewSpecialMissionReward(0));
        Assert.Equal(10014, Stored(1));
    }

    [Fact]
    public void Steps_whose_normal_reward_was_taken_are_passed_over()
    {
        using var w = new PlayerWorld();
        LoadPasses(w);
        var root = w.Root;
        root.AddSpecialMissionGroupData(new SpecialMissionGroupData { _specialMissionId = 1, _lastUpdateDay = 8 });
        // Both reached steps are taken on the normal track. The premium reward of step 3 is still
        // open, yet it does not raise an announcement.
        root.AddSpecialMissionRewardDataList([Taken(1, 3, false), Taken(1, 7, false), Taken(1, 7, true)]);
        Assert.False(root.IsNewSpecialMissionReward(0));
        Assert.Equal(0, Stored(1));
    }

    [Fact]
    public void A_pass_is_complete_only_when_both_tracks_hold_every_step()
    {
        using var w = new PlayerWorld();
        LoadPasses(w);
        var root = w.Root;
        // Lists are added to what is already held, so the premium records that follow build on
        // these three.
        root.AddSpecialMissionRewardDataList([Taken(1, 3, false), Taken(1, 7, false), Taken(1, 14, false)]);
        Assert.False(root.IsSpecialMissionComplete(1)); // no premium track at all
        root.AddSpecialMissionRewardDataList([Taken(1, 3, true), Taken(1, 7, true)]);
        Assert.False(root.IsSpecialMissionComplete(1));
        root.AddSpecialMissionRewardDataList([Taken(1, 14, true)]);
        Assert.True(root.IsSpecialMissionComplete(1));
        Assert.True(root.IsSpecialMissionComplete(1, 0, 0));

        root.AddSpecialMissionRewardDataList([Taken(1, 7, false, rewardId: 99)]); // the same step again replaces
        // The record with id 99 replaces the one for step 7, so the track still counts 3 entries.
        Assert.Equal((99, 3), (root.GetSpecialMissionRewardData(1, 7, false)!._rewardId, root.GetSpecialMissionRewardData(1, false)!.Count));
        Assert.Null(root.GetSpecialMissionRewardData(2, true));
        Assert.False(root.IsSpecialMissionComplete(9)); // a pass the tables do not know

        Assert.False(root.IsSpecialMissionPremium(1));
        // The premium right comes from the group data, not from the premium rewards recorded
        // earlier.
        root.AddSpecialMissionGroupData(new SpecialMissionGroupData { _specialMissionId = 1, _isPremium = true });
        Assert.True(root.IsSpecialMissionPremium(1));

        root.Init(); // a new login empties the passes
        Assert.False(root.IsSpecialMissionComplete(1));
        Assert.Null(root.GetSpecialMissionGroup(1));
    }

    [Fact]
    public void A_chain_of_passes_offers_its_first_one_not_done()
    {
        using var w = new PlayerWorld();
        LoadPasses(w);
        var root = w.Root;
        // The chain is found through any of its members: asking with pass 4 gives pass 3, because
        // 3 comes first and is not done.
        Assert.True(root.GetLastSpecialMissionGroup(4, out var row));
        Assert.Equal(3, row!._id);
        // Pass 3 has one step, so one normal and one premium record complete it and the chain
        // moves on to 4.
        root.AddSpecialMissionRewardDataList([Taken(3, 1, false), Taken(3, 1, true)]);
        Assert.True(root.GetLastSpecialMissionGroup(3, out row));
        Assert.Equal(4, row!._id);
        root.AddSpecialMissionRewardDataList([Taken(4, 1, false), Taken(4, 1, true)]);
        // With both passes done nothing is left to offer, and the answer is the same as for a pass
        // without a chain.
        Assert.False(root.GetLastSpecialMissionGroup(3, out _));
        Assert.False(root.GetLastSpecialMissionGroup(1, out _)); // no chain
        Assert.False(root.GetLastSpecialMissionGroup(9, out _)); // no row
    }
}
