// The floor of the server benchmarks: Kestrel on loopback answering every POST with its own body,
// with the game server's host settings (slim builder, warnings only) and nothing else: no frame,
// no cipher, no store. "--port N" (0 takes a free one); prints "listening on URL" once ready and
// stops when its standard input closes.
namespace Echo;

internal static class EchoServer
{
    public static async Task Main(string[] args)
    {
        var port = args.Length == 2 && args[0] == "--port" && int.TryParse(args[1], out var p) ? p : 0;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k => k.Listen(System.Net.IPAddress.Loopback, port));
        var app = builder.Build();
        app.Run(async ctx =>
        {
            using var body = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(body);
            ctx.Response.ContentType = "application/octet-stream";
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body.GetBuffer().AsMemory(0, (int)body.Length));
        });
        await app.StartAsync();
        Console.WriteLine("listening on " + app.Urls.First());
        Console.Out.Flush();
        await Task.Run(() =>
        {
            var input = Console.OpenStandardInput();
            var buffer = new byte[64];
            while (input.Read(buffer, 0, buffer.Length) > 0) { }
        });
        await app.StopAsync();
    }
}
