namespace Game.Rules.State;

/// <summary>
/// Where a stage jump starts and what it offers: the client lists the offers, the server checks a
/// jump's target and price by the same reckoning.
/// </summary>
public static class StageJumpRules
{
    /// <summary>
    /// The player's current stage of the world: the first stage, in table order, that is the next
    /// one to clear; the world's last stage when none is (all cleared) or the one found is below 1.
    /// </summary>
    public static int CurrentStage(StageManager stages, int worldId)
    {
        var design = stages.Tables.Get<DesignStage>();
        var current = 0;
        foreach (var stage in design?.GetDataFromWorld(worldId)?.Keys ?? Enumerable.Empty<int>())
            if (stages.IsCurrent(worldId, stage))
            {
                current = stage;
                break;
            }
        return current < 1 ? design?.GetLastStage(worldId) ?? 0 : current;
    }

    /// <summary>The stage number jumps count from: the current stage minus 1.</summary>
    public static int LastStage(StageManager stages, int worldId) => CurrentStage(stages, worldId) - 1;

    /// <summary>Every configured jump, index by index; a price missing from its list costs 0.</summary>
    public static List<StageJumpData> Options(DesignGameConfig? config)
    {
        var list = new List<StageJumpData>();
        if (config == null) return list;
        for (var i = 0; i < config.StageJumpStageList.Count; i++)
            list.Add(new StageJumpData { _index = i, _jumpStage = config.GetStageJumpStage(i), _price = config.GetStageJumpPrice(i) });
        return list;
    }
}
