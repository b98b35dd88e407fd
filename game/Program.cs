using Engine.Hosts;

namespace Game;

public static class Program
{
    /// <summary>
    /// Options: --developer (developer buttons and waits), --use-config-server (no local server of
    /// its own), --test-scene Test|BattleTest (a developer scene first; implies --developer),
    /// --device desktop (a plain desktop: the services take their desktop road, no adverts).
    /// </summary>
    public static int Main(string[] args)
    {
        var useConfigured = false;
        string? scene = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--developer": DeveloperSettings.IsDeveloper = true; break;
                case "--use-config-server": useConfigured = true; break;
                case "--device" when i + 1 < args.Length && args[i + 1] == "desktop":
                    i++;
                    Engine.Platform.DeviceInfo.IsMobilePlatform = false;
                    break;
                case "--test-scene" when i + 1 < args.Length && args[i + 1] is TestScene.SceneName or BattleTestScene.SceneName:
                    scene = args[++i];
                    DeveloperSettings.IsDeveloper = true;
                    break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}; use --developer, --use-config-server, --test-scene Test|BattleTest, --device desktop");
                    return 2;
            }
        }
        try
        {
            GameApp.Run(new WindowHostOptions { Title = "Palmora" }, scene, useConfiguredServer: useConfigured);
        }
        catch (Game.Window.NoDisplayException e)
        {
            // The local server was stopped on the way out; one line says what to do.
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        return 0;
    }
}
