namespace Server.Calls;

/// <summary>The stage jump: which jumps hold for the player's progress, what they cost and where they start.</summary>
public static partial class StageCalls
{
    /// <summary>
    /// A stage jump the player may make: world 1 with the jump opened (its stage cleared), a
    /// configured jump whose target is the played stage counted from the current stage. Its price
    /// and the first stage it passes; null when the jump does not hold.
    /// </summary>
    private static (long price, int from)? JumpOf(CallContext ctx, StageManager progress, BattleStageReq req) =>
        JumpOf(ctx, progress, req._worldId, req._stage, req._stageJumpIndex);

    private static (long price, int from)? JumpOf(CallContext ctx, StageManager progress, int worldId, int stage, int jumpIndex)
    {
        var config = ctx.Tables.Get<DesignGameConfig>();
        if (worldId != 1 || config == null || !progress.IsActive(1, 1, ctx.Now)) return null;
        var open = config.GetGameConfigInt(JumpOpenKey);
        if (open > 0 && !progress.IsClear(1, open)) return null;
        var option = StageJumpRules.Options(config).FirstOrDefault(o => o._index == jumpIndex);
        if (option == null || option._jumpStage < 1) return null;
        var current = StageJumpRules.CurrentStage(progress, 1);
        if (current - 1 + option._jumpStage != stage) return null;
        return (option._price, current);
    }

    public const string JumpOpenKey = "openMenu_stageJump";
}
