/*
 * Drives WWWGameDataLoader from start to finish against the canned server of LoginBatch. SignedIn
 * prepares a fixture, StartBatch resets the model and starts the loader, and RunBatch waits for
 * the loader object to disappear, which is how a completed batch shows. The failure tests set a
 * fault on the server's switches first, wait for the failure box, and then press it to reach the
 * title. Faults and call counts live in those switches, so they are cleared before each batch
 * whose calls are counted.
 */
namespace Server.Tests;

/// <summary>
/// The login batch against a server answering a small fixed player: the model it builds whatever
/// the answer order, and where a failing call leaves the player.
/// </summary>
public class LoginBatchTests
{
    /// <summary>
    /// Mission rows use criteria 73, 21 and 8; ids 1 and 22 are loaded without a mission row here.
    /// </summary>
    private const string CriteriaXml =
        "<Root><Row id=\"1\" /><Row id=\"8\" /><Row id=\"21\" /><Row id=\"22\" /><Row id=\"73\" /></Root>";

    /// <summary>Board 1 of the canned player counts heroes held, the tower level and the highest research level.</summary>
    private const string MissionXml = "<Root><Row id=\"1\" /></Root>";
    /// <summary>
    /// The target of 10 lies above the 2, 3 and 4 the canned player reaches, so the tests see the
    /// plain counts.
    /// </summary>
    private const string MissionListXml = "<Root>"
        + "<Row id=\"11\" missionId=\"1\" criteriaType=\"73\" criteriaValue=\"10\" />"
        + "<Row id=\"12\" missionId=\"1\" criteriaType=\"21\" criteriaValue=\"10\" />"
        + "<Row id=\"13\" missionId=\"1\" criteriaType=\"8\" criteriaValue=\"10\" /></Root>";

    /// <summary>
    /// The caller owns the fixture and disposes it. The design tables are loaded before the batch
    /// starts because the mission answer is counted against their rows.
    /// </summary>
    private static NetFixture SignedIn()
    {
        LoginBatch.ResetModel();
        var f = new NetFixture(calls: LoginBatch.CannedServer());
        f.SignIn();
        TableLoader.LoadText(TableManager.Instance, typeof(DesignCriteria), CriteriaXml);
        TableLoader.LoadText(TableManager.Instance, typeof(DesignMission), MissionXml);
        TableLoader.LoadText(TableManager.Instance, typeof(DesignMissionList), MissionListXml);
        f.PassGuard();
        return f;
    }

    /// <summary>Starts the batch as the loading scene does; the calls record the order their answers were handled in.</summary>
    private static (SceneObject obj, List<string> handled) StartBatch()
    {
        // Resets again although SignedIn did so, since signing in or an earlier batch on the same
        // fixture may have filled parts of the model.
        LoginBatch.ResetModel();
        var obj = new SceneObject(WWWGameDataLoader.ObjectName);
        var loader = obj.Add<WWWGameDataLoader>();
        LoadingScene._Loader = obj;
        loader.Init();
        // The callbacks are attached after Init, when the loader's two lists are read, and before
        // control returns to the test. Each assignment replaces a callback already set on that
        // call.
        var handled = new List<string>();
        foreach (var call in loader._LoadDataList.Concat(loader._asyncLoadDataList))
            call._callBack = c => handled.Add(LoginBatch.CallName(c.GetType()));
        return (obj, handled);
    }

    /// <summary>
    /// Runs a batch that must succeed: the loader object dies within 20 seconds, the loading scene
    /// lets go of it, and no message box is left open.
    /// </summary>
    private static List<string> RunBatch(NetFixture f)
    {
        var (obj, handled) = StartBatch();
        f.Until(() => !obj.IsAlive, seconds: 20);
        Assert.Null(LoadingScene._Loader);
        Assert.Empty(f.Boxes);
        return handled;
    }

    [Fact]
    public void Answers_in_reverse_order_build_the_same_model_fixed_criteria_included()
    {
        using var f = SignedIn();
        // Drops the counts made during sign-in, so that the check for exactly one request per call
        // covers the batch alone.
        f.Server.Switches.ClearAll();
        var inOrder = RunBatch(f);
        var model = LoginBatch.Model();
        foreach (var name in LoginBatch.All) Assert.Equal(1, f.Server.Switches.Count(name));
        // Holds only while the sequential list has exactly four calls; adding one means changing
        // this number.
        Assert.Equal(LoginBatch.Sequential, inOrder.Take(4));

        f.Server.Switches.ClearAll();
        // The first parallel call waits longest and the last only 40 ms. With three calls the
        // delays would be 120, 80 and 40 ms, so the answers come back in reverse.
        for (var i = 0; i < LoginBatch.Parallel.Length; i++)
            f.Server.Switches.Set(LoginBatch.Parallel[i], new TestSwitches.Fault { DelayMs = (LoginBatch.Parallel.Length - i) * 40 });
        f.PassGuard();
        var reversed = RunBatch(f);
        // The mission list answered before the heroes, tower and upgrades it counts.
        Assert.True(reversed.IndexOf("GetMission") < reversed.IndexOf("GetCharacters"), string.Join(",", reversed));
        Assert.True(reversed.IndexOf("GetMission") < reversed.IndexOf("GetTower"));

        var again = LoginBatch.Model();
        // Compares part by part, so the failure message names the part and shows both texts.
        foreach (var (part, value) in model) Assert.True(value == again[part], $"{part}: {value} <> {again[part]}");
        Assert.Equal("11=2 12=3 13=4", again["fixed criteria"]);
        // Absolute values as well, because two equally empty models would pass the comparison
        // above.
        Assert.Equal(2, Global.Instance._inventory._char.Count());
        Assert.Equal(3, Global.Instance._towerManager._tower._level);
        Assert.Equal([7, 8], GachaManager.Instance._gachaGroupList.Keys.Order());
    }

    /// <summary>Starts the batch with one call refused and waits for the failure box it ends on.</summary>
    private static SceneObject StartRefused(NetFixture f, string call)
    {
        // Cleared before the fault is set, since clearing afterwards would remove it. The wait
        // then matches the whole box text, whose code C tells a refused call from the N of a
        // failed network check.
        f.Server.Switches.ClearAll();
        f.Server.Switches.Set(call, new TestSwitches.Fault { Result = WWWData.STATE.STATE_ERROR });
        var (obj, _) = StartBatch();
        f.Until(() => f.Boxes.Any(b => b.Text == NetFixture.FailedText + "\n ErrorCode : C"));
        return obj;
    }

    /// <summary>Presses the only box and waits for the title.</summary>
    private static void BackToTitle(NetFixture f)
    {
        // Single also asserts that exactly one box is open. The wait asks for the end of the scene
        // change too, as the active name alone does not show that the change is over.
        f.Boxes.Single().Press();
        f.Until(() => f.Host.World.Scenes.ActiveName == "Title" && !SceneDirector.Instance.IsChangeScene());
    }

    [Fact]
    public void A_refused_sequential_call_ends_on_the_failure_box_and_the_title_without_sending_the_parallel_calls()
    {
        using var f = SignedIn();
        var obj = StartRefused(f, "GetGachaList");
        // Gives a wrongly sent call 30 steps to reach the server before the zero counts are
        // checked.
        f.Host.Step(30);
        Assert.Equal(0, f.Server.Switches.Count("GetFreeGachaList"));
        foreach (var name in LoginBatch.Parallel) Assert.Equal(0, f.Server.Switches.Count(name));
        Assert.True(obj.IsAlive, "a failed batch never completes");
        BackToTitle(f);
        Assert.False(obj.IsAlive);
    }

    [Fact]
    public void A_refused_parallel_call_ends_on_the_failure_box_and_the_title_removes_the_loader()
    {
        using var f = SignedIn();
        var obj = StartRefused(f, "GetTower");
        // Other parallel calls may still be under way when the box appears, so this waits for the
        // connector's clear state and steps on before checking that the loader has not completed
        // after all.
        f.Until(() => WebConnector.GetClearState());
        f.Host.Step(10);
        Assert.True(obj.IsAlive);
        BackToTitle(f);
        Assert.False(obj.IsAlive);
        Assert.Null(f.Host.World.Find(WWWGameDataLoader.ObjectName));
    }

    [Fact]
    public void A_network_check_that_never_succeeds_ends_on_the_failure_box_not_a_waiting_loading_scene()
    {
        using var f = SignedIn();
        f.Server.Switches.ClearAll();
        f.Server.Switches.Set(LocalServer.PingPath, new TestSwitches.Fault { HttpStatus = 503 });
        var (obj, _) = StartBatch();
        var retryText = WebConnector.Text(WebConnector.CHECK_NET_LANG_ID);
        // Guards the loop below, which recognises the retry box by this text alone.
        Assert.NotEmpty(retryText);
        var retries = 0;
        // Each poll presses a retry box if one is open and counts it, until the failure box
        // appears. The first try needs no press, so with three tries the count would be two.
        f.Until(() =>
        {
            var retry = f.Boxes.FirstOrDefault(b => b.Text == retryText);
            if (retry != null) { retry.Press(); retries++; }
            return f.Boxes.Any(b => b.Text == NetFixture.FailedText + "\n ErrorCode : N");
        }, seconds: 60);
        Assert.Equal(WebConnector.PingTries - 1, retries);
        foreach (var name in LoginBatch.All) Assert.Equal(0, f.Server.Switches.Count(name));

        // Lifts the 503 from the ping path before going back to the title.
        f.Server.Switches.ClearAll();
        BackToTitle(f);
        Assert.False(obj.IsAlive);
    }
}
