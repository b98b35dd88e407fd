using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Screens.Maps;

/// <summary>
/// The map of a normal world: no nodes, but the selected stage as the main scene's backdrop with
/// the party standing on the tower. The pending battle always describes that stage with the current
/// party, so the battle-start button uses it as it is. Until the battle exists the backdrop is a
/// still preview: the stage's name, the tower and the party's figures.
/// </summary>
public sealed class MakeStageBattle : MakeStage
{
    public const int MaxFigures = 9;

    public DesignStage.Data? _designStage;
    public SceneObject? _preview;
    public readonly List<ObjectSkeleton> _figures = new();

    public override void Init(int worldId)
    {
        base.Init(worldId);
        var rows = StageRows();
        var number = 0;
        foreach (var row in rows)
            if (IsCurrent(row)) { number = row._stage; break; }
        var pending = TableManager.Get<DesignStage>()?.GetData(Global.Instance._battleInfo._stageId);
        if (pending != null && pending._worldId == worldId) number = pending._stage;
        if (number <= 0 && rows.Count > 0) number = rows[^1]._stage;
        var chosen = rows.FirstOrDefault(r => r._stage == number);
        if (chosen != null) Select(chosen._id);
    }

    /// <summary>Not cleared, and the first stage or the one after a cleared stage.</summary>
    private bool IsCurrent(DesignStage.Data row)
    {
        var stages = StageManager.Instance;
        return !stages.IsClear(_worldId, row._stage) && (row._stage == 1 || stages.IsClear(_worldId, row._stage - 1));
    }

    public override void UpdateStage() { }

    public override void Select(int stageId)
    {
        _designStage = TableManager.Get<DesignStage>()?.GetData(stageId);
        if (_designStage == null) return;
        base.Select(stageId);
        var battle = Global.Instance._battleInfo;
        battle.Init();
        battle._battleType = BattleData.BattleType.Stage;
        battle._battleCharacterList.AddRange(PartyHeroes());
        battle._stageId = stageId;
        BuildPreview();
    }

    /// <summary>After a party change: the pending battle's heroes again, and their figures.</summary>
    public override void UpdateRunSkeleton()
    {
        var battle = Global.Instance._battleInfo;
        battle._battleCharacterList.Clear();
        battle._battleCharacterList.AddRange(PartyHeroes());
        BuildPreview();
    }

    /// <summary>The tower level changed; the still preview shows no level.</summary>
    public void RefreshUserTower() { }

    /// <summary>Copies of the owned heroes of the current party, in position order.</summary>
    private static List<Character> PartyHeroes() => PartyManager.Instance.GetCurrentPartyBattleCharacter();

    private void BuildPreview()
    {
        if (_preview != null) SceneObject.Destroy(_preview);
        _figures.Clear();
        var layer = Owner.Layer;
        _preview = new SceneObject("Preview", Owner) { Layer = layer };
        var stage = _designStage!;

        var ground = new SceneObject("Ground", _preview) { LocalPosition = new Vector3(0, -150, 0), Layer = layer }.Add<UISprite>();
        ground.SetAtlas("Common", "Prefab_Common");
        ground.SpriteName = "inset_ground";
        ground.Type = UISpriteType.Sliced;
        ground.SetSize(1180, 60);
        ground.Depth = 2;

        var title = new SceneObject("StageTitle", _preview) { LocalPosition = new Vector3(0, 150, 0), Layer = layer }.Add<UILabel>();
        title.Text = string.Format(CultureInfo.InvariantCulture, "{0} - {1}", stage._worldId, stage._stage);
        title.FontSize = 36;
        title.Color = Color.FromHex("#F2F4F8");
        title.SetSize(400, 48);
        title.Depth = 20;

        // The tower: a placeholder column that the party stands on.
        var towerObj = new SceneObject("Tower", _preview) { LocalPosition = new Vector3(-330, -40, 0), Layer = layer };
        var tower = towerObj.Add<UISprite>();
        tower.SetAtlas("Common", "Prefab_Common");
        tower.SpriteName = "tower_body";
        tower.Type = UISpriteType.Sliced;
        tower.SetSize(300, 200);
        tower.Depth = 4;
        var deck = new SceneObject("Deck", towerObj) { LocalPosition = new Vector3(0, 100, 0), Layer = layer }.Add<UISprite>();
        deck.SetAtlas("Common", "Prefab_Common");
        deck.SpriteName = "tower_deck";
        deck.Type = UISpriteType.Sliced;
        deck.SetSize(340, 24);
        deck.Depth = 5;

        var heroes = Global.Instance._battleInfo._battleCharacterList;
        for (var i = 0; i < heroes.Count && i < MaxFigures; i++)
        {
            // Three rows of three on the deck, the back row higher.
            var col = i % 3;
            var row = i / 3;
            var place = new SceneObject("Hero_" + i.ToString(CultureInfo.InvariantCulture), towerObj)
            {
                LocalPosition = new Vector3(-100 + col * 100 + row * 14, 112 + row * 18, 0),
                Layer = layer,
            };
            try { _figures.Add(ObjectSkeleton.Add(place, heroes[i], tower, "idle")); }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or KeyNotFoundException)
            {
                Log.Warning($"MakeStageBattle: hero {heroes[i]._designId} has no figure: {e.Message}");
            }
        }

        // The stage's leader enemy waits on the right.
        if (TableManager.Get<DesignCharacter>()?.GetData(stage._leaderMonster) is not null)
        {
            var enemyPlace = new SceneObject("Enemy", _preview) { LocalPosition = new Vector3(360, -120, 0), Layer = layer };
            try
            {
                var enemy = ObjectSkeleton.Add(enemyPlace, new Character { _designId = stage._leaderMonster }, ground, "idle");
                enemy.SetFlipX(true);
                _figures.Add(enemy);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or KeyNotFoundException)
            {
                Log.Warning($"MakeStageBattle: enemy {stage._leaderMonster} has no figure: {e.Message}");
            }
        }
    }
}
