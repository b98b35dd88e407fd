using Engine.Core;
using Engine.UI;

namespace Game.Client.Screens.Menu;

/// <summary>
/// The first-time help: each step once per account. A step with an overlay shows a full-screen
/// template above the popups and below the boxes; any of its buttons (or the back key) dismisses it
/// and marks the step cleared, as a client save the server keeps. In a battle the overlay pauses
/// the battle while it shows.
/// </summary>
public sealed class Tutorial : Component
{
    public enum Type
    {
        None = 0, First_Stage = 1, First_Battle = 2, First_Battle_Attack = 3, Tower_Skill_Use = 4,
        First_PartySetting = 5, First_Character_Inven = 6, Open_StageInfo = 7, First_WorldMap = 8,
        RelicComplete = 9, Character_LevelUp = 10, First_Upgrade = 11, First_Gatcha = 12,
        Battle_StartCondition = 13, AutoAdvance = 14, StageJump = 15, Max = 16,
    }

    public delegate void TutorialEnd();

    public const string Folder = "Tutorial/";
    public const string RootName = "TutorialRoot";
    public const int Depth = 50000;

    /// <summary>The overlay template of each step that has one.</summary>
    public static readonly IReadOnlyDictionary<Type, string> Templates = new Dictionary<Type, string>
    {
        [Type.First_Battle] = "Prefab_Tutorial_2_BattleGoal",
        [Type.First_Battle_Attack] = "Prefab_Tutorial_6_Fight",
        [Type.First_PartySetting] = "Prefab_Tutorial_9_PartySetting",
        [Type.First_Character_Inven] = "Prefab_Tutorial_10_CharacterLvUp",
        [Type.Open_StageInfo] = "Prefab_Tutorial_11_FunctionItem",
        [Type.First_WorldMap] = "Prefab_Tutorial_13_WorldMapButton",
        [Type.RelicComplete] = "Prefab_Tutorial_16_Relic",
        [Type.First_Upgrade] = "Prefab_Tutorial_20_UpgradeOpen",
        [Type.First_Gatcha] = "Prefab_Tutorial_21_GatchaOpen",
        [Type.AutoAdvance] = "Prefab_Tutorial_25_AutoNextStage",
        [Type.StageJump] = "Prefab_Tutorial_26_StageJump",
    };

    /// <summary>
    /// Where a battle is paused and resumed while an overlay shows; the running battle sets it.
    /// Without one an overlay in the battle scene pauses nothing.
    /// </summary>
    public static Action<bool>? BattlePause { get; set; }

    private static Tutorial? _instance;

    /// <summary>An instance of the running world's current scene (a destroyed one, or one of a world that ended, counts as none).</summary>
    private static bool IsCurrent(Tutorial? c) =>
        c != null && c.IsAlive && !c.Owner.IsDestroying && World.HasCurrent && ReferenceEquals(c._world, World.Current);

    private World? _world;

    public TutorialEnd? _tutorialEnd;
    public SceneObject? _tutorialPrefabRoot;
    public SceneObject? _tutorialObj;

    /// <summary>The tutorial of the current scene, made under its "Root" on first use; none while no scene is current.</summary>
    public static Tutorial? Instance
    {
        get
        {
            if (IsCurrent(_instance)) return _instance!;
            var scene = SceneDirector.GetCurScene();
            if (scene == null || scene._root == null || scene._root.IsDestroying) return null;
            var found = scene._root.Find(nameof(Tutorial))?.Get<Tutorial>();
            _instance = found ?? new SceneObject(nameof(Tutorial), scene._root) { Layer = scene._root.Layer }.Add<Tutorial>();
            _instance._world = World.Current;
            return _instance;
        }
    }

    public static bool IsClear(Type type) =>
        SceneDirector.GetCurScene() is BattleTestScene
        || Global.Instance._gameData.IsClientSave((int)ClientSave.eType.Tutorial + (int)type);

    public static void Clear(Type type)
    {
        if (!IsClear(type)) Global.Instance._gameData.SendClientSave((int)ClientSave.eType.Tutorial + (int)type, "1", false);
    }

    public static bool IsTutorial() => Instance?._tutorialObj is { IsDestroying: false };

    /// <summary>Steps that only ask the team level: level-up hints below 6, stage info from 2, tower skills below 4.</summary>
    public static bool CheckTutorialLevel(Type type)
    {
        var level = Global.Instance._User.GetTeamLevel()?._teamLevel ?? 1;
        return type switch
        {
            Type.Character_LevelUp => level < 6,
            Type.Open_StageInfo => level > 1,
            Type.Tower_Skill_Use => level < 4,
            _ => false,
        };
    }

    /// <summary>Shows a step's overlay unless the step is cleared, another overlay shows, or the step has no template.</summary>
    public static void AddTutorialPrefab(Type type, TutorialEnd? tutorialEnd = null) => Instance?.Show(type, tutorialEnd);

    private void Show(Type type, TutorialEnd? tutorialEnd)
    {
        if (IsClear(type)) return;
        if (_tutorialObj is { IsDestroying: false }) return;
        MakePrefabRoot();
        if (!Templates.TryGetValue(type, out var name)) return;
        Template? template;
        try { template = ResManager.GetObject(Folder, name); }
        catch (TemplateException e)
        {
            Log.Error($"tutorial overlay '{Folder}{name}' is broken: {e.Message}");
            return;
        }
        if (template == null || _tutorialPrefabRoot == null)
        {
            Log.Warning($"tutorial: no overlay '{Folder}{name}' for step {type}; not shown");
            return;
        }
        _tutorialObj = template.Instantiate(_tutorialPrefabRoot, type.ToString());
        _tutorialObj.Name = type.ToString();
        SceneDirector.BuildButtonMessage(_tutorialObj, Message);
        if (SceneDirector.GetCurScene() is BattleScene) Invoke(nameof(GamePause), 0f);
        _tutorialEnd = tutorialEnd;
    }

    public void GamePause() => BattlePause?.Invoke(true);

    public void GameResume() => BattlePause?.Invoke(false);

    /// <summary>"TutorialRoot" under the scene's "Root", its own panel at depth 50000.</summary>
    public void MakePrefabRoot()
    {
        if (_tutorialPrefabRoot is { IsDestroying: false }) return;
        var root = Owner.Parent ?? Owner;
        _tutorialPrefabRoot = root.Find(RootName) ?? new SceneObject(RootName, root) { Layer = root.Layer };
        _tutorialPrefabRoot.GetOrAdd<UIPanel>().Depth = Depth;
    }

    /// <summary>Any button of the overlay: the step is cleared and the overlay goes.</summary>
    public void Message(SceneObject button)
    {
        var obj = _tutorialObj;
        if (obj == null || obj.IsDestroying) return;
        // The step is read back from the overlay's name.
        var type = Enum.TryParse<Type>(obj.Name, true, out var t) ? t : Type.None;
        if (type != Type.None) Clear(type);
        SceneObject.Destroy(obj);
        _tutorialObj = null;
        if (type is Type.StageJump or Type.First_WorldMap) MainScene.MainNextNotice();
        if (SceneDirector.GetCurScene() is BattleScene) Invoke(nameof(GameResume), 0f);
        var end = _tutorialEnd;
        _tutorialEnd = null;
        end?.Invoke();
    }

    /// <summary>The back key on an overlay dismisses it like its buttons; false when none shows, so the key goes on.</summary>
    public static bool CloseTutorial()
    {
        var t = IsCurrent(_instance) ? _instance : null;
        if (t?._tutorialObj is not { IsDestroying: false } obj) return false;
        t.Message(obj);
        return true;
    }
}
