/*
 * Fills a world's scene registry with the developer scenes, so that a run of the game can open one
 * by its name. Register is handed to GameApp.Run by the picture and road runs of Shots, while the
 * launch timing runs without it. What is stored for a scene is a name and a factory, so a scene's
 * object is built when its factory is called and not during registration.
 */
using Engine.Core;

namespace Samples;

/// <summary>The developer sample scenes, registered by the tools that open them.</summary>
public static class SampleScenes
{
    public static void Register(World world)
    {
        // SceneBase.Build suits the types that derive from SceneBase, such as this one, which sets
        // itself up in InitScene. SceneName is passed twice, as the registry key and as the name
        // to build with, so a new entry must repeat the same constant.
        world.Scenes.Register(ShellSampleScene.SceneName, () => SceneBase.Build<ShellSampleScene>(ShellSampleScene.SceneName));
        // UISampleScene is a plain Component with no SceneBase behind it, so the factory makes the
        // scene object itself and adds the component, whose Awake builds the screen.
        world.Scenes.Register(UISampleScene.SceneName, () => new SceneObject(UISampleScene.SceneName).Add<UISampleScene>());
        // Types with a Register of their own take the world and do their own registration, so
        // their entries are changed there.
        FigureSampleScene.Register(world);
        BattleUnitsSampleScene.Register(world);
        BattleArtSampleScene.Register(world);
        BattleTowerSampleScene.Register(world);
        world.Scenes.Register(MainSampleScene.SceneName, () => SceneBase.Build<MainSampleScene>(MainSampleScene.SceneName));
        MapSampleScene.Register(world);
        world.Scenes.Register(HubSampleScene.SceneName, () => SceneBase.Build<HubSampleScene>(HubSampleScene.SceneName));
        world.Scenes.Register(BattleSampleScene.SceneName, () => SceneBase.Build<BattleSampleScene>(BattleSampleScene.SceneName));
        world.Scenes.Register(BattleResultSampleScene.SceneName, () => SceneBase.Build<BattleResultSampleScene>(BattleResultSampleScene.SceneName));
        world.Scenes.Register(EventSampleScene.SceneName, () => SceneBase.Build<EventSampleScene>(EventSampleScene.SceneName));
        world.Scenes.Register(ShopSampleScene.SceneName, () => SceneBase.Build<ShopSampleScene>(ShopSampleScene.SceneName));
        world.Scenes.Register(MissionSampleScene.SceneName, () => SceneBase.Build<MissionSampleScene>(MissionSampleScene.SceneName));
        world.Scenes.Register(UIToolkitSampleScene.SceneName, () => new SceneObject(UIToolkitSampleScene.SceneName).Add<UIToolkitSampleScene>());
        world.Scenes.Register(WidgetsSampleScene.SceneName, () => new SceneObject(WidgetsSampleScene.SceneName).Add<WidgetsSampleScene>());
        world.Scenes.Register(ParticleSampleScene.SceneName, () => new SceneObject(ParticleSampleScene.SceneName).Add<ParticleSampleScene>());
        world.Scenes.Register(TowerSampleScene.SceneName, () => SceneBase.Build<TowerSampleScene>(TowerSampleScene.SceneName));
        world.Scenes.Register(StagePopupsSampleScene.SceneName, () => SceneBase.Build<StagePopupsSampleScene>(StagePopupsSampleScene.SceneName));
        world.Scenes.Register(CardsSampleScene.SceneName, () => SceneBase.Build<CardsSampleScene>(CardsSampleScene.SceneName));
        world.Scenes.Register(CollectionSampleScene.SceneName, () => SceneBase.Build<CollectionSampleScene>(CollectionSampleScene.SceneName));
    }
}
