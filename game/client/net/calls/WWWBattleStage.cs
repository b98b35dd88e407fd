using TYPE = Game.Rules.Tables.DesignCriteria.Data.TYPE;
using WorldMakeType = Game.Rules.Tables.DesignWorld.Data.WorldMakeType;

namespace Game.Client.Net.Calls;

/// <summary>
/// Reports a played stage and moves the player on: the stored stage, what a first clear opens
/// (next stage, closed stages, unlocked content, the idle reward's stage), the offers and access
/// reward the result opened, and the stages a jump passed. The rewards themselves are added by
/// the result popup that reads this answer; no waiting indicator in a battle.
/// </summary>
public sealed class WWWBattleStage : WWWData
{
    public override bool isIndicator() => false;

    public override object? Ack()
    {
        var req = GetReq<BattleStageReq>();
        var ack = GetAck<BattleStageAck>();
        var g = Global.Instance;
        var stages = StageManager.Instance;
        stages._isFirstClear = false;
        g._requestStoreReviewStageIdx = 0;
        g._instantShopInventory.Add(ack._instantShop);
        stages._accessReward = ack._accessRewardData;

        DesignStage.Data? design = null;
        if (ack._stage is { } stage)
        {
            stages._isFirstClear = stages.GetStage(stage._worldId, stage._stage) == null;
            stages.SetStage(stage);
            design = stages.Tables.Get<DesignStage>()?.GetStage(stage._worldId, stage._stage);
            var world = stages.Tables.Get<DesignWorld>()?.GetData(stage._worldId);
            if (stages._isFirstClear) ApplyFirstClear(stages, g, stage, design, world);
            else if (world is { _worldType: DesignWorld.Data.WorldType.Normal }) g._battleInfo._stageId = 0;

            if (ack._firstRewardCharacters.Count > 0)
            {
                stages._isFirstClearCharacterReward = true;
                foreach (var hero in ack._firstRewardCharacters)
                    MissionProgressManager.Instance.AddMissionProgress(TYPE.Character_Get_Target, 1, hero._designId, 0);
            }
        }
        if (req._stageJumpIndex != -1) g._battleInfo._stageId = 0;
        foreach (var jumped in ack._jumpStage) stages.SetStage(jumped);

        var analytics = AnalyticsIntegration.Instance;
        analytics.Battle(BattleData.BattleType.Stage, ack._battleResult, req._worldId, req._stage);
        if (ack._battleResult != 1 || stages._isFirstClear)
        {
            var ic = System.Globalization.CultureInfo.InvariantCulture;
            analytics.LogBattleStage(ack._battleResult == 1, design?._id.ToString(ic) ?? "0", req._worldId.ToString(ic),
                req._stage.ToString(ic), (req._worldId * 100000L + req._stage).ToString(ic));
        }
        GlobalMenu.Existing?.UpdateUI();
        return ack;
    }

    private static void ApplyFirstClear(StageManager stages, Global g, Stage stage, DesignStage.Data? design, DesignWorld.Data? world)
    {
        var fragment = world?._worldMakeType is WorldMakeType.Fragment or WorldMakeType.Fragment_AccessReward;
        if (!fragment) g._battleInfo._stageId = 0;
        if (world is { _clearLimit: > 0 } && world._worldMakeType != WorldMakeType.Tower && stage._playCount >= world._clearLimit)
            stages._clearStageId = design?._id ?? 0;
        g._requestStoreReviewStageIdx = design?._id ?? 0;
        if (stages.IsClearWorld(stage._worldId) && world is { _rewardItemType: > 0 }) stages._clearWorldId = stage._worldId;
        stages._closeStage = new List<int>(design?._closeStage ?? []);

        var next = stages.Tables.Get<DesignStage>()?.GetNextStage(stage._worldId, stage._stage) is { Count: > 0 } list ? list[0] : null;
        if (next == null) stages._nextStageId = 0;
        else if (world?._worldMakeType == WorldMakeType.Fragment && next.IsHidden() && Option.GetOptionHiddenStageEffect(next._id) < 1)
        {
            // The hidden stage shows its own opening effect first; the next stage stays as it was.
        }
        else stages._nextStageId = stages.GetStage(next._worldId, next._stage) != null ? 0 : next._id;

        if (stage._worldId == 1)
        {
            stages._openContentType = OpenContent.Instance.FindOpenContentType(stage._stage);
            (stages._stageAutoReward ??= new StageAutoRewardData())._stage = stage._stage;
        }
    }
}
