using System.Globalization;
using Engine.UI;

namespace Game.Client.Shell.Scenes;

/// <summary>
/// The developers' battle: a real battle of a typed stage that needs no server. Heroes and enemies
/// are summoned by design id, the stage can be changed (the number survives the reload) and the
/// speed doubled. Tutorials count as cleared while it runs.
/// </summary>
public class BattleTestScene : SceneBase
{
    public const string SceneName = "BattleTest";
    public const string Folder = "Battle/";
    public const string Template = "Prefab_BattleTest";

    /// <summary>The stage to fight, kept across reloads of the scene.</summary>
    public static int _stageId;

    public Game.Client.Battle.Battle? _battle;
    public Game.Client.Battle.BattleData? _battleData;
    public UIInput? _stageInput;
    public UIInput? _userInput;
    public UIInput? _enemyInput;
    public int _summonCount = 1;

    public override void InitScene()
    {
        SceneDirector.Instance.InitSceneDirector();
        if (!TableManager.HasInstance || !TableManager.Instance.isLoaded)
        {
            // Opened straight from the developer switch: the tables come from the local bundles.
            DataContainer.Instance.AddAssetBundleLocalFolders(ResManager.LocalBundleFolder);
            TableManager.Instance.LoadCommonData();
            TableManager.Instance.LoadData();
        }
        Global.Instance.Init();
        // The battle stands on the first level's tower row; the record says so too, so the skills
        // that level unlocks and the heroes' reach past the tower follow that row.
        Global.Instance._towerManager.GetTower()._level = 1;
        var info = Global.Instance._battleInfo;
        info._battleType = Game.Rules.State.BattleData.BattleType.Stage;
        info._stageId = _stageId;
        _battle = _root.Add<Game.Client.Battle.Battle>();
        _battle.InitBattle();
        _battleData = _battle._battleData;
        var panel = ResManager.GetObject_Inst(Folder, Template, _root)
                    ?? throw new InvalidOperationException($"the battle test template {Folder}{Template} is missing");
        _stageInput = panel.Find("Stage/StageInput")?.Get<UIInput>();
        _userInput = panel.Find("User/UserInput")?.Get<UIInput>();
        _enemyInput = panel.Find("Enemy/EnemyInput")?.Get<UIInput>();
        if (_stageInput != null) _stageInput.Value = _stageId.ToString(CultureInfo.InvariantCulture);
        SceneDirector.BuildButtonMessage(panel, Message);
    }

    public override void EnterScene()
    {
        SoundManager.Instance.PlayBGM(Sound.BGM___Battle_Normal_BGM);
        _battle?.ShowStartBattle();
    }

    public override void PauseScene() => _battle?.ShowGamePause();

    public void Message(SceneObject button)
    {
        switch (button.Name)
        {
            case "UserSummon": Summon(true, _userInput); break;
            case "EnemySummon": Summon(false, _enemyInput); break;
            case "StageChange":
                if (!TryNumber(_stageInput, out var stage)) return;
                _stageId = stage;
                SceneDirector.ChangeScene(SceneName, SceneDirector.LoadingType.FadeEffect);
                break;
            case "Fast":
                if (_battle == null) return;
                _battle._gameSpeed = _battle._gameSpeed == 2 ? 1 : 2;
                _battle.UpdateGameSpeed();
                break;
        }
    }

    /// <summary>Summons <see cref="_summonCount"/> units of the typed design at level 1; an unknown id does nothing.</summary>
    private void Summon(bool isUser, UIInput? input)
    {
        if (_battleData == null || !TryNumber(input, out var id) || id < 1) return;
        var design = TableManager.Get<DesignCharacter>()?.GetData(id);
        if (design == null) return;
        for (var i = 0; i < _summonCount; i++)
        {
            var hero = design.GetCharacter();
            hero._level = 1;
            hero._enchantLevel = 0;
            hero._grade = 1;
            _battleData.CreateHero(isUser, hero);
        }
    }

    private static bool TryNumber(UIInput? input, out int value)
    {
        value = 0;
        var text = input?.Value.Trim() ?? "";
        return text.Length > 0 && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }
}
