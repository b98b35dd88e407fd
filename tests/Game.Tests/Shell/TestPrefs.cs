using System.Runtime.CompilerServices;
using Engine.Platform;

namespace Game.Tests.Shell;

/// <summary>The options of every test go to a store of their own, never the player's preferences.</summary>
internal static class TestPrefs
{
    private static string? _folder;

    /// <summary>Inside the run's own folder, which must be set up first (module initializers run in no set order).</summary>
    public static string Folder
    {
        get
        {
            TestDataHome.Isolate();
            return _folder ??= Path.Combine(Path.GetTempPath(), "palmora-game-tests-" + Guid.NewGuid().ToString("N"));
        }
    }

#pragma warning disable CA2255 // the test assembly needs its store before any test touches an option
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void UseTemporaryStore() => Fresh();

    /// <summary>An empty store in the test folder.</summary>
    public static PrefsStore Fresh()
    {
        Directory.CreateDirectory(Folder);
        var store = new PrefsStore(Path.Combine(Folder, Guid.NewGuid().ToString("N") + ".json"));
        Prefs.Use(store);
        return store;
    }
}
