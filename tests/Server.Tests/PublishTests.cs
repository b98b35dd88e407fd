using System.Diagnostics;
using System.Net.Http;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;

namespace Server.Tests;

/// <summary>
/// The shipped build: a published folder whose assemblies are compiled ahead of time and which
/// carries its own server, published the same way, in "server/" beside the game (where the game
/// looks for it), each with its content.
/// </summary>
public sealed class PublishTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "palmora-publish-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_published_game_is_compiled_ahead_and_the_server_beside_it_answers_from_its_own_content()
    {
        var output = Path.Combine(_folder, "game");
        var (code, log) = Run("publish", Path.Combine(RepositoryRoot(), "game", "Game.csproj"), "-c", "Release", "-o", output,
            "--nologo", "--disable-build-servers", "-v", "q");
        Assert.True(code == 0, $"the publish failed:\n{log}");

        foreach (var dll in new[] { "Game.dll", "Game.Client.dll", "Game.Rules.dll", "Engine.dll", "Raylib-cs.dll", "server/Server.dll" })
            Assert.True(CompiledAhead(Path.Combine(output, dll)), $"{dll} holds no code compiled ahead");
        Assert.True(File.Exists(Path.Combine(output, "content", "Resources", "Config.xml")), "the game's content is missing");

        // Started from the folder as the game starts it: its tables and configuration are its own copy's.
        using var server = EmbeddedServer.Start(Path.Combine(_folder, "data", "settings.json"), TimeSpan.FromSeconds(60),
            Path.Combine(output, "server", "Server.dll"));
        using var http = new HttpClient();
        var environment = await http.GetStringAsync(server.Url + "config/1.0.0/Environment.xml");
        Assert.Contains("CLIENT_LOG_FLAG", environment);
    }

    /// <summary>An assembly with a native header holds code compiled ahead of time beside its intermediate code.</summary>
    private static bool CompiledAhead(string file)
    {
        if (!File.Exists(file)) return false;
        using var pe = new PEReader(File.OpenRead(file));
        return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository (Game.sln) is not above the test's folder");
    }

    /// <summary>Runs the SDK that runs the tests, to its end: exit code and everything it wrote.</summary>
    private static (int Code, string Log) Run(params string[] args)
    {
        var root = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        var muxer = Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
        var info = new ProcessStartInfo(File.Exists(muxer) ? muxer : "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        info.Environment["DOTNET_NOLOGO"] = "1";
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(600_000))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "the publish did not end within 10 minutes");
        }
        p.WaitForExit();
        return (p.ExitCode, output.Result + errors.Result);
    }
}
