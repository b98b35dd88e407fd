using Engine.Hosts;

namespace Game;

public static class Program
{
    /// <summary>
    /// Options: --developer (developer buttons and waits), --use-config-server (no local server of
    /// its own), --device desktop (a plain desktop: the services take their desktop roads),
    /// --test-scene Test|BattleTest (a developer scene first; implies --developer).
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
                    Engine.Platform.DeviceForm.PlainDesktop = true;
                    i++;
                    break;
                case "--test-scene" when i + 1 < args.Length && args[i + 1] is TestScene.SceneName or BattleTestScene.SceneName:
                    scene = args[++i];
                    DeveloperSettings.IsDeveloper = true;
                    break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}; use --developer, --use-config-server, --device desktop, --test-scene Test|BattleTest");
                    return 2;
            }
        }
        // What nobody caught, and what the frame loop caught, becomes a crash report for the next start.
        Engine.Platform.CrashReporter.Install();
        Engine.Platform.CrashReporter.Version = Util.GetVersion();
        Engine.Core.World.ReportFailures = true;
        try
        {
            GameApp.Run(new WindowHostOptions { Title = "Palmora" }, scene, useConfiguredServer: useConfigured);
        }
        catch (Game.Window.NoDisplayException e)
        {
            // Nothing was started before the display was asked for; one line says what to do.
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        return 0;
    }
}
