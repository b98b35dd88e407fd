using Engine.Core;
using Engine.Hosts;
using Engine.Platform;

namespace Game;

/// <summary>Builds the game's scenes into a world and runs it in a window.</summary>
public static class GameApp
{
    /// <summary>The scene the game opens with.</summary>
    public const string FirstScene = "Welcome";

    public static void RegisterScenes(World world)
    {
        world.Scenes.Register(FirstScene, () => new SceneObject(FirstScene).Add<WelcomeScene>());
        world.Scenes.Register(UISampleScene.SceneName, () => new SceneObject(UISampleScene.SceneName).Add<UISampleScene>());
    }

    /// <summary>Runs the game; <paramref name="scene"/> opens another registered scene first (tools).</summary>
    public static void Run(WindowHostOptions options, string? scene = null)
    {
        var host = new WindowHost(options with
        {
            OnStart = world =>
            {
                // Preferences written during play reach the disk when the game pauses or closes.
                Prefs.SaveOnPauseAndQuit();
                RegisterScenes(world);
                world.Scenes.Load(scene ?? FirstScene);
                options.OnStart?.Invoke(world);
            },
        });
        host.Run();
    }
}
