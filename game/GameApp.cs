using Engine.Core;
using Engine.Hosts;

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
                RegisterScenes(world);
                world.Scenes.Load(FirstScene);
                options.OnStart?.Invoke(world);
            },
        });
        host.Run();
    }
}
