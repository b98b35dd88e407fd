using Engine.Hosts;

namespace Game;

public static class Program
{
    public static int Main(string[] args)
    {
        GameApp.Run(new WindowHostOptions { Title = "Palmora" });
        return 0;
    }
}
