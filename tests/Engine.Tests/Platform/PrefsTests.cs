/*
 * Checks the preference store on real files: owner-only permissions, typed round trips, failed
 * saves, damaged files, and saving on pause or quit. Values change in memory and reach the disk on
 * Save, so tests write through one PrefsStore and read through a second one opened on the same
 * path. DataFolders, Prefs and the log sink are process-wide, so a test that replaces one puts it
 * back in a finally block.
 */
using Engine.Core;
using Engine.Hosts;
using Engine.Platform;

namespace Engine.Tests.Platform;

public class PrefsTests
{
    [Fact]
    public void The_data_folder_and_the_saved_preferences_are_the_owners_alone_from_the_first_byte()
    {
        // Unix file modes do not exist on Windows, where the test passes without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        const UnixFileMode open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        var data = dir.File("data");
        DataFolders.Override(data);
        try
        {
            // The test never creates this folder itself, so the mode seen here is the one the
            // engine gave it.
            Assert.Equal(SafeFile.OwnerFolder, File.GetUnixFileMode(DataFolders.PersistentDataPath));
            var prefs = new PrefsStore(Path.Combine(DataFolders.PersistentDataPath, Prefs.FileName));
            prefs.SetString("loginKey", "secret");
            // A temporary file an earlier crash left open to all is not written through.
            File.WriteAllText(SafeFile.TempPathOf(prefs.FilePath), "");
            File.SetUnixFileMode(SafeFile.TempPathOf(prefs.FilePath), open);
            // A mode belongs to the file, not its name: had the save reused the leftover temporary
            // file and renamed it, the preferences would now be readable by everyone.
            Assert.True(prefs.Save());
            Assert.Equal(SafeFile.OwnerFile, File.GetUnixFileMode(prefs.FilePath));

            // Left open by an older build: closed when the game next starts.
            File.SetUnixFileMode(prefs.FilePath, open);
            var openFolder = dir.File("older");
            Directory.CreateDirectory(openFolder, SafeFile.OwnerFolder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            // Unlike the first folder this one already exists with wider rights, so the check
            // covers narrowing a folder as well as creating one.
            DataFolders.Override(openFolder);
            Assert.Equal(SafeFile.OwnerFolder, File.GetUnixFileMode(DataFolders.PersistentDataPath));
            // Opening the store is what closes the file again, so this line must come before the
            // mode is checked.
            Assert.Equal("secret", new PrefsStore(prefs.FilePath).GetString("loginKey"));
            Assert.Equal(SafeFile.OwnerFile, File.GetUnixFileMode(prefs.FilePath));
        }
        finally { DataFolders.Override(null); }
    }

    [Fact]
    public void Values_survive_a_save_and_a_fresh_open_with_their_types()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var a = new PrefsStore(path);
        a.SetInt("Option_EnablePush", 1);
        a.SetInt("Neg", int.MinValue);
        a.SetFloat("Option_BGM", 0.1f);
        // JSON has no number for NaN, so the store needs another way to write it that still reads
        // back as a float.
        a.SetFloat("Odd", float.NaN);
        a.SetString("Option_Language", "Korean");
        a.SetString("Quote", "줄\n\"따옴표\"");
        // Set and deleted before the save, so the key must not turn up in the file.
        a.SetString("Gone", "x");
        a.DeleteKey("Gone");
        Assert.False(File.Exists(path)); // nothing reaches the disk before a save
        Assert.True(a.Save());
        Assert.False(a.HasUnsavedChanges);

        var b = new PrefsStore(path);
        Assert.Equal(1, b.GetInt("Option_EnablePush"));
        Assert.Equal(int.MinValue, b.GetInt("Neg"));
        Assert.Equal(0.1f, b.GetFloat("Option_BGM"));
        Assert.True(float.IsNaN(b.GetFloat("Odd")));
        Assert.Equal("Korean", b.GetString("Option_Language"));
        Assert.Equal("줄\n\"따옴표\"", b.GetString("Quote"));
        Assert.False(b.HasKey("Gone"));
        // A key read as another type than it holds gives the default.
        Assert.Equal(7, b.GetInt("Option_Language", 7));
        Assert.Equal("d", b.GetString("Option_EnablePush", "d"));
        Assert.Equal(-1, b.GetInt("Missing", -1));

        b.DeleteAll();
        Assert.True(b.Save());
        Assert.False(new PrefsStore(path).HasKey("Option_Language"));
    }

    [Fact]
    public void A_save_that_fails_leaves_the_old_file_whole_and_the_values_in_memory()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var store = new PrefsStore(path);
        store.SetInt("Level", 3);
        Assert.True(store.Save());
        Assert.False(File.Exists(SafeFile.TempPathOf(path)));
        // Bytes are compared later, not values, so even a rewrite with the same content in another
        // layout would be noticed.
        var before = File.ReadAllBytes(path);

        // A directory where the temporary file goes makes the write fail half-way.
        Directory.CreateDirectory(SafeFile.TempPathOf(path));
        var lines = new List<string>();
        var old = EngineLog.SetSink((_, m) => lines.Add(m));
        try
        {
            store.SetInt("Level", 4);
            Assert.False(store.Save());
        }
        finally { EngineLog.SetSink(old); }
        Assert.Equal(before, File.ReadAllBytes(path));
        // The unsaved mark has to outlive the failure; the retry below writes Level 4 without
        // setting it again.
        Assert.True(store.HasUnsavedChanges);
        Assert.Contains(lines, l => l.Contains("could not be saved"));

        Directory.Delete(SafeFile.TempPathOf(path));
        Assert.True(store.Save());
        Assert.Equal(4, new PrefsStore(path).GetInt("Level"));
    }

    /// <summary>
    /// The cases are a text cut off inside an object, an empty file, an array at the root, a word
    /// where an int belongs, 30000000000, which is above the int limit of 2147483647, and a format
    /// number other than 1.
    /// </summary>
    [Theory]
    [InlineData("{ \"format\": 1, \"values\": { \"Level\": { \"int\": 3 ")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"format\": 1, \"values\": { \"Level\": { \"int\": \"three\" } } }")]
    [InlineData("{ \"format\": 1, \"values\": { \"Level\": { \"int\": 30000000000 } } }")]
    [InlineData("{ \"format\": 2, \"values\": {} }")]
    public void A_damaged_file_is_moved_aside_with_a_reason_and_defaults_are_used(string content)
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, content);
        var lines = new List<(LogLevel, string)>();
        var old = EngineLog.SetSink((l, m) => lines.Add((l, m)));
        PrefsStore store;
        // The file is read and reported on inside the constructor, so the sink is needed only
        // around this call.
        try { store = new PrefsStore(path); }
        finally { EngineLog.SetSink(old); }

        Assert.Equal(5, store.GetInt("Level", 5));
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        var (level, line) = Assert.Single(lines);
        Assert.Equal(LogLevel.Error, level);
        Assert.Contains("prefs.json", line);
        Assert.Contains("damaged", line);

        // After the damage the store still works on the original path, which the move has left
        // free.
        store.SetInt("Level", 6);
        Assert.True(store.Save());
        Assert.Equal(6, new PrefsStore(path).GetInt("Level"));
    }

    [Fact]
    public void The_facade_saves_when_the_game_pauses_and_when_it_quits()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        Prefs.Use(new PrefsStore(path));
        try
        {
            // Leaving this block disposes the host, which is the quit that the last check depends
            // on.
            using (var host = new HeadlessHost())
            {
                Prefs.SaveOnPauseAndQuit();
                // The second call must not add a second PrefsSaver to the world.
                Prefs.SaveOnPauseAndQuit();
                Assert.Single(host.World.FindAll<PrefsSaver>());
                Prefs.SetString("Option_Language", "English");
                host.Step();
                host.World.SetPaused(true);
                // Read while still paused, so the value can only have been written by the pause.
                Assert.Equal("English", new PrefsStore(path).GetString("Option_Language"));
                host.World.SetPaused(false);
                Prefs.SetInt("Option_EnablePush", 0);
            }
            // The default is 1 and the saved value 0, so a key that was never written would fail
            // here.
            Assert.Equal(0, new PrefsStore(path).GetInt("Option_EnablePush", 1));
        }
        finally { Prefs.Use(null); }
    }
}
