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
    }

    public static void Run(WindowHostOptions options)
    {
        var host = new WindowHost(options with
        {
            OnStart = world =>
            {
                // Preferences written during play reach the disk when the game pauses or closes.
                Prefs.SaveOnPauseAndQuit();
                RegisterScenes(world);
                world.Scenes.Load(FirstScene);
                options.OnStart?.Invoke(world);
            },
        });
        host.Run();
    }
}
