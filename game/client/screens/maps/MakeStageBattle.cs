using Engine.Core;

namespace Game.Client.Screens.Maps;

/// <summary>
/// The map of a normal world: no nodes, but the selected stage's battle as the main scene's
/// backdrop, the party standing on the tower. The battle is built and never started: no menu, no
/// waves. The pending battle always describes that stage with the current party, so the
/// battle-start button uses it as it is.
/// </summary>
public sealed class MakeStageBattle : MakeStage
{
    public Battle.Battle? _battle;
    public DesignStage.Data? _designStage;

    public override void Init(int worldId)
    {
        base.Init(worldId);
        var rows = StageRows();
        var stages = StageManager.Instance;
        var number = 0;
        foreach (var row in rows)
            if (stages.IsCurrent(worldId, row._stage)) { number = row._stage; break; }
        var pending = TableManager.Get<DesignStage>()?.GetData(Global.Instance._battleInfo._stageId);
        // A pending battle of another world does not move this world's preview.
        if (pending != null && pending._worldId == worldId) number = pending._stage;
        if (number <= 0) number = TableManager.Get<DesignStage>()?.GetLastStage(worldId) ?? 0;
        if (rows.FirstOrDefault(r => r._stage == number) is { } chosen) Select(chosen._id);

        _battle = Owner.Add<Battle.Battle>();
        try
        {
            _battle.InitBattle();
            _battle.SetMainSceneMode();
        }
        catch (InvalidOperationException e)
        {
            // A missing battle layout leaves the backdrop empty; the menu still works.
            Log.Error($"MakeStageBattle: the preview of world {worldId} cannot be built: {e.Message}");
        }
    }

    public override void UpdateStage() { }

    public override void Select(int stageId)
    {
        _designStage = TableManager.Get<DesignStage>()?.GetData(stageId);
        if (_designStage == null) return;
        _selectStageId = stageId;
        GlobalMenu.Instance.UpdateBattleStart(stageId);
        var battle = Global.Instance._battleInfo;
        battle.Init();
        battle._battleType = BattleData.BattleType.Stage;
        battle._battleCharacterList.AddRange(PartyManager.Instance.GetCurrentPartyBattleCharacter());
        battle._stageId = stageId;
    }

    /// <summary>After a party change: the pending battle's heroes again, and on the tower.</summary>
    public override void UpdateRunSkeleton()
    {
        var battle = Global.Instance._battleInfo;
        battle._battleCharacterList.Clear();
        battle._battleCharacterList.AddRange(PartyManager.Instance.GetCurrentPartyBattleCharacter());
        _battle?.RefreshUserSummon();
    }

    /// <summary>The tower level changed: the preview's tower shows the new one.</summary>
    public void RefreshUserTower() => _battle?.RefreshUserTower();
}
