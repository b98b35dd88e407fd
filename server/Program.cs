namespace Server;

public static class Program
{
    public static int Main(string[] args)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapGet("/", () => "Palmora local server");
        app.Start();
        foreach (var url in app.Urls) Console.WriteLine($"listening on {url}");
        app.WaitForShutdown();
        return 0;
    }
}
