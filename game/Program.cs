using Engine.Hosts;

namespace Game;

public static class Program
{
    /// <summary>Options: --developer (developer buttons and waits), --use-config-server (no local server of its own).</summary>
    public static int Main(string[] args)
    {
        var useConfigured = false;
        foreach (var a in args)
        {
            switch (a)
            {
                case "--developer": DeveloperSettings.IsDeveloper = true; break;
                case "--use-config-server": useConfigured = true; break;
                default:
                    Console.Error.WriteLine($"unknown option {a}; use --developer, --use-config-server");
                    return 2;
            }
        }
        try
        {
            GameApp.Run(new WindowHostOptions { Title = "Palmora" }, useConfiguredServer: useConfigured);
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
