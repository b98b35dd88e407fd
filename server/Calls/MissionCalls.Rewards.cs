/*
 * Handles progress uploads, which raise stored counts, and reward claims, which check a count,
 * record the claim and pay out. The mission and achievement calls load the player's rows into a
 * dictionary by id, change a row there and write it back to the player store. An entry that fails
 * a check is skipped, so a batch can succeed in part; a reward call that took nothing answers
 * STATE_NOT_SYNC. Missions depend on an open board, achievements on the step before them, and
 * special missions on a date window plus one record per value taken.
 */
using STATE = Game.Rules.Net.WWWResult.STATE;
using Server.Data;
using Server.Store;

namespace Server.Calls;

/// <summary>
/// Progress uploads and the reward calls of missions, achievements and special missions. The
/// server judges every goal by its own count (<see cref="ServerProgress"/>); the uploaded values
/// are a request to raise, never a value taken as it stands.
/// </summary>
public static partial class MissionCalls
{
    private static void RegisterRewards(CallRegistry r)
    {
        r.Add("MissionProgress", MissionProgress);
        r.Add("AchievementProgress", AchievementProgress);
        r.Add("MissionReward", MissionReward);
        r.Add("AchievementReward", AchievementReward);
        r.Add("SpecialMissionReward", SpecialMissionReward);
    }

    /// <summary>The stored board of an entry is open now: its design window holds and its day has not ended.</summary>
    private static bool BoardOpen(CallContext ctx, int missionId)
    {
        var design = ctx.Tables.Get<DesignMission>()?.GetData(missionId);
        var stored = ctx.Player.Missions().FirstOrDefault(m => m._missionId == missionId);
        // The end date matters only for a board with _replay set, and the comparison is strict:
        // such a board is closed once _endDate equals the current time.
        return design != null && stored != null && design.IsOpenTime(ctx.Now) && (!stored._replay || stored._endDate > ctx.Now);
    }

    private static AckParam MissionProgress(CallContext ctx)
    {
        var req = ctx.Req<MissionProgressReq>();
        // A list sent as null is refused like lists of different lengths, not met as a fault.
        if (req._missionIdList == null || req._missionCurValueList == null || req._missionIdList.Count != req._missionCurValueList.Count)
            return ctx.Answer<MissionProgressAck>(STATE.STATE_ERROR);
        // Must run before the rows are read below, so that kept is built from what the store holds
        // after the renewal.
        MissionBoards.RenewDaily(ctx.Player, ctx.Tables, ctx.Now);
        var rows = ctx.Tables.Get<DesignMissionList>();
        var kept = ctx.Player.MissionProgress().ToDictionary(p => p._missionListId);
        var used = new HashSet<int>();
        // An entry counts once per upload: named again, it would spend the same allowance twice.
        var seen = new HashSet<int>();
        var ack = ctx.Answer<MissionProgressAck>();
        for (var i = 0; i < req._missionIdList.Count; i++)
        {
            var row = rows?.GetData(req._missionIdList[i]);
            // A skipped id raises no error; it is just missing from the ack's list. Missions need
            // a stored progress row, so an id whose board was not given to the player does
            // nothing.
            if (row == null || !seen.Add(row._id) || !kept.TryGetValue(row._id, out var p) || p._isReward || !BoardOpen(ctx, row._missionId)) continue;
            p._curValue = ServerProgress.Next(ctx, PlayerStore.Board.Mission, row._criteriaData, p._curValue, req._missionCurValueList[i], p._maxValue);
            p._progressTime = ctx.Now;
            ctx.Player.SetMissionProgress(p);
            // The type is noted here and spent after the loop, so two different entries of the
            // same type in one upload are both judged before the allowance is used.
            if (ServerProgress.IsClientOnly(row._criteriaData._type)) used.Add(row._criteriaData._type);
            ack._missionDataList.Add(p);
        }
        foreach (var type in used) ctx.Player.UseDeedAllowance(PlayerStore.Board.Mission, type);
        return ack;
    }

    /// <summary>
    /// Works like MissionProgress, but with the step check in place of the board check, and an
    /// achievement without a stored row is not refused: it gets its first row here.
    /// </summary>
    private static AckParam AchievementProgress(CallContext ctx)
    {
        var req = ctx.Req<AchievementProgressReq>();
        if (req._idList == null || req._curValueList == null || req._idList.Count != req._curValueList.Count)
            return ctx.Answer<AchievementProgressAck>(STATE.STATE_ERROR);
        var rows = ctx.Tables.Get<DesignAchievement>();
        var kept = ctx.Player.Achievements().ToDictionary(a => a._id);
        var used = new HashSet<int>();
        var seen = new HashSet<int>();
        var ack = ctx.Answer<AchievementProgressAck>();
        for (var i = 0; i < req._idList.Count; i++)
        {
            var row = rows?.GetData(req._idList[i]);
            if (row == null || !seen.Add(row._id) || !StepOpen(ctx, row, kept)) continue;
            var a = kept.GetValueOrDefault(row._id) ?? NewAchievement(row, ctx.Now);
            if (a._isReward) continue;
            a._curValue = ServerProgress.Next(ctx, PlayerStore.Board.Achievement, row._criteriaData, a._curValue, req._curValueList[i], a._maxValue);
            a._lastProgressTime = ctx.Now;
            ctx.Player.SetAchievement(a);
            kept[a._id] = a;
            if (ServerProgress.IsClientOnly(row._criteriaData._type)) used.Add(row._criteriaData._type);
            ack._achievementDataList.Add(a);
        }
        foreach (var type in used) ctx.Player.UseDeedAllowance(PlayerStore.Board.Achievement, type);
        return ack;
    }

    /// <summary>
    /// Builds the row in memory; nothing is kept until the caller passes it to SetAchievement. The
    /// goal is copied from the criteria value, and the step group and step are narrowed by cast, so
    /// the table's values must fit a short (at most 32,767).
    /// </summary>
    private static AchievementProgressData NewAchievement(DesignAchievement.Data row, DateTime now) => new()
    {
        _id = row._id, _maxValue = row._criteriaData._value, _stepGroup = (short)row._stepGroup, _step = (short)row._step, _lastProgressTime = now,
    };

    /// <summary>An achievement counts once the step before it in its group was taken (a first step always).</summary>
    private static bool StepOpen(CallContext ctx, DesignAchievement.Data row, IReadOnlyDictionary<int, AchievementProgressData> kept)
    {
        // Group 0 is treated as having no chain, so its rows are open whatever step they carry.
        if (row._stepGroup == 0 || row._step <= 1) return true;
        var prev = ctx.Tables.Get<DesignAchievement>()?.DataList.FirstOrDefault(d => d._stepGroup == row._stepGroup && d._step == row._step - 1);
        // A gap in the table does not block the chain: in a group with steps 1 and 3, step 3 finds
        // no step 2 and is open. Step 2 of a full group needs a stored row for step 1 with
        // _isReward set; a reached but unclaimed goal is not enough.
        return prev == null || (kept.TryGetValue(prev._id, out var p) && p._isReward);
    }

    private static AckParam MissionReward(CallContext ctx)
    {
        var req = ctx.Req<MissionRewardReq>();
        if (req._missionIdList == null) return ctx.Answer<MissionRewardAck>(STATE.STATE_ERROR);
        var rows = ctx.Tables.Get<DesignMissionList>();
        var kept = ctx.Player.MissionProgress().ToDictionary(p => p._missionListId);
        var ack = ctx.Answer<MissionRewardAck>();
        var boards = new HashSet<int>();
        foreach (var id in req._missionIdList.Distinct())
        {
            var row = rows?.GetData(id);
            if (row == null || !kept.TryGetValue(id, out var p) || p._isReward || !BoardOpen(ctx, row._missionId)) continue;
            // The count is refreshed before it is compared, so a claim does not depend on an
            // earlier upload. With a goal of 10, a recount of 10 passes and 9 is skipped, and then
            // the new count is not written to the store.
            p._curValue = ServerProgress.Recount(ctx, row._criteriaData, p._curValue, p._maxValue);
            if (p._curValue < p._maxValue) continue;
            p._isReward = true;
            p._progressTime = ctx.Now;
            // The claim is stored before the rewards go out, and a later request for the same
            // entry stops at the _isReward check above.
            ctx.Player.SetMissionProgress(p);
            foreach (var reward in row.GetRewardList())
            {
                Grants.Mail(ctx, reward, 0);
                ack._rewardList.Add(reward);
            }
            ack._missionDataList.Add(p);
            boards.Add(row._missionId);
        }
        if (ack._missionDataList.Count == 0) return ctx.Answer<MissionRewardAck>(STATE.STATE_NOT_SYNC);
        // Waits until the whole batch is stored, because OpenNextStep reads the progress afresh
        // and needs the board complete. The last two entries of a board can therefore be claimed
        // together in either order.
        foreach (var board in boards) OpenNextStep(ctx, board);
        return ack;
    }

    /// <summary>A finished board of a step group opens the group's next step (the client fetches it).</summary>
    private static void OpenNextStep(CallContext ctx, int missionId)
    {
        var entries = ctx.Tables.Get<DesignMissionList>()?.GetMissionListWithMissionId(missionId) ?? [];
        var kept = ctx.Player.MissionProgress().ToDictionary(p => p._missionListId);
        // An entry without stored progress counts as unfinished, so a board with three entries and
        // two taken stops here.
        if (entries.Any(e => !kept.TryGetValue(e._id, out var p) || !p._isReward)) return;
        var next = ctx.Tables.Get<DesignMission>()?.GetNextStep(missionId);
        // A next step the player already has is left alone, so its board is not given a second
        // time.
        if (next != null && ctx.Player.Missions().All(m => m._missionId != next._id)) MissionBoards.Give(ctx.Player, ctx.Tables, next._id, ctx.Now);
    }

    private static AckParam AchievementReward(CallContext ctx)
    {
        var req = ctx.Req<AchievementRewardReq>();
        if (req._achievementIdList == null) return ctx.Answer<AchievementRewardAck>(STATE.STATE_ERROR);
        var rows = ctx.Tables.Get<DesignAchievement>();
        var kept = ctx.Player.Achievements().ToDictionary(a => a._id);
        var ack = ctx.Answer<AchievementRewardAck>();
        // Steps in order, so that a batch may take a step and the one after it.
        foreach (var row in req._achievementIdList.Distinct().Select(id => rows?.GetData(id)).OfType<DesignAchievement.Data>()
                     .OrderBy(d => d._stepGroup).ThenBy(d => d._step))
        {
            if (!StepOpen(ctx, row, kept)) continue;
            var a = kept.GetValueOrDefault(row._id) ?? NewAchievement(row, ctx.Now);
            if (a._isReward) continue;
            a._curValue = ServerProgress.Recount(ctx, row._criteriaData, a._curValue, a._maxValue);
            if (a._curValue < a._maxValue) continue;
            a._isReward = true;
            a._lastProgressTime = ctx.Now;
            ctx.Player.SetAchievement(a);
            // StepOpen looks in kept, not in the store, so the claimed row must be put there. In a
            // batch of steps 1 and 2, step 2 passes because step 1 is found here with _isReward
            // set.
            kept[a._id] = a;
            foreach (var reward in row.GetRewardList())
            {
                // Achievement rewards go through Grants.Give with the ack's item and currency
                // lists, where mission rewards are sent with Grants.Mail.
                Grants.Give(ctx, reward, ack._items, ack._itemMoneys);
                ack._rewardList.Add(reward);
            }
            ack._achievementDataList.Add(a);
            // The next step starts counting at once, from what the server already sees.
            if (row.GetNextStep() is { } next && !kept.ContainsKey(next._id))
            {
                var n = NewAchievement(next, ctx.Now);
                // The count starts from 0 and is recounted against the next step's own criteria,
                // so that step may already be at its goal and claimable when the ack arrives.
                n._curValue = ServerProgress.Recount(ctx, next._criteriaData, 0, n._maxValue);
                ctx.Player.SetAchievement(n);
                kept[n._id] = n;
                ack._achievementDataList.Add(n);
            }
        }
        return ack._rewardList.Count == 0 && ack._achievementDataList.Count == 0 ? ctx.Answer<AchievementRewardAck>(STATE.STATE_NOT_SYNC) : ack;
    }

    private static AckParam SpecialMissionReward(CallContext ctx)
    {
        var req = ctx.Req<SpecialMissionRewardReq>();
        if (req._criteriaValueNormalList == null || req._criteriaValuePremiumList == null)
            return ctx.Answer<SpecialMissionRewardAck>(STATE.STATE_ERROR);
        var row = ctx.Tables.Get<DesignSpecialMission>()?.GetData(req._specialMissionId);
        var group = ctx.Player.SpecialMissions().FirstOrDefault(g => g._specialMissionId == req._specialMissionId);
        // Both ends of the window are included: a claim at exactly _startDate or _endDate is
        // accepted.
        if (row?._rewardList == null || group == null || ctx.Now < row._startDate || ctx.Now > row._endDate)
            return ctx.Answer<SpecialMissionRewardAck>(STATE.STATE_NOT_SYNC);
        // Worked out once for the whole request. The values the client sends name the steps it
        // wants and are not taken as its progress.
        var reached = ServerProgress.OwnValue(ctx, new CriteriaData { _type = row._criteriaType, _condition1 = row._criteriaCondition });
        // The key pairs the premium flag with the value, so the normal and premium rewards of step
        // 100 are separate claims and taking one leaves the other open.
        var taken = ctx.Player.SpecialMissionRewards().Where(t => t._specialMissionId == row._id).Select(t => (t._isPremium, t._criteriaValue)).ToHashSet();
        var ack = ctx.Answer<SpecialMissionRewardAck>();
        void Take(IEnumerable<int> values, bool premium)
        {
            foreach (var value in values.Distinct())
            {
                var step = row._rewardList!.FirstOrDefault(s => s._criteriaValue == value);
                // Adding to taken comes last, so a value refused by an earlier test is not marked
                // as taken. With 120 reached and steps at 50, 100 and 150, asking for 100 and 150
                // yields 100 alone. Step 50 need not be claimed first.
                if (step == null || value > reached || (premium && !group._isPremium) || !taken.Add((premium, value))) continue;
                var reward = premium ? step._premiumReward : step._normalReward;
                var record = new SpecialMissionRewardData
                {
                    _specialMissionId = row._id, _criteriaValue = value, _isPremium = premium, _rewardId = reward._itemId, _rewardTime = ctx.Now,
                };
                ctx.Player.AddSpecialMissionReward(record);
                Grants.Mail(ctx, reward, 0);
                ack._rewardList.Add(reward);
                ack._specialMissionList.Add(record);
            }
        }
        Take(req._criteriaValueNormalList, false);
        Take(req._criteriaValuePremiumList, true);
        if (ack._specialMissionList.Count == 0) return ctx.Answer<SpecialMissionRewardAck>(STATE.STATE_NOT_SYNC);
        ack._specialMissionGroup = group;
        return ack;
    }
}
