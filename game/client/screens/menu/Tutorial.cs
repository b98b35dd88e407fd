using Engine.Core;

namespace Game.Client.Screens.Menu;

/// <summary>
/// The tutorial overlay. This holds the cleared flags (client saves from 10000) and what the main
/// scene's start notices and the back key ask of it; the overlays themselves are still to come, so
/// a step that is a start notice hands the queue on at once. The tutorial completes it.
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

    /// <summary>Closes the open tutorial overlay; false when none is open, so the back key goes on.</summary>
    public static bool CloseTutorial() => false;

    public static bool IsClear(Type type) =>
        SceneDirector.GetCurScene() is BattleTestScene
        || Global.Instance._gameData.IsClientSave((int)ClientSave.eType.Tutorial + (int)type);

    public static void Clear(Type type)
    {
        if (!IsClear(type)) Global.Instance._gameData.SendClientSave((int)ClientSave.eType.Tutorial + (int)type, "1", false);
    }

    /// <summary>Shows a step's overlay; the start-notice steps hand the main scene's queue on.</summary>
    public static void AddTutorialPrefab(Type type, TutorialEnd? tutorialEnd = null)
    {
        EngineLog.Info($"tutorial: step {type} (no overlay yet)");
        tutorialEnd?.Invoke();
        if (type is Type.StageJump or Type.First_WorldMap) MainScene.MainNextNotice();
    }
}
