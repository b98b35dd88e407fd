using System.Globalization;
using Engine.Core;
using Engine.Hosts;
using Engine.Platform;
using Engine.UI;
using Game;

namespace Server.Tests;

/// <summary>
/// The way into the game against the local server: a headless world running the real title,
/// login and loading scenes from a fresh data folder.
/// </summary>
public sealed class RoadFixture : IDisposable
{
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "palmora-road-" + Guid.NewGuid().ToString("N"));
    private readonly DataFolderScope _dataScope;
    public readonly LocalServer Server;
    public HeadlessHost Host = null!;
    public readonly List<string> Lines = new();
    private readonly Action<Engine.Core.LogLevel, string> _oldSink;

    // A road started just before the game's midnight (UTC+9) would see its day change halfway
    // through: its clock starts just after midnight instead, the same shift for every run of it.
    private readonly TimeSpan _clockShift = ShiftPastMidnight(DateTime.UtcNow);

    internal static TimeSpan ShiftPastMidnight(DateTime utc)
    {
        var game = utc.AddHours(9);
        var toMidnight = game.Date.AddDays(1) - game;
        return toMidnight < TimeSpan.FromMinutes(15) ? toMidnight + TimeSpan.FromMinutes(1) : TimeSpan.Zero;
    }

    public RoadFixture()
    {
        Directory.CreateDirectory(Folder);
        Server = new LocalServer(new ServerSettings
        {
            Port = 0,
            DatabasePath = Path.Combine(Folder, "accounts.db"),
            AesKey = CodecSettings.CreateRandomKey(),
        }, global::Server.Calls.CallRegistry.CreateDefault());
        Server.StartAsync().GetAwaiter().GetResult();
        // The server reads the clock of the game run in progress.
        Server.Clock = () => DateTime.SpecifyKind(Host.UtcNow.AddHours(9), DateTimeKind.Utc);
        _oldSink = EngineLog.SetSink((_, line) => { lock (Lines) Lines.Add(line); });
        _dataScope = new DataFolderScope(Path.Combine(Folder, "data"));
        Prefs.Use(new PrefsStore(Path.Combine(Folder, "data", "prefs.json")));
        Option.DeleteAll();
        ConfigLoader.ServerOrigin = Server.Url.TrimEnd('/');
        NewRun();
    }

    /// <summary>A new start of the game: a new world and process state, the same saves and server.</summary>
    public void NewRun()
    {
        Host?.Dispose();
        Host = new HeadlessHost(DateTime.UtcNow + _clockShift);
        WebConnector.ResetSession();
        WWWConnect._bDailyLogin = false;
        Global.Reset();
        IAPManager.Reset();
        PopupPlatformLogin.IsAnswer = false;
        TableManager.ClearData();
        GameApp.RegisterScenes(Host.World);
        Host.World.Scenes.Load(TitleScene.SceneName);
    }

    public string Scene => Host.World.Scenes.ActiveName;

    /// <summary>The scenes the road went through, each once per visit, in order.</summary>
    public readonly List<string> ScenesSeen = new();

    private void NoteScene()
    {
        var name = Scene;
        if (name.Length > 0 && (ScenesSeen.Count == 0 || ScenesSeen[^1] != name)) ScenesSeen.Add(name);
    }

    public void Until(Func<bool> condition, double seconds = 60, string what = "the condition")
    {
        if (Host.StepUntilReal(() => { NoteScene(); AgreeToPatch(); return condition(); }, TimeSpan.FromSeconds(seconds))) return;
        string tail;
        lock (Lines) tail = string.Join("\n", Lines.TakeLast(40));
        Assert.Fail($"timed out waiting for {what} (scene {Scene}, asked {SceneDirector.Instance.LastRequested}, loading {Host.World.Scenes.IsLoading}, popups {string.Join(",", PopupManager.Instance.Owner.Children.Select(c => c.Name))}); last lines:\n{tail}");
    }

    /// <summary>A fresh data folder holds no bundles yet: the player agrees to the download the login asks about.</summary>
    private void AgreeToPatch()
    {
        var pm = PatchManager.Current;
        if (pm == null || pm.State != PatchManager.PATCH_STATE.GET_PATCH_CHECK) return;
        Box(LoginScene.PatchQuestion(pm.GetDownLoadSize(), pm.GetDownLoadTime()))?.Press(LoginScene.ButtonYes);
    }

    public T? Popup<T>() where T : PopupBase => PopupManager.Instance.GetPopupScript<T>();

    public MsgBoxBase? Box(string text) => MsgBox.Instance.Open.FirstOrDefault(b => b.Text == text);

    public int LinesWith(string text)
    {
        lock (Lines) return Lines.Count(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>The player takes the guest on the first-login choice and confirms it, half a second after it showed or at once.</summary>
    public void ChooseGuest(bool atOnce = false)
    {
        Until(() => Popup<PopupPlatformLogin>() != null, what: "the first-login choice");
        if (!atOnce) Host.Step(30);
        Click(Popup<PopupPlatformLogin>()!, "State/AOS/Guest/Button");
        var box = Box(TableManager.String(PopupPlatformLogin.GuestConfirmTextId));
        Assert.NotNull(box);
        box!.Press(LoginScene.ButtonYes);
    }

    /// <summary>The main scene loaded and no longer changing, once <paramref name="settled"/> holds there too.</summary>
    public void UntilMain(Func<bool> settled, string what = "the main scene") =>
        Until(() => Scene == MainScene.SceneName && !Host.World.Scenes.IsLoading && !SceneDirector.Instance.IsChangeScene() && settled(),
            what: what);

    /// <summary>A fresh guest with the terms agreed signs in and reaches the main scene with its calls answered.</summary>
    public void SignInAsGuest()
    {
        Option.SetOption(Option.OptionType.ServicesPolicy, "1");
        ChooseGuest();
        UntilMain(WebConnector.GetClearState);
    }

    /// <summary>The battle-start panel's pending battle: the stage with the current party, fought at fast speed once the server opened it.</summary>
    public void PendBattle(int stageId)
    {
        var info = Global.Instance._battleInfo;
        info.Init();
        info._battleType = Game.Rules.State.BattleData.BattleType.Stage;
        info._battleCharacterList.AddRange(PartyManager.Instance.GetCurrentPartyBattleCharacter());
        info._stageId = stageId;
        Assert.NotEmpty(info._battleCharacterList);
        Option.SetOption(Option.OptionType.InGame_GameSpeed, 1);
    }

    /// <summary>The battle's result once it has the server's answer; the newcomer's help overlays are dismissed on the way.</summary>
    public PopupBattleResult UntilResult(double seconds = 60)
    {
        Until(() =>
        {
            Tutorial.CloseTutorial();
            return Popup<PopupBattleResult>() is { _battleAck: not null };
        }, seconds, "the battle's result");
        return Popup<PopupBattleResult>()!;
    }

    /// <summary>
    /// Takes the battle result as a player does, once it has the server's answer: each follow-up
    /// it opens (a first-clear hero, rewards, a level reached) is closed with its own button, and a
    /// press on the result walks the queue on, until its buttons act and its gauge stands.
    /// </summary>
    public PopupBattleResult WalkResult(double seconds = 60)
    {
        var result = UntilResult(seconds);
        var frames = 0;
        // A series' banner stays over the result.
        Until(() => Player.WorldPlayer.WalkResult(result, ref frames, popup => popup is PopupStageRepeat), what: "the result's follow-ups");
        return result;
    }

    /// <summary>Clicks a button of a popup by its path under the popup's layout.</summary>
    public void Click(Component popup, string path)
    {
        var button = popup.Owner.Find(path)?.Get<UIButton>();
        Assert.NotNull(button);
        button!.Click();
    }

    /// <summary>The environment file with some values replaced, served in place of the one on disk.</summary>
    public void ServeEnvironment(params (string key, string value)[] values)
    {
        var doc = new System.Xml.XmlDocument();
        doc.Load(Path.Combine(Server.ConfigFiles.Folder, "Environment.xml"));
        foreach (var (key, value) in values)
        {
            var row = (System.Xml.XmlElement?)doc.SelectSingleNode($"/Root/Row[@Environment='{key}']");
            Assert.NotNull(row);
            row!.SetAttribute("Value", value);
        }
        Server.ConfigFiles.Switches.Body("Environment.xml", doc.OuterXml);
    }

    /// <summary>
    /// Every connector has sent and applied all it was given. The director's clear state asks
    /// less (one idle connector is enough), so a call still waiting in the normal queue passes it.
    /// </summary>
    public static bool AllCallsDone()
    {
        if (WWWRequest.InFlight > 0) return false;
        for (var k = WebConnector.eType.normal; k < WebConnector.eType.size; k++)
        {
            var c = WebConnector.GetInstance(k);
            if (c._requestQueue.Count > 0 || c._currentFormat != null) return false;
        }
        return true;
    }

    /// <summary>Whether the server holds a client save of that type for some account.</summary>
    public bool ServerHasClientSave(ClientSave.eType type)
    {
        using var db = Server.Store.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = $"SELECT count(*) FROM client_save WHERE type = {(int)type}";
        return (long)cmd.ExecuteScalar()! > 0;
    }

    public long Accounts()
    {
        using var db = Server.Store.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM account";
        return (long)cmd.ExecuteScalar()!;
    }

    public void Dispose()
    {
        // The tables and the session are process-wide; the next test starts without them.
        Engine.Platform.Analytics.AnalyticsUploader.ResetShared();
        TableManager.ClearData();
        Host.Dispose();
        WebConnector.ResetSession();
        Global.Reset();
        PopupPlatformLogin.IsAnswer = false;
        EngineLog.SetSink(_oldSink);
        ConfigLoader.ServerOrigin = null;
        Option.DeleteAll();
        Prefs.Use(null);
        _dataScope.Dispose();
        Game.Client.Net.Config._dicEnvironmentConfig = new(StringComparer.Ordinal);
        Game.Client.Net.Config._dicConnectConfig = new(StringComparer.Ordinal);
        Game.Client.Net.Config._dicParticialConnectConfig = new(StringComparer.Ordinal);
        Log.LogEnable(true);
        Log._isDetail = false;
        Server.StopAsync().GetAwaiter().GetResult();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

public class StartRoadTests
{
    private static void SignInAsGuest(RoadFixture f)
    {
        f.ChooseGuest();
        // The normal connector itself idle: the clear state holds while another connector is idle,
        // even as the main scene's first calls (the intro's save) still wait for their ping.
        f.UntilMain(RoadFixture.AllCallsDone, "the main scene with every call answered");
    }

    [Fact]
    public void A_fresh_start_signs_in_a_guest_and_the_next_start_signs_in_the_same_guest()
    {
        using var f = new RoadFixture();
        f.Until(() => f.Popup<PopupPolicy>() != null, what: "the terms popup");
        Assert.Equal(LoginScene.SceneName, f.Scene);
        Assert.Equal(Util.GetCurrentTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            Option.GetOption(Option.OptionType.FirstOpenDateTime, ""));
        Assert.True(TableManager.Instance.isLoaded);
        Assert.Equal(0, f.Server.Switches.Count("getSession"));

        // Agreeing to one item twice is not agreeing to both.
        var policy = f.Popup<PopupPolicy>()!;
        Assert.Equal(2, policy._agreeCount);
        f.Click(policy, "Terms/Button");
        f.Click(policy, "Terms/Button");
        f.Host.Step(30);
        Assert.NotNull(f.Popup<PopupPolicy>());
        Assert.Equal("", Option.GetOption(Option.OptionType.ServicesPolicy, ""));
        f.Click(policy, "Privacy/Button");
        Assert.Equal("1", Option.GetOption(Option.OptionType.ServicesPolicy, ""));

        SignInAsGuest(f);
        var guest = Global.LoginID;
        Assert.True(Guid.TryParse(guest, out _), "the guest id is a new GUID");
        var userId = Global.Instance._User._id;
        Assert.True(userId > 0);
        Assert.NotEqual("", WebConnector._requestKey);
        Assert.Equal(1L, f.Accounts());
        Assert.Equal(["Title", "Loading", "Login", "Loading", "Intro", "Loading", "Main"], f.ScenesSeen);
        Assert.True(AnalyticsIntegration.Instance.Initialized && CrashReportIntegration.Instance.Initialized
            && AdsIntegration.Instance.Initialized && PushHandler.Instance.Initialized && CloudServiceManager.Instance.Initialized);
        Assert.Equal(1, Collected.Count(f.Server, "engine", "i_open_complete"));
        // The first main scene after the intro schedules the sample's enabled retention reminders (the one at -1 min is off).
        Assert.Equal([100001, 100002], PushHandler.Instance.Manager!.Queue.Select(n => n.Id).Order());

        // The main scene sends the intro's save as it opens; the next start reads it from the server.
        f.Until(() => f.ServerHasClientSave(ClientSave.eType.Intro) && RoadFixture.AllCallsDone(), what: "the intro's save on the server");
        f.NewRun();
        f.ScenesSeen.Clear();
        SignInAsGuest(f);
        // The intro was passed once: the second start goes straight to the main scene.
        Assert.Equal(["Title", "Loading", "Login", "Loading", "Main"], f.ScenesSeen);
        Assert.Equal(1, Collected.Count(f.Server, "engine", "i_policy_complete"));
        Assert.Equal(guest, Global.LoginID);
        Assert.Equal(userId, Global.Instance._User._id);
        Assert.Equal(1L, f.Accounts());
        Assert.Equal(2, Collected.Count(f.Server, "engine", "i_open_complete"));
        // The sample configuration's log flag "1" keeps the log on without the calls' bodies and timings.
        Assert.Equal(0, f.LinesWith(" Input: ") + f.LinesWith(" Output: ") + f.LinesWith("ReqTime"));
    }

    [Fact]
    public void The_log_flag_2_adds_each_calls_request_and_answer_with_the_secrets_hidden()
    {
        using var f = new RoadFixture();
        f.ServeEnvironment(("CLIENT_LOG_FLAG", "2"));
        f.Until(() => f.Popup<PopupPolicy>() != null, what: "the terms popup");
        var policy = f.Popup<PopupPolicy>()!;
        f.Click(policy, "Terms/Button");
        f.Click(policy, "Privacy/Button");
        SignInAsGuest(f);
        Assert.True(f.LinesWith("/api/Connect/ Input: ") >= 1);
        Assert.True(f.LinesWith("/api/Connect/ Output: ") >= 1);
        Assert.True(f.LinesWith("ReqTime : ") >= 1);
        lock (f.Lines)
        {
            Assert.DoesNotContain(f.Lines, l => l.Contains(Global.LoginID, StringComparison.Ordinal));
            Assert.DoesNotContain(f.Lines, l => l.Contains(WebConnector._requestKey, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_status_strip_names_the_download_while_its_question_shows_and_while_it_runs()
    {
        using var f = new RoadFixture();
        string Strip() => LoginScene.Current?._loginState?.Text ?? "";
        MsgBoxBase? Question() =>
            PatchManager.Current is { State: PatchManager.PATCH_STATE.GET_PATCH_CHECK } pm ? f.Box(LoginScene.PatchQuestion(pm.GetDownLoadSize(), pm.GetDownLoadTime())) : null;
        // Stepped by hand: the fixture's own waits would answer the question at once.
        Assert.True(f.Host.StepUntilReal(() => Question() != null, TimeSpan.FromSeconds(15)), "no download question");
        Assert.Equal(TableManager.CommonString(LoginScene.TextPatchWaiting), Strip());
        Question()!.Press(LoginScene.ButtonYes);
        Assert.Equal(TableManager.CommonString(LoginScene.TextPatchDownloading), Strip());
        f.Until(() => f.Popup<PopupPolicy>() != null, what: "the terms popup");
    }

    [Fact]
    public void A_guest_chosen_as_soon_as_the_choice_shows_still_signs_in()
    {
        using var f = new RoadFixture();
        Option.SetOption(Option.OptionType.ServicesPolicy, "1");
        f.Until(() => f.Popup<PopupPlatformLogin>() != null, what: "the first-login choice");
        // On a quick machine the choice comes within the repeat guard's window of the first
        // sign-in's calls: a send of each just now (or the first sign-in's own, when it was less
        // than the window ago) keeps the window open. The choice's own sign-in is a new one and
        // must not be dropped as a repeat.
        foreach (var call in new WWWData[] { WebConnector.Instance.Add<WWWGetSession>(), WebConnector.Instance.Add<WWWConnect>() })
        {
            CheckRequestSpanTime.Check(new WebFormat { _www = call });
            Assert.False(CheckRequestSpanTime.Check(new WebFormat { _www = call }));
            call.Dispose();
        }
        f.ChooseGuest(atOnce: true);
        f.UntilMain(RoadFixture.AllCallsDone, "the main scene after a quick choice");
        Assert.Equal(2, f.Server.Switches.Count("getSession"));
        Assert.Equal(1L, f.Accounts());
    }

    [Fact]
    public void A_start_after_a_run_that_ended_with_its_login_batch_waiting_reaches_the_main_scene()
    {
        using var f = new RoadFixture();
        // The run before ended while its batch waited (a failed call's box still open): its loader
        // object never got destroyed, and its world no longer steps.
        var stale = new SceneObject(WWWGameDataLoader.ObjectName);
        LoadingScene._Loader = stale;
        f.NewRun();
        Assert.True(stale.IsAlive);
        Option.SetOption(Option.OptionType.ServicesPolicy, "1");
        SignInAsGuest(f);
        Assert.Null(LoadingScene._Loader);
    }

    [Fact]
    public void The_google_button_of_the_desktop_shows_the_no_sign_in_toast_and_the_choice_stays()
    {
        // A plain desktop ("--device desktop"): no sign-in service, only the toast.
        Engine.Platform.DeviceForm.PlainDesktop = true;
        using var reset = new Reset(() => Engine.Platform.DeviceForm.PlainDesktop = false);
        using var f = new RoadFixture();
        Option.SetOption(Option.OptionType.ServicesPolicy, "1");
        f.Until(() => f.Popup<PopupPlatformLogin>() != null, what: "the first-login choice");
        Assert.False(f.Popup<PopupPlatformLogin>()!.Owner.Find("State/IOS")!.ActiveSelf);
        f.Click(f.Popup<PopupPlatformLogin>()!, "State/AOS/Google/Button");
        f.Host.Step(10);
        // The toast is on screen, and no sign-in was asked of the cloud services.
        var toast = InstanceMsg.Instance.Owner.Find("Top/Msg");
        Assert.Equal(PopupPlatformLogin.NoSignInText, toast?.Find("Msg")?.Get<UILabel>()?.Text);
        Assert.Equal(0, f.LinesWith("cloud: Google sign-in asked"));
        Assert.NotNull(f.Popup<PopupPlatformLogin>());
        Assert.Equal(0, f.Server.Switches.Count("Integration"));
        Assert.Equal(LoginScene.SceneName, f.Scene);
    }

    [Fact]
    public void A_forced_version_stops_at_the_update_box_which_only_opens_the_store_page()
    {
        using var f = new RoadFixture();
        f.ServeEnvironment(("CLIENT_FORCED_VERSION", "2"));
        var opened = new List<string>();
        var old = UrlOpener.SetLauncher(opened.Add);
        try
        {
            f.Until(() => TableManager.HasInstance && f.Box(TableManager.CommonString(LoginScene.TextForcedUpdate)) != null, what: "the update box");
            var box = f.Box(TableManager.CommonString(LoginScene.TextForcedUpdate))!;
            box.Press();
            f.Host.Step(30);
            Assert.Equal(["https://store.example.com/app/palmora"], opened);
            Assert.NotNull(f.Box(TableManager.CommonString(LoginScene.TextForcedUpdate)));
            Assert.Equal(LoginScene.SceneName, f.Scene);
            Assert.Equal(0, f.Server.Switches.Count("getSession"));
        }
        finally
        {
            UrlOpener.SetLauncher(old);
        }
    }

    [Theory]
    [InlineData(-60, 60, true)]
    [InlineData(-120, -60, false)]
    [InlineData(0, 0, false)]
    public void Inside_the_maintenance_window_the_maintenance_popup_bars_the_way(int startMinutes, int endMinutes, bool inside)
    {
        using var f = new RoadFixture();
        Option.SetOption(Option.OptionType.ServicesPolicy, "1");
        var now = Util.GetCurrentTime();
        string At(int minutes) => minutes == 0 ? "" : now.AddMinutes(minutes).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        f.ServeEnvironment(("MAINTERNANCE_START_TIME", At(startMinutes)), ("MAINTERNANCE_END_TIME", At(endMinutes)));
        if (inside)
        {
            f.Until(() => f.Popup<PopupMaintenance>() != null, what: "the maintenance popup");
            var popup = f.Popup<PopupMaintenance>()!;
            Assert.StartsWith("The server is under maintenance until ", popup.MessageText);
            f.Click(popup, "Yes");
            // No link of its own: the board's list page, on the server the game talks to.
            Assert.StartsWith(WebConnector.getConnectURL(null, "notice?ppk=sample-project&l="), PMNotice.LastShown);
            f.Host.Step(30);
            Assert.NotNull(f.Popup<PopupMaintenance>());
            Assert.Equal(0, f.Server.Switches.Count("getSession"));
        }
        else
        {
            f.Until(() => f.Popup<PopupPlatformLogin>() != null, what: "the sign-in");
            Assert.Null(f.Popup<PopupMaintenance>());
        }
    }

    [Theory]
    [InlineData("Environment.xml")]
    [InlineData("AssetBundleCRC.xml")]
    [InlineData("Connect.xml")]
    public void A_configuration_file_that_cannot_be_had_leads_back_to_the_title(string file)
    {
        using var f = new RoadFixture();
        f.Server.ConfigFiles.Switches.Malformed(file, 1000);
        var text = "";
        f.Until(() => TableManager.HasInstance && f.Box(text = TableManager.CommonString(LoginScene.TextConfigFailed)) != null,
            what: "the configuration box");
        Assert.Equal(ConfigLoader.RetryLimit + 1, f.Server.ConfigFiles.Switches.Requests(file) - (file == "Environment.xml" ? 1 : 0));
        f.Box(text)!.Press();
        f.Until(() => f.Scene == TitleScene.SceneName, what: "the title");
        Assert.Equal(SceneDirector.LoadingType.FadeEffect, SceneDirector.Instance.LastLoadingType);
    }

    [Fact]
    public void Without_network_the_title_asks_to_retry_and_starts_over()
    {
        using var f = new RoadFixture();
        ConfigLoader.ServerOrigin = "http://127.0.0.1:9";
        f.NewRun();
        f.Until(() => f.Box(TitleScene.NetworkFailedText) != null, what: "the network box");
        var first = f.Host.World.Roots.First(r => r.Get<TitleScene>() != null).Get<TitleScene>();
        f.Box(TitleScene.NetworkFailedText)!.Press();
        f.Until(() => f.Host.World.Roots.Any(r => r.Get<TitleScene>() is { } t && !ReferenceEquals(t, first)), what: "a new title scene");
        Assert.Equal(TitleScene.SceneName, f.Scene);
        Assert.Equal(0, f.LinesWith("TOLV - TitleScene.InvokeInitScene 1"));
    }

    [Fact]
    public void The_name_input_refuses_a_wrong_length_or_a_banned_word_before_asking_and_sends_a_good_name()
    {
        using var f = new RoadFixture();
        Option.SetOption(Option.OptionType.ServicesPolicy, "1");
        SignInAsGuest(f);
        var popup = PopupManager.Instance.Show<PopupNameInput>(PopupManager.PopupAnimation.Open)!;
        popup.InitPopup(true);
        var refused = TableManager.String(PopupNameInput.WrongLengthTextId);

        popup.InputText = "a";
        f.Click(popup, "OK");
        Assert.NotNull(f.Box(refused));
        MsgBox.Instance.Close(f.Box(refused)!.Owner);
        popup.ChangeName("abcdefghijk", null);
        Assert.NotNull(f.Box(refused));
        MsgBox.Instance.Close(f.Box(refused)!.Owner);
        popup.InputText = "abcdefghijkl";
        Assert.Equal("abcdefghij", popup.InputText);
        // The word check comes before the length: a banned name of a fine length never leaves.
        var banned = TableManager.String(PopupNameInput.ProhibitedTextId);
        popup.InputText = "TheAdmin";
        f.Click(popup, "OK");
        Assert.NotNull(f.Box(banned));
        MsgBox.Instance.Close(f.Box(banned)!.Owner);
        // Refused before any call was made: nothing is queued, in flight or on its way.
        Assert.Empty(WebConnector.Instance.Owner.GetAll<WWWChangeName>());
        Assert.Equal(0, f.Server.Switches.Count("ChangeName"));

        popup._input!.Value = "Aster\n";
        popup.OnSubmit();
        Assert.Equal("Aster", popup.InputText);
        f.Host.Step(30);
        f.Click(popup, "OK");
        f.Until(() => f.Popup<PopupNameInput>() == null, what: "the renamed player");
        Assert.Equal(1, f.Server.Switches.Count("ChangeName"));
        Assert.Equal(1, Collected.Count(f.Server, "engine", "i_nickname_complete"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Developer_buttons_and_the_wait_for_them_are_there_only_for_developers(bool developer)
    {
        DeveloperSettings.IsDeveloper = developer;
        try
        {
            using var f = new RoadFixture();
            Option.SetOption(Option.OptionType.ServicesPolicy, "1");
            f.Until(() => f.LinesWith("Start Login") > 0, what: "the sign-in step");
            var login = f.Host.World.Roots.Select(r => r.Get<LoginScene>()).First(l => l != null)!;
            foreach (var name in new[] { "Login", "Create", "ServerSelect", "LocalSaveReset", "GuestID", "TimeServer" })
                Assert.Equal(developer, login._login!.Find(name)!.ActiveSelf);
            if (!developer)
            {
                f.Until(() => f.Popup<PopupPlatformLogin>() != null, what: "the sign-in without a tap");
                return;
            }
            f.Host.Step(30);
            // Waiting for the tap: the session call is not even made.
            Assert.Empty(WebConnector.Instance.Owner.GetAll<WWWGetSession>());
            Assert.Equal(0, f.Server.Switches.Count("getSession"));
            login._login!.Find("Login")!.Get<UIButton>()!.Click();
            f.Until(() => f.Popup<PopupPlatformLogin>() != null, what: "the sign-in after the tap");
        }
        finally
        {
            DeveloperSettings.IsDeveloper = false;
        }
    }
}

/// <summary>Runs an action when disposed (a setting a test changed goes back).</summary>
internal sealed class Reset(Action undo) : IDisposable
{
    public void Dispose() => undo();
}
