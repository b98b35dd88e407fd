/*
 * Checks how options reach the preferences file: under which key, as which type, with which
 * fallback, and what an account change or a wipe leaves behind. Each test begins with
 * TestPrefs.Fresh(), so no value from another test is read as its own. A restart is imitated by
 * opening a second PrefsStore on the first one's FilePath, either read directly or put behind the
 * static Option calls with Prefs.Use. Whatever the second store lacks was never written to disk.
 * Option, Prefs and Global are static, so the order of calls within a test matters.
 */
using Engine.Platform;

namespace Game.Tests.Shell;

public class OptionTests
{
    /// <summary>
    /// The parameter names and their order become the JSON text that the stored-object test
    /// compares literally, so renaming or reordering them breaks it. The list compares by reference
    /// in record equality, which is why the tests compare members rather than whole offers.
    /// </summary>
    public sealed record Offer(int _shopId, string _name, List<long> _ends);

    [Fact]
    public void Options_keep_their_types_keys_and_defaults_across_a_restart()
    {
        var store = TestPrefs.Fresh();
        // Nothing is stored yet, so the caller's default comes back. The 3 written next differs
        // from it, so a lost write could not pass unnoticed.
        Assert.Equal(1, Option.GetOption(Option.OptionType.LastPlayWorld, 1));
        Option.SetOption(Option.OptionType.LastPlayWorld, 3);
        Option.SetOption(Option.OptionType.BGMVolume, 0.25f);
        Option.SetOption(Option.OptionType.ServicesPolicy, "7");
        // The overload taking a name puts "Option_" in front whatever the name already holds, so
        // this one is stored as "Option_Option_PotentialEffectSkip".
        Option.SetOption("Option_PotentialEffectSkip", "1");
        Option.SetOption(Option.OptionType.InGame_Auto, (short)1);

        // Every write is saved at once: a fresh store on the same file reads it back.
        var reopened = new PrefsStore(store.FilePath);
        Assert.Equal(3, reopened.GetInt("Option_LastPlayWorld"));
        Assert.Equal(0.25f, reopened.GetFloat("Option_BGMVolume"));
        Assert.Equal("7", reopened.GetString("Option_ServicesPolicy"));
        Assert.Equal("1", reopened.GetString("Option_Option_PotentialEffectSkip"));
        // A short has no kind of its own in the store: it was written as an int and is read here
        // as one.
        Assert.Equal(1, reopened.GetInt("Option_InGame_Auto"));
        // A key of another type reads as the caller's default.
        Assert.Equal("none", Option.GetOption(Option.OptionType.LastPlayWorld, "none"));
    }

    /// <summary>
    /// Every setter, each read back through its getter from a fresh store on the same file: a
    /// setter that forgot to save loses its value when the game is killed before the next save.
    /// </summary>
    public static TheoryData<string> Setters() => new(SetterCases.Keys);

    /// <summary>
    /// Pairs a write with a check that runs later, against a store reopened from disk. Where the
    /// getter takes a default, it differs from the written value (1 against 3, 1f against 0.5f), so
    /// a missing key fails the check. The two "on" cases read the raw key with -1 instead, because
    /// a getter that answers true without a key would hide a lost write.
    /// </summary>
    private static readonly Dictionary<string, (Action set, Action check)> SetterCases = new()
    {
        ["typed text"] = (() => Option.SetOption(Option.OptionType.ServicesPolicy, "7"),
            () => Assert.Equal("7", Option.GetOption(Option.OptionType.ServicesPolicy, ""))),
        ["typed number"] = (() => Option.SetOption(Option.OptionType.LastPlayWorld, 3),
            () => Assert.Equal(3, Option.GetOption(Option.OptionType.LastPlayWorld, 1))),
        ["typed short"] = (() => Option.SetOption(Option.OptionType.InGame_Auto, (short)2),
            () => Assert.Equal((short)2, Option.GetOption(Option.OptionType.InGame_Auto, (short)0))),
        ["typed fraction"] = (() => Option.SetOption(Option.OptionType.SEVolume, 0.5f),
            () => Assert.Equal(0.5f, Option.GetOption(Option.OptionType.SEVolume, 1f))),
        ["named text"] = (() => Option.SetOption("PotentialEffectSkip", "1"),
            () => Assert.Equal("1", Option.GetOption("PotentialEffectSkip", ""))),
        ["named number"] = (() => Option.SetOption("LastTab", 4),
            () => Assert.Equal(4, Option.GetOption("LastTab", 0))),
        ["named short"] = (() => Option.SetOption("LastSort", (short)5),
            () => Assert.Equal((short)5, Option.GetOption("LastSort", (short)0))),
        ["per slot"] = (() => Option.SetOptionAuctionGrade(Option.OptionType.Achievement_Filter_Gold, 2, 1),
            () => Assert.Equal(1, Option.GetOptionAuctionGrade(Option.OptionType.Achievement_Filter_Gold, 2, 0))),
        ["hidden stage shown"] = (() => Option.SetOptionHiddenStageEffect(12),
            () => Assert.Equal(1, Option.GetOptionHiddenStageEffect(12))),
        ["hidden stage off"] = (() => Option.SetOptionHiddenStageEffectOff(12),
            () => Assert.Equal(-1, Option.GetOptionHiddenStageEffect(12))),
        ["world opened"] = (() => Option.SetOptionWorldOpen(4), () => Assert.Equal(1, Option.GetOptionWorldOpen(4))),
        ["content opened"] = (() => Option.SetOpenContent(OpenContent.Type.openMenu_Tower, true),
            () => Assert.True(Option.IsOpenContent(OpenContent.Type.openMenu_Tower))),
        ["sound off"] = (() => Option.SetOptionEnableSound(false), () => Assert.False(Option.GetOptionEnableSound())),
        ["push off"] = (() => Option.SetOptionEnablePush(false), () => Assert.False(Option.GetOptionEnablePush())),
        ["sound on"] = (() => Option.SetOptionEnableSound(true), () => Assert.Equal(1, Prefs.GetInt("Option_EnableSound", -1))),
        ["push on"] = (() => Option.SetOptionEnablePush(true), () => Assert.Equal(1, Prefs.GetInt("Option_EnablePush", -1))),
        ["special mission first looked at"] = (() =>
        {
            // Only a getter is called here, yet the check expects a key: looking at a mission for
            // the first time already writes its marker.
            var isNew = false;
            Option.GetNewSpecialMission(9, ref isNew);
        }, () => Assert.True(Prefs.HasKey("Option_SpecialMission_9"))),
        ["special mission seen"] = (() => Option.SetSpecialMissionNew(7, 0, false), () =>
        {
            // Starts as true so that the false asserted below can only come from the getter.
            var isNew = true;
            Assert.Equal(0, Option.GetNewSpecialMission(7, ref isNew));
            Assert.False(isNew); // 20000 is the mark of "seen" with threshold 0
        }),
        ["tutorial counted"] = (() => Option.SetTutorialData(Option.TutorialData.ReportCount),
            () => Assert.Equal(1, Option.GetTutorialData(Option.TutorialData.ReportCount))),
        ["language"] = (() => Option.SetLanguage(SupportLanguage.Language.German),
            () => Assert.Equal(SupportLanguage.Language.German, Option.GetLanguage())),
        ["first language"] = (() => Option.SetLanguageOrg(SupportLanguage.Language.French),
            () => Assert.Equal(SupportLanguage.Language.French, Option.GetLanguageOrg())),
        ["stored record"] = (() => Option.Save("InstantShop", new Offer(3, "Pass", [9])),
            () => Assert.Equal(3, Option.Load<Offer>("InstantShop")!._shopId)),
        ["account change"] = (() => Option.ChangeAccount("second"), () => Assert.Equal("second", Prefs.GetString(Option.SaveUserKey))),
    };

    /// <summary>
    /// Runs once for each key of SetterCases, so a new setter is covered by adding an entry there.
    /// The name travels as the test argument because the pair of delegates would make an unreadable
    /// test name.
    /// </summary>
    [Theory]
    [MemberData(nameof(Setters))]
    public void Every_setter_is_saved_at_once(string setter)
    {
        var store = TestPrefs.Fresh();
        var (set, check) = SetterCases[setter];
        set();
        // Swaps the live store for one loaded from the file between the write and the check.
        // Without this the check would read the value from memory and pass even if nothing had
        // been saved.
        Prefs.Use(new PrefsStore(store.FilePath));
        check();
    }

    /// <summary>
    /// Covers the two calls that remove values, where a missing save shows as old data coming back
    /// after the restart.
    /// </summary>
    [Fact]
    public void Wiping_the_options_and_clearing_the_tutorial_count_are_saved_at_once()
    {
        var store = TestPrefs.Fresh();
        Option.SetTutorialData(Option.TutorialData.ReportCount);
        Option.SetOption(Option.OptionType.LastPlayWorld, 3);
        Prefs.SetInt("Unsaved", 1); // a write of its own, saved only by the next option that saves
        // The count was saved as 1 above, so a clear that changed only memory would read 1 again
        // after the reopening. Saving writes the whole store, which is how the pending "Unsaved"
        // value gets to disk with it.
        Option.ClearTutorialData();
        Prefs.Use(new PrefsStore(store.FilePath));
        Assert.Equal(0, Option.GetTutorialData(Option.TutorialData.ReportCount));
        Assert.True(Prefs.HasKey("Unsaved"));

        // Removes every key of the store, not only those starting with "Option_": "Unsaved" goes
        // too.
        Option.DeleteAll();
        Prefs.Use(new PrefsStore(store.FilePath));
        Assert.False(Prefs.HasKey("Option_LastPlayWorld"));
        Assert.False(Prefs.HasKey("Unsaved"));
    }

    /// <summary>
    /// Pins the exact key names and stored numbers. Changing either would make the values already
    /// in a player's file unreadable.
    /// </summary>
    [Fact]
    public void Per_id_keys_content_flags_and_special_mission_markers()
    {
        TestPrefs.Fresh();
        // The id is appended to the key, so stage 12 has an entry of its own, and "off" is stored
        // as -1, apart from the 1 that stands for "shown".
        Option.SetOptionHiddenStageEffectOff(12);
        Option.SetOptionWorldOpen(4);
        Assert.Equal(-1, Prefs.GetInt("Option_HiddenStageOpenEffectFlag_12"));
        Assert.Equal(1, Option.GetOptionWorldOpen(4));
        // World 5 was never opened. Its key differs from that of world 4, so it still reads 0.
        Assert.Equal(0, Option.GetOptionWorldOpen(5));

        Assert.False(Option.IsOpenContent(OpenContent.Type.openMenu_Tower));
        // The flag already reads false without a key, so setting false is no change and leaves the
        // store untouched.
        Option.SetOpenContent(OpenContent.Type.openMenu_Tower, false);
        Assert.False(Prefs.HasKey("Option_OpenContent_openMenu_Tower")); // only a change is written
        Option.SetOpenContent(OpenContent.Type.openMenu_Tower, true);
        Assert.Equal(1, Prefs.GetInt("Option_OpenContent_openMenu_Tower"));
        Assert.True(Option.IsOpenContent(OpenContent.Type.openMenu_Tower));

        // Threshold and flag share one number: 5 and "new" are stored as 10000 + 5 = 10005, and
        // the getter takes them apart into 5 and true.
        Option.SetSpecialMissionNew(7, 5, true);
        Assert.Equal(10005, Prefs.GetInt("Option_SpecialMission_7"));
        var isNew = false;
        Assert.Equal(5, Option.GetNewSpecialMission(7, ref isNew));
        Assert.True(isNew);
        // The same threshold with the flag off still reads back as 5, so only the mark in front of
        // it changes.
        Option.SetSpecialMissionNew(7, 5, false);
        Assert.Equal(5, Option.GetNewSpecialMission(7, ref isNew));
        Assert.False(isNew);
        isNew = true;
        // Mission 8 has no marker yet: it counts as new, with threshold 0.
        Assert.Equal(0, Option.GetNewSpecialMission(8, ref isNew));
        Assert.True(isNew);

        // Each call adds one to the stored count, so two calls give 2. The count is kept as text,
        // under "Tutorial_" without the option prefix.
        Option.SetTutorialData(Option.TutorialData.ReportCount);
        Option.SetTutorialData(Option.TutorialData.ReportCount);
        Assert.Equal("2", Prefs.GetString("Tutorial_ReportCount"));
        Option.ClearTutorialData();
        Assert.Equal(0, Option.GetTutorialData(Option.TutorialData.ReportCount));
    }

    /// <summary>
    /// Fills the store with values of both sorts, changes the account, then reads them all back.
    /// Each value differs from the default passed on reading, so a kept value and a dropped one
    /// cannot be confused.
    /// </summary>
    [Fact]
    public void An_account_change_keeps_the_device_settings_ids_and_policy_and_drops_the_rest()
    {
        TestPrefs.Fresh();
        // The volumes live in the sound manager, an object of the running world.
        using var host = new Engine.Hosts.HeadlessHost();
        // Records "first" as the stored account. Only then is the repeated call below the same
        // account and "second" a real change.
        Option.ChangeAccount("first");
        // Volumes change through the sound manager (the options popup), which keeps and saves them.
        SoundManager.Instance.SetBGMVolume(0.3f);
        SoundManager.Instance.SetSEVolume(0.6f);
        // The two calls before set the volumes in the sound manager; this one writes them to the
        // options, from where they are read after the change.
        SoundManager.Instance.SaveVolum();
        Option.SetOption(Option.OptionType.Original_Screen_Width, 2340);
        Option.SetOption(Option.OptionType.Original_Screen_Height, 1080);
        Option.SetOption(Option.OptionType.LowQuality, 1);
        Option.SetOption(Option.OptionType.ScreenSleep, 1);
        Global.LoginID = "guest-1";
        Global.GoogleID = "g-1";
        Global.AppleID = "a-1";
        Option.SetOption(Option.OptionType.ServicesPolicy, "3");
        Option.SetLanguage(SupportLanguage.Language.Korean);
        // From here on the values belong to the account rather than the device: last world, game
        // speed, opened content and mission markers must all be gone after the change.
        Option.SetOption(Option.OptionType.LastPlayWorld, 4);
        Option.SetOption(Option.OptionType.InGame_GameSpeed, 1);
        Option.SetOpenContent(OpenContent.Type.openMenu_Relic, true);
        Option.SetSpecialMissionNew(3, 2, true);

        // The same account again changes nothing.
        Option.ChangeAccount("first");
        // The 4 is still there, so the wipe depends on the account differing from the stored one.
        Assert.Equal(4, Option.GetOption(Option.OptionType.LastPlayWorld, 1));

        Option.ChangeAccount("second");
        Assert.Equal(0.3f, Option.GetOption(Option.OptionType.BGMVolume, 1f));
        Assert.Equal(0.6f, Option.GetOption(Option.OptionType.SEVolume, 1f));
        Assert.Equal(2340, Option.GetOption(Option.OptionType.Original_Screen_Width, 0));
        Assert.Equal(1080, Option.GetOption(Option.OptionType.Original_Screen_Height, 0));
        Assert.Equal(1, Option.GetOption(Option.OptionType.LowQuality, 0));
        Assert.Equal(1, Option.GetOption(Option.OptionType.ScreenSleep, 0));
        Assert.Equal(("guest-1", "g-1", "a-1"), (Global.LoginID, Global.GoogleID, Global.AppleID));
        Assert.Equal("3", Option.GetOption(Option.OptionType.ServicesPolicy, ""));
        // This test never sets the permission, and the default passed is "FALSE", so "TRUE" shows
        // that a value was stored along the way.
        Assert.Equal("TRUE", Option.GetOption(Option.OptionType.Android_Permission, "FALSE"));
        Assert.Equal("second", Prefs.GetString(Option.SaveUserKey));

        // The stored 4 is dropped, so the caller's default 1 comes back; likewise the game speed
        // falls from 1 to 0.
        Assert.Equal(1, Option.GetOption(Option.OptionType.LastPlayWorld, 1));
        Assert.Equal(0, Option.GetOption(Option.OptionType.InGame_GameSpeed, 0));
        Assert.False(Option.IsOpenContent(OpenContent.Type.openMenu_Relic));
        Assert.False(Prefs.HasKey("Option_SpecialMission_3"));
        // The language is settled again as at a first start.
        Assert.NotEqual(SupportLanguage.Language.Unknown, Option.GetLanguage());
        // An account change drops the stored language, and settling it anew also writes the
        // first-language key.
        Assert.True(Prefs.HasKey("Option_LanguageOrg"));
    }

    /// <summary>
    /// Follows one object through saving and loading, then breaks stored values in four ways to see
    /// each fall back to null, Unknown or 0 without throwing.
    /// </summary>
    [Fact]
    public void Stored_objects_are_json_of_their_own_type_and_a_broken_one_falls_back_with_a_log_line()
    {
        TestPrefs.Fresh();
        var offer = new Offer(12, "Starter", [100, 200]);
        Option.Save("InstantShop", offer);
        var text = Prefs.GetString("InstantShop");
        // The preference holds base64 of UTF-8 JSON, so it is unwrapped before the text is
        // compared.
        var json = System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(text));
        Assert.Equal("""{"_shopId":12,"_name":"Starter","_ends":[100,200]}""", json);
        Assert.DoesNotContain("$type", json);
        var back = Option.Load<Offer>("InstantShop")!;
        Assert.Equal((12, "Starter"), (back._shopId, back._name));
        Assert.Equal([100L, 200L], back._ends);
        // A missing key gives null. It is read before the sink is in place, so it plays no part in
        // the line count below.
        Assert.Null(Option.Load<Offer>("Missing"));

        var lines = new List<string>();
        // SetSink returns the sink it replaces. The log is shared by the process, so the old one
        // must go back in the finally block even when an assertion throws.
        var old = Engine.Core.EngineLog.SetSink((_, line) => lines.Add(line));
        try
        {
            Prefs.SetString("InstantShop", "not base64 at all!");
            Assert.Null(Option.Load<Offer>("InstantShop"));
            // Gets past the base64 and JSON syntax steps and fails only on the type: "x" cannot
            // become the int _shopId.
            Prefs.SetString("InstantShop", Convert.ToBase64String("{\"_shopId\":\"x\"}"u8.ToArray()));
            Assert.Null(Option.Load<Offer>("InstantShop"));
            Prefs.SetString("Option_Language", "Klingon");
            Assert.Equal(SupportLanguage.Language.Unknown, Option.GetLanguage());
            Prefs.SetString("Tutorial_ReportCount", "many");
            Assert.Equal(0, Option.GetTutorialData(Option.TutorialData.ReportCount));
        }
        finally { Engine.Core.EngineLog.SetSink(old); }
        // One line for each broken value: two for InstantShop, one for the language, one for the
        // tutorial count. The filter ignores log lines about other things.
        Assert.Equal(4, lines.Count(l => l.Contains("InstantShop") || l.Contains("Language") || l.Contains("Tutorial")));
    }
}
