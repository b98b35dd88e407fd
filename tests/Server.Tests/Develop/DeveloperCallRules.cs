/*
 * Sends the developer test calls to a server through a raw client and compares the account's
 * database rows before and after. The rules sit in one abstract class, which two sealed classes
 * run, one for each kind of store. Cases pairs a call with a request and the row kinds it may
 * change, and Rows takes the snapshots that are compared; both are static and internal, so the
 * in-game road tests share them. Tests that send a run of test calls move the clock _c.Now on by a
 * second before each one.
 */
using System.Globalization;
using Server.Calls;

namespace Server.Tests.Develop;

public sealed class DeveloperCallRulesTests() : DeveloperCallRules(postgres: false);

/// <summary>
/// The facts are inherited; the trait lets a test run select or leave out the Postgres ones by
/// filter.
/// </summary>
[Trait("Store", "Postgres")]
public sealed class DeveloperCallRulesTestsOnPostgres() : DeveloperCallRules(postgres: true), IOnPostgres;

/// <summary>
/// The developer test calls on the server: a staff account (named by the settings) gets each one
/// with exactly its rows changed; any other account is refused every one with 15, nothing changed,
/// and the refusal written once.
/// </summary>
public abstract class DeveloperCallRules(bool postgres) : IAsyncLifetime
{
    /// <summary>
    /// xunit makes a new instance for each test, so each one has its own client, started before it
    /// and disposed after it.
    /// </summary>
    private readonly RawClient _c = new(postgres);

    public Task InitializeAsync() => _c.StartAsync();

    public Task DisposeAsync() => _c.DisposeAsync().AsTask();

    /// <summary>Every row of the account that a call may change, the account's own columns included.</summary>
    internal static SortedDictionary<string, string> Rows(LocalServer server, int account)
    {
        // Starts from the kinds AccountRows gives and adds two, account and mail_count. Values are
        // plain text, so two snapshots can be compared kind by kind or as a whole.
        var rows = LoginRoadTests.AccountRows(server, account);
        using var db = server.Store.Open();
        using (var cmd = global::Server.Store.AccountStore.Command(db, null,
            "SELECT exp, item_inven_max, char_inven_max FROM account WHERE id = $a", ("$a", account)))
        using (var r = cmd.ExecuteReader())
        {
            // The account must exist, since the columns are read from this row without a further
            // check.
            r.Read();
            // The column order is relied on: exp comes first, and the team experience check below
            // looks at the start of this text.
            rows["account"] = string.Join(" ", Enumerable.Range(0, 3).Select(i => r.GetInt64(i).ToString(CultureInfo.InvariantCulture)));
        }
        using var mail = global::Server.Store.AccountStore.Command(db, null, "SELECT count(*) FROM mail WHERE account_id = $a", ("$a", account));
        rows["mail_count"] = Convert.ToInt64(mail.ExecuteScalar(), CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
        return rows;
    }

    /// <summary>Each test call with a request that changes something, and the kinds of rows it may change.</summary>
    internal static List<(string call, Func<TableSet, ReqParam> req, string[] kinds)> Cases() =>
    [
        ("TestAddItem", _ => new TestAddItemReq(), ["item"]),
        ("TestGold", _ => new TestGoldReq { _isReset = false }, ["currency"]),
        ("TestAddChar", t => new TestAddCharReq { _charId = t.Get<DesignCharacter>()!.DataList[^1]._id, _grade = 3, _level = 7, _enchantLevel = 1 }, ["hero"]),
        ("TestInvenMax", _ => new TestInvenMaxReq(), ["account"]),
        ("TestTeamLevelUp", _ => new TestTeamLevelUpReq { _isAdd = true, _exp = 500 }, ["account"]),
        ("TestClearStage", _ => new TestClearStageReq { _isReset = false, _worldId = 1, _stage = 3 }, ["stage"]),
        ("TestUpgrade", t => new TestUpgradeReq { _data = new UpgradeData { _designId = t.Get<DesignUpgrade>()!.DataList[0]._id, _level = 1 } }, ["upgrade"]),
        ("TestAltarLevel", t => new TestAltarLevelReq { _altarFunctionId = t.Get<DesignAltarFunction>()!.DataList[0]._id, _level = 1 }, ["altar"]),
        ("TestMissionClear", t => new TestMissionClearReq { _missionGroupId = t.Get<DesignMission>()!.DataList[0]._id }, ["mission_progress"]),
        ("TestMissionReset", t => new TestMissionResetReq { _missionGroupId = t.Get<DesignMission>()!.DataList[0]._id }, ["mission_progress"]),
        ("TestAchievement", _ => new TestAchievementReq(), ["achievement"]),
        ("TestStorage", t => new TestStorageReq { _itemId = 1, _count = 10, _mailId = t.Get<DesignMailbox>()!.DataList[0]._id }, ["mail", "mail_count"]),
        ("TestTutorial", _ => new TestTutorialReq { _tutorial = Enumerable.Range(10001, 15).ToList() }, ["client_save"]),
        ("TestResetItem", _ => new TestResetItemReq(), ["item", "currency"]),
        ("TestResetChar", _ => new TestResetCharReq(), ["hero"]),
    ];

    [StoreFact]
    public async Task Each_test_call_of_a_staff_account_changes_only_its_rows()
    {
        var a = await _c.Connect("guest-staff");
        // Added after the connect, so the calls below succeed only if the staff list is consulted
        // when a call arrives, not just at sign-in.
        _c.Server.Settings.StaffLoginIds.Add("guest-staff");
        // Rows for the removals to remove: a mission board's progress, an achievement, a client save.
        await _c.Post<ClientSaveAck>("ClientSave", new ClientSaveReq { _clientSaves = [new ClientSave(10003, "1")] }, a._requestKey);
        var id = a._User._id;
        // RETURNING 1 makes the insert yield a value for Scalar to read.
        _c.Scalar("""
            INSERT INTO achievement (account_id, id, cur_value, max_value, is_reward, step_group, step, last_progress_time)
            VALUES ($a, 1, 1, 5, 0, 1, 1, $t) RETURNING 1
            """, ("$a", id), ("$t", global::Server.Store.AccountStore.Stamp(_c.Now)));
        // The cases run in list order on one account and build on each other: TestAddChar comes
        // before TestResetChar, TestAddItem and TestGold before TestResetItem. A reset moved ahead
        // of its grant could find nothing to change and fail the last check of the loop.
        foreach (var (call, req, kinds) in Cases())
        {
            _c.Now = _c.Now.AddSeconds(1);
            var before = Rows(_c.Server, id);
            var ack = await _c.Post<AckParam>(call, req(_c.Server.Tables), a._requestKey);
            Assert.True(ack._result == WWWData.STATE.STATE_SUCCESS, $"{call}: {ack._result}");
            var after = Rows(_c.Server, id);
            // Kinds outside the case's list must stay equal. For TestGold only currency may
            // differ, so a changed item row fails with the call, the kind and both values.
            foreach (var kind in before.Keys)
                if (!kinds.Contains(kind)) Assert.True(before[kind] == after[kind], $"{call} changed {kind}: {before[kind]} -> {after[kind]}");
            // Catches a call that answers success and does nothing. One changed kind is enough:
            // TestStorage lists mail and mail_count, and either will do.
            Assert.True(kinds.Any(k => before[k] != after[k]), $"{call} changed none of {string.Join(",", kinds)}");
        }
    }

    [StoreFact]
    public async Task A_connect_reports_a_listed_staff_account_as_a_tester()
    {
        // Listed before the connect here, because it is the connect's own answer that is checked.
        _c.Server.Settings.StaffLoginIds.Add("guest-listed");
        Assert.Equal(accountPermission.eType.ACCOUNT_TESTER, (await _c.Connect("guest-listed"))._accountPermission);
        Assert.Equal(accountPermission.eType.ACCOUNT_USER, (await _c.Connect("guest-plain"))._accountPermission);
    }

    [StoreFact]
    public async Task Every_test_call_of_any_other_account_is_refused_changes_nothing_and_is_logged_once()
    {
        var warned = new List<string>();
        // The server may call Warn from a thread other than the test's, so writing and reading the
        // list both take the lock.
        _c.Server.Warn = line => { lock (warned) warned.Add(line); };
        // A staff list naming others, and a request that claims a permission: neither makes this account staff.
        _c.Server.Settings.StaffLoginIds.Add("someone-else");
        var a = await _c.Connect("guest-normal");
        var id = a._User._id;
        var before = Rows(_c.Server, id);
        var cases = Cases();
        // Ties the cases to the server's own list of names: a call added to one and not the other
        // fails here, so none can miss the refusal check. Both are sorted because only the set
        // matters.
        Assert.Equal(DeveloperCalls.Names.Order(), cases.Select(c => c.call).Order());
        // Two rounds show that a repeat is refused again but not written again: 15 cases give 30
        // refusals and 15 warnings.
        for (var round = 0; round < 2; round++)
        {
            foreach (var (call, req, _) in cases)
            {
                _c.Now = _c.Now.AddSeconds(1);
                var ack = await _c.Post<AckParam>(call, req(_c.Server.Tables), a._requestKey);
                Assert.True(ack._result == WWWData.STATE.STATE_NOT_HAVE_PERMISSION, $"{call}: {ack._result}");
            }
        }
        Assert.Equal(before, Rows(_c.Server, id));
        lock (warned)
        {
            // The total also rules out warnings about anything else; the loop then finds exactly
            // one line for each call.
            Assert.Equal(cases.Count, warned.Count);
            foreach (var (call, _, _) in cases) Assert.Single(warned, l => l.Contains($"test call {call} refused", StringComparison.Ordinal));
        }
    }

    [StoreFact]
    public async Task The_resets_and_bounds_of_the_test_calls()
    {
        var a = await _c.Connect("guest-resets");
        _c.Server.Settings.StaffLoginIds.Add("guest-resets");
        var id = a._User._id;
        // Moves the clock and adds the session key for each call; T is the answer type the caller
        // wants to read.
        async Task<T> Post<T>(string call, ReqParam req) where T : AckParam
        {
            _c.Now = _c.Now.AddSeconds(1);
            return await _c.Post<T>(call, req, a._requestKey);
        }
        // A stage clear up to stage 3, then a reset of every world: no stage row is left and the answer says so.
        Assert.Equal(3, (await Post<TestClearStageAck>("TestClearStage", new TestClearStageReq { _worldId = 1, _stage = 3 }))._list.Count);
        var reset = await Post<TestClearStageAck>("TestClearStage", new TestClearStageReq { _isReset = true });
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, reset._result);
        Assert.Empty(reset._list);
        // A kind without rows is still a key of the snapshot, with an empty text as its value.
        Assert.Equal("", Rows(_c.Server, id)["stage"]);
        // An upgrade level, then -1: every upgrade gone.
        var upgrade = _c.Server.Tables.Get<DesignUpgrade>()!.DataList[0]._id;
        Assert.Single((await Post<TestUpgradeAck>("TestUpgrade", new TestUpgradeReq { _data = new UpgradeData { _designId = upgrade, _level = 1 } }))._data);
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, (await Post<TestUpgradeAck>("TestUpgrade", new TestUpgradeReq { _data = new UpgradeData { _designId = -1 } }))._result);
        Assert.Equal("", Rows(_c.Server, id)["upgrade"]);
        // The team experience set, not added.
        await Post<TestTeamLevelUpAck>("TestTeamLevelUp", new TestTeamLevelUpReq { _isAdd = false, _exp = 1234 });
        // The space after the number ends the exp column, so 12345 would not pass for 1234.
        Assert.StartsWith("1234 ", Rows(_c.Server, id)["account"]);

        // What no table has, or is out of range, is refused with 0 and changes nothing.
        var before = Rows(_c.Server, id);
        (string call, ReqParam req)[] refused =
        [
            ("TestAddItem", new TestAddItemReq { _itemId = 999999, _itemCount = 1 }),
            ("TestAddItem", new TestAddItemReq { _itemId = 1, _itemCount = DeveloperCalls.MaxGrant + 1 }),
            ("TestAddChar", new TestAddCharReq { _charId = 999999 }),
            ("TestAddChar", new TestAddCharReq { _enchantLevel = -1 }),
            ("TestClearStage", new TestClearStageReq { _worldId = 999, _stage = 1 }),
            ("TestClearStage", new TestClearStageReq { _worldId = 1, _stage = 999 }),
            ("TestUpgrade", new TestUpgradeReq { _data = new UpgradeData { _designId = upgrade, _level = 99999 } }),
            ("TestAltarLevel", new TestAltarLevelReq { _altarFunctionId = 999999, _level = 1 }),
            ("TestMissionClear", new TestMissionClearReq { _missionGroupId = 999999 }),
            ("TestStorage", new TestStorageReq { _itemId = 1, _count = 1, _mailId = 999999 }),
            ("TestTeamLevelUp", new TestTeamLevelUpReq { _exp = -5 }),
            ("TestTutorial", new TestTutorialReq { _tutorial = Enumerable.Range(1, DeveloperCalls.MaxTutorialTypes + 1).ToList() }),
        ];
        // The account is staff here, so STATE_ERROR, not STATE_NOT_HAVE_PERMISSION, shows that the
        // request itself was turned down. The limits are tried one step over: MaxGrant + 1 items
        // and MaxTutorialTypes + 1 tutorial entries.
        foreach (var (call, req) in refused)
            Assert.True((await Post<AckParam>(call, req))._result == WWWData.STATE.STATE_ERROR, $"{call} {RecordJson.Serialize(req)}");
        // One comparison covers the whole list. The snapshot was taken after the resets, so the
        // team experience must still be the 1234 set above, untouched by the request with -5.
        Assert.Equal(before, Rows(_c.Server, id));
    }
}
