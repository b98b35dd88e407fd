using System.Globalization;
using Engine.Platform;
using Game.Client.Popups.Battle;

namespace Server.Tests;

/// <summary>
/// The game's analytics against the local server's collector: what a player's road leaves there,
/// service by service, with the staff rule and the skip list.
/// </summary>
public class AnalyticsRoadTests
{
    private static readonly CultureInfo Us = CultureInfo.GetCultureInfo("en-US");

    private static string Today => Util.GetCurrentTime().ToString("yyyy-MM-dd", Us);

    /// <summary>The 13 parameters of a game event of the signed-in player.</summary>
    private static string Game(string name, long count, params string[] vals)
    {
        var u = Global.Instance._User;
        var v = vals.Concat(Enumerable.Repeat("0", 5 - vals.Length)).ToArray();
        return $"{name} [Count=#{count}, EventTime={Today}, Language=English, Store=aos, UDID={DeviceInfo.DeviceId}, UserId=#{u._id}, "
            + $"CreateTime={u._createTime.ToString("yyyy-MM-dd HH:mm:ss", Us)}, level=#{u.GetTeamLevel()!._teamLevel}, "
            + $"Val1={v[0]}, Val2={v[1]}, Val3={v[2]}, Val4={v[3]}, Val5={v[4]}]";
    }

    private static string Dates(string install) => $"install_date={install}, log_date={Today}";

    private static string Count(int item) => Global.Instance._inventory.GetCount(item).ToString(CultureInfo.InvariantCulture);

    private static List<CollectedEvent> Since(RoadFixture f, ref int seen)
    {
        var rows = Collected.Rows(f.Server);
        var fresh = rows.Skip(seen).ToList();
        seen = rows.Count;
        return fresh;
    }

    private static void Settle(RoadFixture f) => f.Until(RoadFixture.AllCallsDone, what: "every call answered");

    private static readonly string[] BattleNames = ["i_stage_play", "i_stage_clear", "i_stage_fail", "battle"];

    [Fact]
    public void A_first_start_a_battle_a_gacha_draw_a_mission_reward_and_a_day_change_leave_the_listed_events()
    {
        using var f = new RoadFixture();
        f.SignInAsGuest();
        Settle(f);
        var seen = 0;
        var rows = Since(f, ref seen);
        var id = Global.Instance._User._id.ToString(CultureInfo.InvariantCulture);
        var install = Today;
        Assert.Equal(install, Option.GetOption(Option.OptionType.FirstOpenDateTime, ""));
        Assert.All(rows, r => Assert.Equal(DeviceInfo.DeviceId, r.Install));

        // ---- the first start: the title's "open", the patch, the login's user id and account, the intro, the menu's advert offer
        Assert.Equal([
            $"i_open_complete [{Dates(install)}]", $"i_patch_complete [{Dates(install)}]",
            $"i_intro_complete [{Dates(install)}]", $"i_ad_reward [{Dates(install)}, option1=accessReward2, option3=]",
        ], Collected.Of(rows, "engine"));
        // The cloud services are ready from the title on here, so the cloud hears "open" too; the game events are its alone.
        Assert.Equal([
            $"i_open_complete [{Dates(install)}]", $"i_patch_complete [{Dates(install)}]",
            Game("login_new", 1), Game("login", 1, Count(1), Count(12), Count(2), Count(31)),
            $"i_intro_complete [{Dates(install)}]", $"i_ad_reward [{Dates(install)}, option1=accessReward2, option3=]",
            // The day's first login: the snapshot of a player with no stage cleared in world 1.
            Game("schedule", 1, Count(1), Count(12), Count(2), Count(31), "1001"),
            Game("schedule_1", 1, Count(121), Count(122), Count(123), Count(124), Count(125)),
            Game("schedule_2", 1, Count(131), Count(132), Count(133), Count(134), Count(135)),
        ], Collected.Of(rows, "cloud"));
        Assert.Equal(["language [value=English]", "languageOS [value=" + SupportLanguageList.GetLocale() + "]"],
            Collected.Of(rows, "cloud", "property").Distinct().Order());
        // The social SDK ends its start after the title's "open": that one never reaches it.
        Assert.Equal([
            $"i_patch_complete [{Dates(install)}]", $"i_intro_complete [{Dates(install)}]",
            $"i_ad_reward [{Dates(install)}, option1=accessReward2, option3=]",
        ], Collected.Of(rows, "social"));
        Assert.Equal(["activate_app"], Collected.Of(rows, "social", "activation"));
        Assert.Equal(["activate_app"], Collected.Of(rows, "attribution", "activation"));
        Assert.Empty(Collected.Of(rows, "attribution"));
        // The user id goes to the engine, cloud and attribution services at each connect; the second service starts later.
        foreach (var service in (string[])["engine", "cloud", "attribution"])
            Assert.All(rows.Where(r => r.Service == service && r.Kind == "user"), r => Assert.Equal(id, r.Account));
        Assert.Contains(rows, r => r.Service == "attribution" && r.Kind == "user");
        Assert.Equal(["app_start", "app_start_timed [step=start, source=integration]", "app_start_timed_end"], Collected.Of(rows, "second"));
        Assert.All(rows.Where(r => r.Service is "engine" or "cloud" && r.Kind == "event" && r.Name.EndsWith("_complete", StringComparison.Ordinal)
            && r.Name != "i_open_complete" && r.Name != "i_patch_complete"), r => Assert.Equal(id, r.Account));

        // ---- a battle: 1-1 started from the menu's battle start, won and cleared for the first time
        var stage = TableManager.Get<DesignStage>()!.GetStage(1, 1)!;
        Option.SetOption(Option.OptionType.InGame_GameSpeed, 1);
        GlobalMenu.Existing!.BattleStart(1);
        f.Until(() => SceneDirector.GetCurScene() is BattleScene { _battleData: not null }, what: "the battle scene");
        f.Host.FrameTime = 1f / 30f;
        var result = f.WalkResult();
        f.Click(result, "Buttons/Home/Close");
        f.Until(() => f.Scene == MainScene.SceneName && !SceneDirector.Instance.IsChangeScene() && RoadFixture.AllCallsDone(), what: "the main scene again");
        rows = Since(f, ref seen).Where(r => BattleNames.Contains(r.Name)).ToList();
        var options = $"option1={stage._id}, option2=1, option3=1, option4=100001";
        Assert.Equal([$"i_stage_play [{Dates(install)}, {options}]", $"i_stage_clear [{Dates(install)}, {options}]"], Collected.Of(rows, "engine"));
        Assert.Equal([$"i_stage_play [{Dates(install)}, {options}]", $"i_stage_clear [{Dates(install)}, {options}]"], Collected.Of(rows, "social"));
        var world = TableManager.Get<DesignWorld>()!.GetData(1)!;
        Assert.Equal([
            $"i_stage_play [{Dates(install)}, {options}]",
            Game("battle", 1, "0", TableManager.GetKorean(world._name), "1", "1", "1"),
            $"i_stage_clear [{Dates(install)}, {options}]",
        ], Collected.Of(rows, "cloud"));

        // ---- the day's free gacha draw
        // The main scene's periodic fetch of the offers.
        WebConnector.Instance.Add<WWWGetGachaList>().Req();
        Settle(f);
        var gacha = WebConnector.Instance.Add<WWWGachaCharacter>();
        var draw = gacha.GetReq<GachaCharacterReq>();
        draw._gachaIdx = 3;
        draw._isFree = true;
        draw._buyCount = 1;
        gacha.Req();
        Settle(f);
        var offer = GachaManager.Instance.GetGachaGroup(3)!;
        var offerName = offer._name.Count > 0 && int.TryParse(offer._name[0], out var nameId) ? TableManager.GetKorean(nameId) : "0";
        rows = Since(f, ref seen);
        Assert.Equal([Game("gacha", 1, "3", offerName, offer._saleType.ToString(CultureInfo.InvariantCulture), offer._price.ToString(CultureInfo.InvariantCulture), "1")],
            Collected.Of(rows, "cloud").Where(r => r.StartsWith("gacha ", StringComparison.Ordinal)));

        // ---- the daily board's mission of a linked account, claimed once the account is linked
        foreach (var b in MsgBox.Instance.Open.ToList()) MsgBox.Instance.Close(b.Owner);
        using (var db = f.Server.Store.Open())
            global::Server.Store.AccountStore.Link(db, null!, Global.Instance._User._id, IntegrationReq.LoginType.GoogleSign, "linked-for-the-mission");
        WWWMissionReward.AddReq([1]);
        Settle(f);
        rows = Since(f, ref seen);
        Assert.Equal([Game("missionReward", 1, "1")], Collected.Of(rows, "cloud").Where(r => r.StartsWith("missionReward ", StringComparison.Ordinal)));
        using (var db = f.Server.Store.Open())
            global::Server.Store.AccountStore.Exec(db, null, "DELETE FROM integration WHERE account_id = $a", ("$a", Global.Instance._User._id));

        // ---- the next game day: a later start sends the login and the daily snapshot with its two item snapshots
        f.NewRun();
        f.Host.SetWallClock(DateTime.UtcNow.AddDays(1));
        f.SignInAsGuest();
        Settle(f);
        rows = Since(f, ref seen);
        var cleared = StageManager.Instance.GetMaxClearStage(1)!._stage;
        Assert.Equal([
            Game("login", 1, Count(1), Count(12), Count(2), Count(31)),
            Game("schedule", 1, Count(1), Count(12), Count(2), Count(31), (1000 + cleared).ToString(CultureInfo.InvariantCulture)),
            Game("schedule_1", 1, Count(121), Count(122), Count(123), Count(124), Count(125)),
            Game("schedule_2", 1, Count(131), Count(132), Count(133), Count(134), Count(135)),
        ], Collected.Of(rows, "cloud").Where(r => r.Contains("Count=#", StringComparison.Ordinal)));
        Assert.Equal([$"i_open_complete [{Dates(install)}]", $"i_patch_complete [{Dates(install)}]"],
            Collected.Of(rows, "engine").Where(r => r.StartsWith("i_open", StringComparison.Ordinal) || r.StartsWith("i_patch", StringComparison.Ordinal)));
        Assert.DoesNotContain(rows, r => r.Name == "i_intro_complete" || r.Name == "login_new");
    }

    [Fact]
    public void A_staff_account_sends_no_marketing_or_game_events_but_its_user_id_language_and_screens_go_out()
    {
        using var f = new RoadFixture();
        f.SignInAsGuest();
        Settle(f);
        using (var db = f.Server.Store.Open())
            global::Server.Store.AccountStore.Exec(db, null, "UPDATE account SET permission = 1 WHERE id = $id", ("$id", Global.Instance._User._id));
        var seen = Collected.Rows(f.Server).Count;

        // A later start on the next day: the tester's login, daily snapshot and advert offer stay home.
        f.NewRun();
        f.Host.SetWallClock(DateTime.UtcNow.AddDays(1));
        f.SignInAsGuest();
        Settle(f);
        Assert.Equal(accountPermission.eType.ACCOUNT_TESTER, WebConnector.Instance._accountPermission);
        GlobalMenu.Existing!.BattleStart(1);
        f.Until(() => SceneDirector.GetCurScene() is BattleScene { _battleData: not null }, what: "the battle scene");
        var rows = Since(f, ref seen);
        // Before the login answer the permission is still 0: the title's "open" and the patch go out as for anyone.
        Assert.Equal(["i_open_complete", "i_patch_complete"], rows.Where(r => r.Kind == "event" && r.Service == "engine").Select(r => r.Name));
        Assert.DoesNotContain(rows, r => r.Name is "login" or "schedule" or "schedule_1" or "schedule_2" or "i_ad_reward" or "i_stage_play");
        Assert.Contains(rows, r => r.Kind == "user" && r.Service == "cloud" && r.Account == Global.Instance._User._id.ToString(CultureInfo.InvariantCulture));
        Assert.Contains(rows, r => r.Kind == "property" && r.Name == "languageOS");
    }

    [Fact]
    public void The_skip_list_keeps_the_kinds_it_names_at_home()
    {
        using var f = new RoadFixture();
        f.ServeEnvironment(("ANALYTICS_SKIP_LIST", ",2,,"));
        f.SignInAsGuest();
        Settle(f);
        var cloud = Collected.Rows(f.Server).Where(r => r.Service == "cloud" && r.Kind == "event").Select(r => r.Name).ToList();
        Assert.DoesNotContain("login_new", cloud);
        Assert.Contains("login", cloud);
    }
}

