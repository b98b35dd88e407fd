using System.Globalization;
using Engine.Core;

namespace Game.Client.Screens.Maps;

/// <summary>
/// The stage map of the main scene's world: one node per stage, the focused node and the selected
/// stage, the effects of a stage just cleared or opened. Four layouts derive from it. This holds
/// what the main scene asks of a map; the stage maps complete it.
/// </summary>
public class MakeStage : Component
{
    public int _worldId = 1;
    public DesignWorld.Data? _designWorld;
    public readonly Dictionary<int, SceneObject> _stageObjList = new();
    public SceneObject? _curActiveStageObj;
    public readonly List<int> _closeStage = new();
    public int _selectStageId;

    public virtual void Init(int worldId)
    {
        _worldId = worldId;
        _designWorld = TableManager.Get<DesignWorld>()?.GetData(worldId);
    }

    public virtual void UpdateStage() { }

    /// <summary>The clear effect of a stage; the map's own effect plays here.</summary>
    public virtual void ClearStage(int stageId) { }

    /// <summary>The opening effect of the next stage; it ends by forgetting the next stage.</summary>
    public virtual void NextStage() => StageManager.Instance._nextStageId = 0;

    public virtual void UpdateRunSkeleton() { }

    public virtual void Select(int stageId)
    {
        _selectStageId = stageId;
        GlobalMenu.Instance.UpdateBattleStart(stageId);
    }

    /// <summary>Stages closed on this map (the tile map's choices); they count as done in the world's progress.</summary>
    public int GetCloseStageCount() => _closeStage.Count;

    /// <summary>The world's stage rows in stage-number order.</summary>
    protected List<DesignStage.Data> StageRows() =>
        TableManager.Get<DesignStage>()?.GetDataFromWorld(_worldId)?.Values.OrderBy(s => s._stage).ToList() ?? [];

    protected static string NodeName(DesignStage.Data row) => row._id.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The world map of an event world of make type World; the world map completes it.</summary>
public sealed class MakeStageWorld : MakeStage
{
}

/// <summary>The tower map of make types Tower and Tower_AccessReward; the tower map completes it.</summary>
public sealed class MakeStageTower : MakeStage
{
}

/// <summary>The tile map of make types Fragment and Fragment_AccessReward; the tile map completes it.</summary>
public sealed class MakeStageFragment : MakeStage
{
}
