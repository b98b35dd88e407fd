namespace Game.Client.Screens;

/// <summary>
/// The stage area of the shown world on the main scene. This holds the refresh the party answer
/// needs; the world map builders complete it.
/// </summary>
public class MakeStage : Component
{
    public int RunSkeletonUpdates { get; private set; }

    /// <summary>Shows the running hero figure of the current party again.</summary>
    public virtual void UpdateRunSkeleton() => RunSkeletonUpdates++;
}

/// <summary>The battle-preview stage area of a normal world. This holds the tower rebuild the tower answer needs.</summary>
public class MakeStageBattle : MakeStage
{
    public int TowerRefreshes { get; private set; }

    /// <summary>Rebuilds the player's tower in the preview battle.</summary>
    public void RefreshUserTower() => TowerRefreshes++;
}
