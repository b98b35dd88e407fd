/*
 * Plays growth, battle and idle-reward calls against a local server and compares the answers with
 * the database rows and, for the tower, with the client's model. PlayerRows reads and writes those
 * rows directly, past the server's calls. An abstract rules class holds the tests once, and two
 * sealed classes run it, one per kind of store. Tower tests go through PlayerFixture and the
 * client's global managers. The others post through RawClient: Connect gives the request key that
 * later posts carry, and the test moves the clock _c.Now by hand, since battle times, gauges and
 * idle periods are measured on it.
 */
using System.Text;
using Server;
using Server.Calls;

namespace Server.Tests;

/// <summary>Helpers over the server's database for the growth and battle calls.</summary>
internal static class PlayerRows
{
    /// <summary>
    /// A query that finds no row reads as 0, because ExecuteScalar then gives null. A row holding
    /// SQL NULL is another matter: it arrives as DBNull, which Convert refuses with an exception,
    /// so a query built on max() has to wrap it in coalesce. A 0 from here can't tell a missing row
    /// from a stored zero.
    /// </summary>
    public static long Scalar(LocalServer server, string sql, params (string, object?)[] args)
    {
        using var db = server.Store.Open();
        using var cmd = Server.Store.AccountStore.Command(db, null, sql, args);
        return Convert.ToInt64(cmd.ExecuteScalar() ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Opens a connection of its own and passes no transaction, so the change stands by itself
    /// before the test posts its next call.
    /// </summary>
    public static void Exec(LocalServer server, string sql, params (string, object?)[] args)
    {
        using var db = server.Store.Open();
        Server.Store.AccountStore.Exec(db, null, sql, args);
    }

    /// <summary>
    /// Every row of every player table in a stable order; not the journal of answers nor what every
    /// call notes, answered or refused (the player's presence and the per-call deed allowance).
    /// </summary>
    public static string Dump(LocalServer server)
    {
        using var db = server.Store.Open();
        var text = new StringBuilder();
        var tables = new List<string>();
        // The names are read to the end and this reader is closed before the loop below opens
        // others on the same connection: a PostgreSQL connection serves one open reader at a time.
        using (var list = db.CreateCommand())
        {
            // Each kind of store lists its tables in its own catalogue. Both queries name the
            // column "name", so the filter around them works for either, and both leave out views.
            var tablesOf = server.Store.Kind == "PostgreSQL"
                ? "SELECT table_name AS name FROM information_schema.tables WHERE table_schema = current_schema() AND table_type = 'BASE TABLE'"
                : "SELECT name FROM sqlite_master WHERE type = 'table'";
            // Tables are found from the schema, so a new one joins the comparison by itself. One
            // that is written even by a refused call must be added to this list, or the tests that
            // expect unchanged rows will fail. sqlite_sequence is SQLite's own counter table.
            list.CommandText = $"SELECT name FROM ({tablesOf}) t WHERE name NOT IN ('call_journal', 'sqlite_sequence', 'presence_visit', 'presence_day', 'deed_allowance') ORDER BY name";
            using var r = list.ExecuteReader();
            while (r.Read()) tables.Add(r.GetString(0));
        }
        foreach (var table in tables)
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = $"SELECT * FROM \"{table}\""; // names from the schema itself
            using var r = cmd.ExecuteReader();
            var rows = new List<string>();
            while (r.Read()) rows.Add(string.Join("|", Enumerable.Range(0, r.FieldCount).Select(i => r.GetValue(i)?.ToString())));
            // The query has no ORDER BY, and a database may hand back the same rows in another
            // order after an update. Sorting the finished lines makes two dumps equal whenever
            // their contents are.
            rows.Sort(StringComparer.Ordinal);
            text.Append(table).Append(": ").AppendJoin("; ", rows).Append('\n');
        }
        return text.ToString();
    }

    // The rows of the first account, the one each test plays.
    public static long Currency(LocalServer server, int id) =>
        Scalar(server, "SELECT coalesce(max(count), 0) FROM currency WHERE design_id = $d AND account_id = 1", ("$d", id));

    /// <summary>
    /// Without a matching row max() still yields one row, holding NULL; coalesce turns it into the
    /// 0 that Scalar can convert.
    /// </summary>
    public static long Item(LocalServer server, int id) =>
        Scalar(server, "SELECT coalesce(max(count), 0) FROM item WHERE design_id = $d AND account_id = 1", ("$d", id));

    /// <summary>
    /// Sets the count outright instead of adding to it, and leaves the other columns of an existing
    /// row, such as charge_time, as they were. The insert selects from account, so it writes
    /// nothing while account 1 does not exist. The WHERE must stay in any case: SQLite needs one to
    /// parse ON CONFLICT after a SELECT.
    /// </summary>
    public static void SetCurrency(LocalServer server, int id, long count) => Exec(server, """
        INSERT INTO currency (account_id, design_id, count) SELECT id, $d, $c FROM account WHERE id = 1
        ON CONFLICT (account_id, design_id) DO UPDATE SET count = excluded.count
        """, ("$d", id), ("$c", count));

    /// <summary>
    /// Setting 0 keeps a row with a count of 0 and does not delete it; Item reads both states as 0,
    /// but Dump shows them differently.
    /// </summary>
    public static void SetItem(LocalServer server, int id, long count) => Exec(server, """
        INSERT INTO item (account_id, design_id, count) SELECT id, $d, $c FROM account WHERE id = 1
        ON CONFLICT (account_id, design_id) DO UPDATE SET count = excluded.count
        """, ("$d", id), ("$c", count));
}

/// <summary>The headless game raising its tower against the real server.</summary>
public sealed class TowerLevelUpClientTests() : TowerLevelUpClientTestsRules(postgres: false);

/// <summary>The same raises against a PostgreSQL store.</summary>
public sealed class TowerLevelUpClientTestsOnPostgres() : TowerLevelUpClientTestsRules(postgres: true), IOnPostgres;

/// <summary>
/// The client side here is one static game (Global.Instance, WebConnector, WWWRequest), so two of
/// these tests running at the same time would mix their accounts. Each test begins with Ready,
/// which loads the model for its own guest.
/// </summary>
public abstract class TowerLevelUpClientTestsRules(bool postgres)
{
    private PlayerFixture NewPlayer(string guestKey = "guest-shop") => new(guestKey, postgres);

    /// <summary>Team level 2 (the first tower row's need), the ruby the first raise takes, and the rows as the login batch would load them.</summary>
    private PlayerFixture Ready()
    {
        var p = NewPlayer("guest-tower");
        p.Exec("UPDATE account SET exp = 150 WHERE id = $a");
        p.SetCurrency(DesignItem._rubyId, 100);
        // The model is filled after the writes above, so client and store start out equal. The
        // transaction only serves the reads and ends without a commit.
        using var db = p.Net.Server.Store.Open();
        using var tx = db.BeginTransaction();
        var player = new Server.Store.PlayerStore(db, tx, p.AccountId);
        Global.Instance._inventory.Add(player.Items());
        Global.Instance._inventory.Add(player.Currencies());
        Global.Instance._towerManager.InitTower(player.Tower());
        Global.Instance._towerManager.InitTowerSkillList(player.TowerSkills());
        return p;
    }

    /// <summary>
    /// Sends the level the client holds now, not the one it wants; the server answers a level that
    /// differs from its row as out of step.
    /// </summary>
    private static void RaiseTower(PlayerFixture p)
    {
        var call = WebConnector.Instance.Add<WWWLevelUpTower>();
        call.GetReq<LevelUpTowerReq>()._level = Global.Instance._towerManager._tower._level;
        call.Req();
        var tower = Global.Instance._towerManager;
        // The new level alone is not enough to wait for: the second skill must have reached the
        // client and the connector must be idle, or the comparisons that follow could run too
        // early. The condition is fixed to the raise from level 1 to 2.
        p.Net.Until(() => WebConnector.GetClearState() && tower._tower._level == 2 && tower._towerSkillList.Any(s => s._type == 2));
    }

    private static void AssertClientMatchesRows(PlayerFixture p)
    {
        foreach (var id in new[] { DesignItem._moneyId, DesignItem._rubyId })
            Assert.Equal(p.Currency(id), Global.Instance._inventory.GetCount(id));
        // The comparison goes by position and sorts the client's side alone, so it also expects
        // TowerSkills to give the rows by ascending type.
        var skills = Global.Instance._towerManager._towerSkillList.OrderBy(s => s._type).Select(s => (s._idx, s._type, s._level));
        using var db = p.Net.Server.Store.Open();
        using var tx = db.BeginTransaction();
        var rows = new Server.Store.PlayerStore(db, tx, p.AccountId).TowerSkills().Select(s => (s._idx, s._type, s._level));
        Assert.Equal(rows, skills);
    }

    [StoreFact]
    public void A_level_up_charges_the_rows_cost_once_and_both_sides_hold_the_new_tower_skill()
    {
        using var p = Ready();
        // Row 1 carries the price of leaving level 1. Taking the costs from the table keeps the
        // two sums below right when the sample prices change.
        var row = TableManager.Get<DesignTower>()!.GetData(1)!;
        var gold = p.Currency(DesignItem._moneyId);

        RaiseTower(p);

        Assert.Equal(gold - row._needItem[DesignItem._moneyId], p.Currency(DesignItem._moneyId));
        Assert.Equal(100 - row._needItem[DesignItem._rubyId], p.Currency(DesignItem._rubyId));
        Assert.Equal(2, p.Scalar("SELECT level FROM tower WHERE account_id = $a"));
        // Level 2 unlocks the second skill: made at level 1 with the raise, fetched by the game.
        Assert.Equal(1, p.Scalar("SELECT level FROM tower_skill WHERE account_id = $a AND type = 2"));
        AssertClientMatchesRows(p);
        Assert.Equal(2, Global.Instance._towerManager.GetActiveTowerSkillCount());
        Assert.Empty(p.Net.Boxes);
    }

    [StoreFact]
    public void A_level_up_whose_answer_is_held_past_the_time_out_is_charged_once_and_shown_without_a_failure_box()
    {
        using var p = Ready();
        WWWRequest.TimeOutSeconds = 1;
        // The first answer is held 2.5 s against a time-out of 1 s, so the client gives up on it
        // and sends the raise again. Times = 1 lets the second answer through without delay.
        p.Net.Server.Switches.Set("LevelUpTower", new TestSwitches.Fault { HoldAnswerMs = 2500, Times = 1 });
        var gold = p.Currency(DesignItem._moneyId);

        RaiseTower(p);

        // Two requests prove that the retry really took place; with one, the single charge below
        // would show nothing about repeated calls.
        Assert.Equal(2, p.Net.Server.Switches.Count("LevelUpTower"));
        // One raise costs 2000 gold here; a retry that was charged as well would leave gold -
        // 4000.
        Assert.Equal(gold - 2000, p.Currency(DesignItem._moneyId));
        Assert.Equal(2, Global.Instance._towerManager._tower._level);
        AssertClientMatchesRows(p);
        Assert.Empty(p.Net.Boxes);
    }
}

/// <summary>An outside client posting through the codec with a valid session: what a forged request gains.</summary>
public sealed class ForgedGrowthTests() : ForgedGrowthTestsRules(postgres: false);

/// <summary>The same forged requests against a PostgreSQL store.</summary>
public sealed class ForgedGrowthTestsOnPostgres() : ForgedGrowthTestsRules(postgres: true), IOnPostgres;

/// <summary>
/// xUnit builds a new instance for each test case, so the client in _c is started and disposed
/// around every case and no rows pass from one to the next.
/// </summary>
public abstract class ForgedGrowthTestsRules(bool postgres) : IAsyncLifetime
{
    private readonly RawClient _c = new(postgres);

    public Task InitializeAsync() => _c.StartAsync();

    public Task DisposeAsync() => _c.DisposeAsync().AsTask();

    private LocalServer S => _c.Server;

    /// <summary>
    /// Must run before another guest connects. The first Connect creates account 1, the one
    /// SetCurrency and SetItem write to, and the UPDATE has no WHERE, so it would raise later
    /// accounts too. 150 experience lies past the 100 at which team level 1 is left. The five of
    /// item 111 are there to show later that a hero's level-up does not take them.
    /// </summary>
    private async Task<string> Ready(string guest = "guest-forge")
    {
        var key = (await _c.Connect(guest))._requestKey;
        PlayerRows.Exec(S, "UPDATE account SET exp = 150");
        PlayerRows.SetCurrency(S, DesignItem._rubyId, 100);
        PlayerRows.SetItem(S, 111, 5);
        return key;
    }

    /// <summary>
    /// Takes the hero from the server's own answer, so its _idx, _level and _grade agree with the
    /// row. A request built on it stays in step until the hero is raised. An account without heroes
    /// would fail on the index.
    /// </summary>
    private async Task<Character> FirstHero(string key) =>
        (await _c.Post<GetCharactersAck>("GetCharacters", new GetCharactersReq(), key))._chars[0];

    [StoreFact]
    public async Task Forged_requests_are_refused_and_leave_every_row_as_it_was()
    {
        var key = await Ready();
        var hero = await FirstHero(key);
        // This guest joins after Ready, so it is a second account. Its hero is a real one with a
        // valid _idx, which means the refusals below must come from the ownership check and not
        // from an unknown id.
        var other = await _c.Connect("guest-other");
        var stranger = (await _c.Post<GetCharactersAck>("GetCharacters", new GetCharactersReq(), other._requestKey))._chars[0];

        // The order of the cases matters, because what one of them sets stays for the next. The 10
        // gold of the first lasts until the last one sets 5000, so the stale tower level is
        // answered as out of step although the gold is short too.
        var cases = new (string what, string call, Func<ReqParam> req, Action? before, WWWData.STATE expected)[]
        {
            ("a level-up without the gold", "LevelUpTower", () => new LevelUpTowerReq { _level = 1 },
                () => PlayerRows.SetCurrency(S, DesignItem._moneyId, 10), WWWData.STATE.STATE_NOT_ENOUGH),
            ("a stale tower level", "LevelUpTower", () => new LevelUpTowerReq { _level = 0 }, null, WWWData.STATE.STATE_NOT_SYNC),
            ("a hero level the row does not have", "UpLevelCharacter", () => new UpLevelCharacterReq
            {
                _char = new Character { _idx = hero._idx, _designId = hero._designId, _level = 99, _grade = hero._grade },
            }, null, WWWData.STATE.STATE_NOT_SYNC),
            ("another account's hero", "UpLevelCharacter", () => new UpLevelCharacterReq { _char = stranger }, null, WWWData.STATE.STATE_NOT_SYNC),
            ("a party with another account's hero", "SetParty", () => new SetPartyReq
            {
                _curSlot = 0, _partyList = [new Party { _slot = 0, _charIdxList = [hero._idx, stranger._idx] }],
            }, null, WWWData.STATE.STATE_NOT_SYNC),
            ("a party with one hero twice", "SetParty", () => new SetPartyReq
            {
                _curSlot = 0, _partyList = [new Party { _slot = 0, _charIdxList = [hero._idx, hero._idx] }],
            }, null, WWWData.STATE.STATE_NOT_SYNC),
            ("a hero beyond the tower's slots", "SetParty", () => new SetPartyReq
            {
                _curSlot = 0, _partyList = [new Party { _slot = 0, _charIdxList = [0, 0, 0, hero._idx] }],
            }, null, WWWData.STATE.STATE_NOT_SYNC),
            ("a hot-time group that is not running", "UpLevelCharacter", () => new UpLevelCharacterReq
            {
                _char = hero, _activeBuffGroup = [new EventBuffGroup { _groupId = 999 }],
            }, () => PlayerRows.SetCurrency(S, DesignItem._moneyId, 5000), WWWData.STATE.STATE_EVENT_BUFF_NOT_SYNC),
        };
        foreach (var (what, call, req, before, expected) in cases)
        {
            // The case's own preparation runs before the dump is taken; otherwise its change of
            // gold would be counted as a row changed by the refused call.
            before?.Invoke();
            var dump = PlayerRows.Dump(S);
            // Several cases post the same call one after the other. Moving the clock makes each a
            // new call and not a retry of the one before.
            _c.Now = _c.Now.AddSeconds(1);
            var ack = await _c.Post<AckParam>(call, req(), key);
            Assert.True(expected == ack._result, $"{what}: {ack._result}");
            Assert.True(dump == PlayerRows.Dump(S), $"{what} changed rows");
        }

        // The same hero, seen as it is, rises for its row's cost.
        var gold = PlayerRows.Currency(S, DesignItem._moneyId);
        // This is paid from the 5000 gold the last case left behind. The refused requests have not
        // touched the hero, so the copy fetched at the start is still in step.
        var up = await _c.Post<UpLevelCharacterAck>("UpLevelCharacter", new UpLevelCharacterReq { _char = hero }, key);
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, up._result);
        Assert.Equal(hero._level + 1, Assert.Single(up._chars)._level);
        // The answer carries the balance after the charge, not the amount taken, so it can be
        // compared with the row directly.
        Assert.Equal(PlayerRows.Currency(S, DesignItem._moneyId), Assert.Single(up._itemMoneys, m => m._designId == 1)._count);
        Assert.True(PlayerRows.Currency(S, DesignItem._moneyId) < gold);
        Assert.Equal(5, PlayerRows.Item(S, 111)); // only the row's first cost (gold) is charged, as the hero popup shows
        // The deeds the missions count: one level-up, and after a valid party change one party change.
        Assert.Equal(1, PlayerRows.Scalar(S, "SELECT value FROM deed_count WHERE criteria_type = 50 AND condition1 = 0"));
        _c.Now = _c.Now.AddSeconds(1);
        // The 0 marks an empty place. The hero stands second and the answer must keep the gap in
        // front of it. The second place is open to this tower, while the fourth, tried in the
        // cases above, lies beyond its slots.
        var party = await _c.Post<SetPartyAck>("SetParty", new SetPartyReq
        {
            _curSlot = 1, _partyList = [new Party { _slot = 1, _charIdxList = [0, hero._idx] }],
        }, key);
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, party._result);
        Assert.Equal([0L, hero._idx], party._partyList.Single(p => p._slot == 1)._charIdxList);
        Assert.Equal(1, PlayerRows.Scalar(S, "SELECT party_slot FROM account WHERE id = 1"));
        // The count is 1 although three SetParty requests were refused earlier: a refused change
        // adds nothing to the deeds.
        Assert.Equal(1, PlayerRows.Scalar(S, "SELECT value FROM deed_count WHERE criteria_type = 91"));
    }

    [StoreFact]
    public async Task A_running_hot_time_lowers_a_hero_level_up_price_but_never_below_one()
    {
        var key = await Ready();
        var hero = await FirstHero(key);
        // The groups come from the server's own rule at the test's clock. The clock must not move
        // before the level-up is posted, or the groups sent and the price worked out here might no
        // longer fit the server's moment.
        var buffs = EventCalls.RunningBuffGroups(S.Tables, _c.Now);
        // The account as the server reads it: its conditioned buffs count only for a signed-in account.
        var account = (await _c.Post<GetCharactersAck>("GetCharacters", new GetCharactersReq(), key))._User;
        var full = GrowthPrice.HeroLevelUp(hero, S.Tables, [], account, _c.Now)!;
        var cut = GrowthPrice.HeroLevelUp(hero, S.Tables, buffs, account, _c.Now)!;
        // The lower bound is 1 for a cost of 1 or more and 0 for a cost of 0, since Math.Min(1, 0)
        // is 0: a discount may not make a price vanish, nor a free part cost something. Every key
        // of the reduced price must also be in the full one, or the lookup throws.
        Assert.All(cut, c => Assert.InRange(c.Value, Math.Min(1, full[c.Key]), full[c.Key]));
        // A price of 1 is the edge case: any cut would bring it below 1, so it has to come back
        // unchanged.
        Assert.Equal(1, GrowthPrice.Discounted(1, buffs, EventBuff.type.character_levelUp_price_down, new EventBuffUserValue(), S.Tables, _c.Now));

        var gold = PlayerRows.Currency(S, DesignItem._moneyId);
        // Sends the same groups that went into the reduced price, so the charge can be checked to
        // the exact amount.
        var ack = await _c.Post<UpLevelCharacterAck>("UpLevelCharacter", new UpLevelCharacterReq { _char = hero, _activeBuffGroup = buffs }, key);
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, ack._result);
        Assert.Equal(gold - cut[DesignItem._moneyId], PlayerRows.Currency(S, DesignItem._moneyId));
    }

    [StoreFact(SqliteOnly = "a thousand tries measure the dice, not the store: the other tests of the call run on PostgreSQL")]
    public async Task Module_enchantments_succeed_at_the_rows_rate_on_the_servers_seeded_dice_and_each_is_charged()
    {
        var key = await Ready();
        // Replacing the server's dice with a seeded one gives the same row of successes on each
        // run, so the range check below can't fail by chance now and then.
        S.Dice = new Random(20261205);
        var row = S.Tables.Get<DesignTowerModule>()!.GetData(1)!.GetTowerModuleEnchant(1)!;
        const int n = 1000;
        // The balance is exactly a thousand times the price. Ending at 0 therefore shows that
        // failed tries were charged like successful ones, and that none was charged twice.
        PlayerRows.SetCurrency(S, DesignItem._moneyId, n * row._needItem[DesignItem._moneyId]);
        PlayerRows.SetCurrency(S, DesignItem._rubyId, n * row._needItem[DesignItem._rubyId]);
        var successes = 0;
        for (var i = 0; i < n; i++)
        {
            // Every try starts from level 1, so every try has the same row and rate.
            PlayerRows.Exec(S, "INSERT INTO tower_module (account_id, slot_id, enchant_level) SELECT id, 1, 1 FROM account WHERE user_key = 'guest-forge' ON CONFLICT (account_id, slot_id) DO UPDATE SET enchant_level = excluded.enchant_level");
            // A step of 10 ms is enough to make each try a new call, and the whole run moves the
            // clock by 10 s.
            _c.Now = _c.Now.AddMilliseconds(10);
            var ack = await _c.Post<EnchantTowerModuleAck>("EnchantTowerModule", new EnchantTowerModuleReq { _slotId = 1 }, key);
            Assert.Equal(WWWData.STATE.STATE_SUCCESS, ack._result);
            // A failed try leaves the module at level 1 and does not lower it.
            Assert.Equal(ack._isSuccess ? 2 : 1, ack._towerModule._enchantLevel);
            if (ack._isSuccess) successes++;
        }
        var p = row._successRate / 100.0;
        // The spread of a count of independent tries. At a rate of 50, for example, p is 0.5,
        // sigma about 15.8, and between 453 and 547 successes would pass.
        var sigma = Math.Sqrt(n * p * (1 - p));
        Assert.InRange(successes, n * p - 3 * sigma, n * p + 3 * sigma);
        Assert.Equal(0, PlayerRows.Currency(S, DesignItem._moneyId));
        Assert.Equal(0, PlayerRows.Currency(S, DesignItem._rubyId));
        // Nothing left to pay with: the next try is refused and changes nothing.
        var dump = PlayerRows.Dump(S);
        _c.Now = _c.Now.AddSeconds(1);
        Assert.Equal(WWWData.STATE.STATE_NOT_ENOUGH, (await _c.Post<AckParam>("EnchantTowerModule", new EnchantTowerModuleReq { _slotId = 1 }, key))._result);
        Assert.Equal(dump, PlayerRows.Dump(S));
    }

    /// <summary>
    /// Three stones of 301 make one of 302, and the rest stay as they are. A stone in a slot is set
    /// aside before the division, so it lowers the number of merges and is part of what is left
    /// over.
    /// </summary>
    [StoreTheory]
    [InlineData(7, true, 2, 1)]   // one stone reserved in its slot: (7 - 1) / 3 = 2 merges, one left
    [InlineData(7, false, 2, 1)]  // not in a slot: 7 / 3 = 2 merges, one left
    [InlineData(6, false, 2, 0)]
    [InlineData(3, true, 0, 3)]   // the reserved stone leaves too few: nothing merges
    public async Task Stones_merge_as_often_as_their_count_allows_keeping_one_that_sits_in_a_slot(int have, bool equipped, int merged, int left)
    {
        var key = await Ready();
        PlayerRows.SetItem(S, 301, have);
        if (equipped)
            Assert.Equal(WWWData.STATE.STATE_SUCCESS, (await _c.Post<AckParam>("EquipTowerStone", new EquipTowerStoneReq { _slotId = 1, _itemId = 301 }, key))._result);
        _c.Now = _c.Now.AddSeconds(1);
        // The same id is sent twice, yet the stones are used once and the answer below names 302 a
        // single time.
        var ack = await _c.Post<UpgradeTowerStoneAck>("UpgradeTowerStone", new UpgradeTowerStoneReq { _itemIdList = [301, 301] }, key);
        // When there is nothing to merge the call is refused as not enough; it does not succeed
        // with an empty result.
        Assert.Equal(merged > 0 ? WWWData.STATE.STATE_SUCCESS : WWWData.STATE.STATE_NOT_ENOUGH, ack._result);
        Assert.Equal(left, PlayerRows.Item(S, 301));
        Assert.Equal(merged, PlayerRows.Item(S, 302));
        if (merged > 0) Assert.Equal([302], ack._upgradeItemIds);
    }

    [StoreFact]
    public async Task A_magic_reroll_keeps_locked_slots_and_fills_the_others_from_the_servers_dice()
    {
        var key = await Ready();
        var hero = await FirstHero(key);
        PlayerRows.SetItem(S, 161, 100);
        PlayerRows.SetCurrency(S, DesignItem._cashId, 1000);
        var first = await _c.Post<AssignCharacterMagicAck>("AssignCharacterMagic", new AssignCharacterMagicReq { characterID = hero._designId }, key);
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, first._result);
        // Positions count from 1 and the first roll fills all six. The order is asserted as well,
        // because the last check picks position 2 out of this list by its index.
        Assert.Equal([1, 2, 3, 4, 5, 6], first.assignedCharacterMagics!.Select(m => (int)m.positionNo));
        _c.Now = _c.Now.AddSeconds(1);
        var locked = await _c.Post<LockUnlockCharacterMagicAck>("LockUnlockCharacterMagic",
            new LockUnlockCharacterMagicReq { characterID = hero._designId, positionNo = 2 }, key);
        Assert.True(locked.isLocked);
        _c.Now = _c.Now.AddSeconds(1);
        // Position 7 is one past the last. It has a state of its own, apart from the usual
        // out-of-step answer.
        Assert.Equal(WWWData.STATE.STATE_WRONG_CHARACTER_MAGIC_POSITION_NO, (await _c.Post<AckParam>("LockUnlockCharacterMagic",
            new LockUnlockCharacterMagicReq { characterID = hero._designId, positionNo = 7 }, key))._result);
        _c.Now = _c.Now.AddSeconds(1);
        var again = await _c.Post<AssignCharacterMagicAck>("AssignCharacterMagic", new AssignCharacterMagicReq { characterID = hero._designId }, key);
        // The answer lists what was rolled anew, so the locked position 2 is missing from it. That
        // it still exists unchanged can be seen in its row alone, which is why the next check
        // reads the database.
        Assert.Equal([1, 3, 4, 5, 6], again.assignedCharacterMagics!.Select(m => (int)m.positionNo));
        // Index 1 of the first answer is position 2, the one locked in between.
        Assert.Equal(first.assignedCharacterMagics![1].designID,
            PlayerRows.Scalar(S, "SELECT design_id FROM hero_magic WHERE position_no = 2 AND hero_design_id = $h", ("$h", hero._designId)));
    }
}

/// <summary>Battles and the idle reward, through the codec with a valid session.</summary>
public sealed class BattleCallTests() : BattleCallTestsRules(postgres: false);

/// <summary>The same battles against a PostgreSQL store.</summary>
public sealed class BattleCallTestsOnPostgres() : BattleCallTestsRules(postgres: true), IOnPostgres;

public abstract class BattleCallTestsRules(bool postgres) : IAsyncLifetime
{
    private readonly RawClient _c = new(postgres);

    public Task InitializeAsync() => _c.StartAsync();

    public Task DisposeAsync() => _c.DisposeAsync().AsTask();

    private LocalServer S => _c.Server;

    /// <summary>
    /// Opens the battle, lets the given time pass and posts the result, where 1 is a win and 0 a
    /// loss. The default of 60 s is far more than the waves of stage 1-1 need. Without a start the
    /// clock still moves a second, so that the result is a new call. A start that is not accepted
    /// fails the test here, so tests that expect a refusal post BattleStart themselves.
    /// </summary>
    private async Task<BattleStageAck> Play(string key, int world, int stage, bool start = true, double seconds = 60, int result = 1)
    {
        if (start)
        {
            Assert.Equal(WWWData.STATE.STATE_SUCCESS, (await _c.Post<BattleStartAck>("BattleStart", new BattleStartReq { _worldId = world, _stage = stage }, key))._result);
            _c.Now = _c.Now.AddSeconds(seconds);
        }
        else _c.Now = _c.Now.AddSeconds(1);
        return await _c.Post<BattleStageAck>("BattleStage", new BattleStageReq { _worldId = world, _stage = stage, _battleResult = result }, key);
    }

    [StoreFact]
    public async Task A_loss_counts_however_soon_it_comes_its_entry_charged_once_and_nothing_granted()
    {
        var key = (await _c.Connect("guest-lose"))._requestKey;
        var row = S.Tables.Get<DesignStage>()!.GetStage(1, 1)!;
        // The entry is paid from a gauge that refills with time. Setting its charge time to the
        // present keeps points earned earlier from hiding the one charge measured below.
        PlayerRows.Exec(S, "UPDATE currency SET charge_time = $t WHERE design_id = $d", ("$t", Util.gettimeof64bit(_c.Now)), ("$d", row._needItemType));
        long Ap() => PlayerRows.Currency(S, row._needItemType);
        var (ap, gold, exp) = (Ap(), PlayerRows.Currency(S, DesignItem._moneyId), PlayerRows.Scalar(S, "SELECT exp FROM account"));

        // A tower that falls at once, or a give-up during the start banner: well inside the waves' time.
        var lost = await Play(key, 1, 1, seconds: 0.5, result: 0);
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, lost._result);
        Assert.False(lost._isAbusing);
        Assert.Equal(0, lost._battleResult);
        // There is no stage to answer because this one was never cleared; a lost replay of a
        // cleared stage does get its stage back.
        Assert.Null(lost._stage);
        Assert.Empty(lost._rewardList);
        Assert.Equal(0, lost._getExp);
        Assert.Equal(ap - row._needItemValue, Ap());
        Assert.Equal((gold, exp), (PlayerRows.Currency(S, DesignItem._moneyId), PlayerRows.Scalar(S, "SELECT exp FROM account")));
        Assert.Equal(0, PlayerRows.Scalar(S, "SELECT count(*) FROM stage"));
        // The loss closes the battle, and that is why the repeated result below finds none to
        // belong to.
        Assert.Equal(0, PlayerRows.Scalar(S, "SELECT count(*) FROM battle_session"));

        // The same loss again without a start is no battle: abusing, and the entry is not charged twice.
        var again = await Play(key, 1, 1, start: false, result: 0);
        Assert.True(again._isAbusing);
        Assert.Equal(ap - row._needItemValue, Ap());
    }

    [StoreFact]
    public async Task The_entry_is_paid_at_the_start_whether_a_result_follows_or_not_and_a_result_counts_only_for_the_started_stage()
    {
        var key = (await _c.Connect("guest-entry"))._requestKey;
        var row = S.Tables.Get<DesignStage>()!.GetStage(1, 1)!;
        // With a free entry the sums below would hold without any charge, so the test first makes
        // sure that there is something to pay.
        Assert.True(row._needItemValue > 0);
        // Restarts the gauge's charge at the test's clock and leaves the count as it is. It is
        // called again after a long step, so that the time passed gives no points back before the
        // next reading.
        void Full() => PlayerRows.Exec(S, "UPDATE currency SET charge_time = $t WHERE design_id = $d", ("$t", Util.gettimeof64bit(_c.Now)), ("$d", row._needItemType));
        long Ap() => PlayerRows.Currency(S, row._needItemType);
        Full();
        var ap = Ap();

        var start = await _c.Post<BattleStartAck>("BattleStart", new BattleStartReq { _worldId = 1, _stage = 1 }, key);
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, start._result);
        Assert.Equal(ap - row._needItemValue, Ap());
        Assert.Equal(Ap(), start._itemMoneys.Single(m => m._designId == row._needItemType)._count);
        // A start whose result never came was paid all the same; the next start pays again.
        _c.Now = _c.Now.AddSeconds(1);
        // A start while a battle is still open is accepted and paid again. It does not pile up
        // battles: the one counted result below leaves none open.
        await _c.Post<BattleStartAck>("BattleStart", new BattleStartReq { _worldId = 1, _stage = 1 }, key);
        Assert.Equal(ap - 2 * row._needItemValue, Ap());

        // A result for another stage than the one opened is no battle of it.
        _c.Now = _c.Now.AddSeconds(600);
        Full();
        // Ten minutes have passed since the start, so the result is not too early; the wrong stage
        // is what makes it abusing. It leaves the opened battle in place, which the next result
        // then uses.
        var other = await _c.Post<BattleStageAck>("BattleStage", new BattleStageReq { _worldId = 1, _stage = 2, _battleResult = 0 }, key);
        Assert.True(other._isAbusing);
        // The opened stage's result pays nothing more.
        var won = await _c.Post<BattleStageAck>("BattleStage", new BattleStageReq { _worldId = 1, _stage = 1, _battleResult = 1 }, key);
        Assert.False(won._isAbusing);
        Assert.NotNull(won._stage);
        Assert.Equal(ap - 2 * row._needItemValue, Ap());

        // A start the player cannot pay opens nothing; one of no stage is out of step.
        PlayerRows.SetCurrency(S, row._needItemType, 0);
        Full();
        Assert.Equal(WWWData.STATE.STATE_NOT_ENOUGH, (await _c.Post<BattleStartAck>("BattleStart", new BattleStartReq { _worldId = 1, _stage = 1 }, key))._result);
        // This request names no world and no stage. It is answered as out of step and not as short
        // of points, although the player has none: the stage is checked before the price.
        Assert.Equal(WWWData.STATE.STATE_NOT_SYNC, (await _c.Post<BattleStartAck>("BattleStart", new BattleStartReq(), key))._result);
        Assert.Equal(0, PlayerRows.Scalar(S, "SELECT count(*) FROM battle_session"));
    }

    [StoreFact]
    public async Task A_result_without_a_start_or_sooner_than_the_waves_allow_is_marked_abusing_and_grants_nothing()
    {
        var key = (await _c.Connect("guest-abuse"))._requestKey;
        var dump = PlayerRows.Dump(S);
        var ack = await Play(key, 1, 1, start: false);
        // Abuse is told by a flag in a successful answer, not by an error state, so a check of
        // _result alone would miss it.
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, ack._result);
        Assert.True(ack._isAbusing);
        Assert.Null(ack._stage);
        Assert.Empty(ack._itemMoneys);
        Assert.Equal(dump, PlayerRows.Dump(S));

        // The waves of 1-1 last 10 s, so 6.67 s at the fastest speed: a win a millisecond sooner no client can make.
        var fastest = S.Tables.Get<DesignStage>()!.GetStage(1, 1)!.GetWaveTimeAtFastest();
        // 10 s of waves at 1.5 times the speed is 6.667 s, compared to three decimals. It guards
        // the sample data on which the two limits below are built.
        Assert.Equal(10 / 1.5, fastest, 3);
        // Play opens a new battle first, so the time is all that is wrong with this win.
        var quick = await Play(key, 1, 1, seconds: fastest - 0.001);
        Assert.True(quick._isAbusing);
        Assert.Equal(0, PlayerRows.Scalar(S, "SELECT count(*) FROM stage"));
        // A win that comes too early uses up its battle: the player can't wait a little and send
        // the same result again, but must start and pay once more.
        Assert.Equal(0, PlayerRows.Scalar(S, "SELECT count(*) FROM battle_session"));

        var inTime = await Play(key, 1, 1, seconds: fastest + 0.001);
        Assert.False(inTime._isAbusing);
        Assert.Equal(1, inTime._stage!._playCount);
    }

    [StoreFact]
    public async Task A_first_clear_grants_the_rows_rewards_exp_and_cost_once_and_a_replay_no_first_reward()
    {
        var key = (await _c.Connect("guest-battle"))._requestKey;
        var row = S.Tables.Get<DesignStage>()!.GetStage(1, 1)!;
        // The action points start charging now, so what the plays of this test regenerate is known.
        PlayerRows.Exec(S, "UPDATE currency SET charge_time = $t WHERE design_id = $d", ("$t", Util.gettimeof64bit(_c.Now)), ("$d", row._needItemType));
        long Gold() => PlayerRows.Currency(S, DesignItem._moneyId);
        long Cash() => PlayerRows.Currency(S, DesignItem._cashId);
        long Ap() => PlayerRows.Currency(S, row._needItemType);
        long Exp() => PlayerRows.Scalar(S, "SELECT exp FROM account");
        var (gold, cash, ap, exp, item) = (Gold(), Cash(), Ap(), Exp(), PlayerRows.Item(S, 111));
        // The reward list may name an item on several lines, so the lines are added up; comparing
        // with the first one would fall short.
        var fixedGold = row.GetRewardList().Where(r => r._itemId == DesignItem._moneyId).Sum(r => r._count);
        var fixedItem = row.GetRewardList().Where(r => r._itemId == 111).Sum(r => r._count);

        var first = await Play(key, 1, 1);
        Assert.False(first._isAbusing);
        Assert.Equal(1, first._stage!._playCount);
        // The first reward is expected as a single line. The sums on the cash balance below also
        // rely on its item being cash and on no other reward of the stage giving any.
        Assert.Equal([(row._firstRewardItemType, (long)row._firstRewardItemValue)], first._firstRewards.Select(r => (r._itemId, r._count)));
        Assert.Equal(gold + fixedGold, Gold());
        Assert.Equal(item + fixedItem, PlayerRows.Item(S, 111));
        Assert.Equal(cash + row._firstRewardItemValue, Cash());
        Assert.Equal(ap - row._needItemValue, Ap());
        Assert.Equal(exp + row._rewardTeamExp, Exp());
        Assert.Equal(row._rewardTeamExp, first._getExp);
        // The answer holds the balance after the rewards, so the client can take it over as it is.
        Assert.Equal(Gold(), first._itemMoneys.Single(m => m._designId == DesignItem._moneyId)._count);

        var replay = await Play(key, 1, 1);
        Assert.Empty(replay._firstRewards);
        Assert.Equal(2, replay._stage!._playCount);
        // The cash is still that of the first clear: the replay paid no second first reward.
        Assert.Equal(cash + row._firstRewardItemValue, Cash());
        Assert.Equal(gold + 2 * fixedGold, Gold());
        // Two battles of 60 s since the charge began: what the gauge gave back meanwhile counts too.
        var period = S.Tables.Get<DesignItem>()!.FindData(row._needItemType)!._apChargePeriod;
        // (The charge runs from the first start, which pays at once: at most the 120 s of the two battles come back.)
        Assert.InRange(Ap(), ap - 2 * row._needItemValue, ap - 2 * row._needItemValue + 120 / period);

        // One start pays for one result: the same result again without a start is abusing.
        var again = await Play(key, 1, 1, start: false);
        Assert.True(again._isAbusing);
        Assert.Equal(gold + 2 * fixedGold, Gold());

        // A lost replay answers the stage as it stands and grants nothing.
        var lost = await Play(key, 1, 1, result: 0);
        // The play count stays at 2, so a loss is not counted as a play of the stage.
        Assert.Equal((0, 2), (lost._battleResult, lost._stage!._playCount));
        Assert.Equal(gold + 2 * fixedGold, Gold());
    }

    [StoreFact]
    public async Task The_second_stage_before_the_first_is_refused()
    {
        var key = (await _c.Connect("guest-skip"))._requestKey;
        var dump = PlayerRows.Dump(S);
        // Refused at its start, where it would be paid: nothing is paid or opened.
        Assert.Equal(WWWData.STATE.STATE_NOT_SYNC, (await _c.Post<BattleStartAck>("BattleStart", new BattleStartReq { _worldId = 1, _stage = 2 }, key))._result);
        Assert.Equal(dump, PlayerRows.Dump(S));
        // A result for it after a start of the open stage is refused too, and leaves that battle open.
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, (await _c.Post<BattleStartAck>("BattleStart", new BattleStartReq { _worldId = 1, _stage = 1 }, key))._result);
        // Ten minutes are more than the waves take, so the result below can't be refused for
        // coming too soon.
        _c.Now = _c.Now.AddSeconds(600);
        Assert.True((await _c.Post<BattleStageAck>("BattleStage", new BattleStageReq { _worldId = 1, _stage = 2, _battleResult = 1 }, key))._isAbusing);
        Assert.Equal(1, PlayerRows.Scalar(S, "SELECT count(*) FROM battle_session"));
    }

    [StoreTheory]
    // experience before, the stage's experience -> the team levels whose rewards go to the mailbox (a level is left at 100, 300, 600)
    [InlineData(90, 10, "2")]   // reached exactly
    [InlineData(89, 10, "")]
    [InlineData(90, 250, "2,3")] // two levels at once, each its own rewards
    [InlineData(90, 0, "")]
    [InlineData(90, -50, "")]   // a row of negative experience takes none away
    public async Task A_won_battle_mails_the_rewards_of_every_team_level_its_experience_reaches(long before, int gain, string levels)
    {
        // The row is changed in place and the server is expected to follow it, so GetStage has to
        // give the very object the server reads, not a copy. The tests below that alter a stage
        // row depend on this too.
        S.Tables.Get<DesignStage>()!.GetStage(1, 1)!._rewardTeamExp = gain;
        var key = (await _c.Connect("guest-team-level"))._requestKey;
        PlayerRows.Exec(S, "UPDATE account SET exp = $e", ("$e", before));
        // Mail the new guest may already have is removed, so that what is read at the end comes
        // from the battle.
        PlayerRows.Exec(S, "DELETE FROM mail");
        await Play(key, 1, 1);
        // A gain of -50 counts as 0. With 90 before and a gain of 250 the sum is 340, which passes
        // both 100 and 300 and so brings the rewards of levels 2 and 3.
        Assert.Equal(before + Math.Max(0, gain), PlayerRows.Scalar(S, "SELECT exp FROM account"));
        var table = S.Tables.Get<DesignTeamLevel>()!;
        // Turns "2,3" into the reward lines of level 2 followed by those of level 3, pairing each
        // item with the count at the same place. An empty text has no levels and so expects no
        // mail.
        var expected = levels.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse)
            .SelectMany(l => table.GetData(l)!._rewardItemType.Zip(table.GetData(l)!._rewardItemValue, (i, v) => $"{i}x{v}"));
        var mails = new List<string>();
        using (var db = S.Store.Open())
        using (var cmd = Server.Store.AccountStore.Command(db, null,
            "SELECT item_id, count, mail_box_id, remain_hour FROM mail ORDER BY idx", []))
        using (var r = cmd.ExecuteReader())
            while (r.Read())
            {
                // Each reward line is a mail of its own, and all of them share the same box and
                // the same life in hours. They are read in the order they were written, so the
                // levels must be mailed from the lowest up.
                Assert.Equal((StageCalls.TeamLevelMailBoxId, StageCalls.TeamLevelMailHours), (r.GetInt32(2), (short)r.GetInt32(3)));
                mails.Add($"{r.GetInt32(0)}x{r.GetInt64(1)}");
            }
        Assert.Equal(expected, mails);
    }

    /// <summary>
    /// The first two cases are already shut when the battle is started. The third is open then and
    /// shut by the time of its result, which shows that the server checks twice.
    /// </summary>
    public enum Closed { NoRowAfterTheLast, OpeningStageNotCleared, ClosedBeforeTheResult }

    [StoreTheory]
    [InlineData(Closed.NoRowAfterTheLast)]      // stage 13 of a world of 12, its stage before cleared
    [InlineData(Closed.OpeningStageNotCleared)] // 1-2 after 1-1, but it opens with 1-5
    [InlineData(Closed.ClosedBeforeTheResult)]  // 1-2 started open, its opening changed before the result
    public async Task A_stage_not_open_to_the_player_is_out_of_step_at_its_start_and_at_its_result(Closed how)
    {
        var key = (await _c.Connect("guest-closed"))._requestKey;
        var cleared = how == Closed.NoRowAfterTheLast ? 12 : 1;
        // The cleared stages are written straight into the table, which saves playing them one by
        // one.
        for (var n = 1; n <= cleared; n++) PlayerRows.Exec(S, "INSERT INTO stage (account_id, world_id, stage, play_count) VALUES (1, 1, $s, 1)", ("$s", n));
        var stage = how == Closed.NoRowAfterTheLast ? 13 : 2;
        var row = S.Tables.Get<DesignStage>()!.GetStage(1, 2)!;
        // The list names the stages that must be cleared before this one opens. Having cleared 1-1
        // is then no longer enough for 1-2.
        if (how == Closed.OpeningStageNotCleared) row._openStage = [5];
        var start = await _c.Post<BattleStartAck>("BattleStart", new BattleStartReq { _worldId = 1, _stage = stage }, key);
        if (how != Closed.ClosedBeforeTheResult)
        {
            Assert.Equal(WWWData.STATE.STATE_NOT_SYNC, start._result);
            Assert.Equal(0, PlayerRows.Scalar(S, "SELECT count(*) FROM battle_session"));
            return;
        }
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, start._result);
        row._openStage = [5];
        _c.Now = _c.Now.AddSeconds(600);
        var result = await _c.Post<BattleStageAck>("BattleStage", new BattleStageReq { _worldId = 1, _stage = 2, _battleResult = 1 }, key);
        Assert.Equal(WWWData.STATE.STATE_NOT_SYNC, result._result);
        // The refused result changes nothing: the one stage row is the one written above, and the
        // battle stays open, whereas a win sent too early would have closed it.
        Assert.Equal((1L, 1L), (PlayerRows.Scalar(S, "SELECT count(*) FROM stage"), PlayerRows.Scalar(S, "SELECT count(*) FROM battle_session")));
    }

    [StoreTheory]
    [InlineData(12, 50, "12x50")]
    [InlineData(0, 50, "")]  // a count of no item
    [InlineData(12, 0, "")]  // an item without a count
    public async Task A_first_clear_gives_the_rows_first_reward_only_where_it_names_an_item_and_a_count(int item, long count, string given)
    {
        var row = S.Tables.Get<DesignStage>()!.GetStage(1, 1)!;
        (row._firstRewardItemType, row._firstRewardItemValue) = (item, count);
        var key = (await _c.Connect("guest-first-kinds"))._requestKey;
        var ack = await Play(key, 1, 1);
        // An answer without first rewards joins to an empty text, so the cases that give nothing
        // need no check of their own.
        Assert.Equal(given, string.Join(",", ack._firstRewards.Select(r => $"{r._itemId}x{r._count}")));
    }

    [StoreFact]
    public async Task A_win_exactly_as_soon_as_the_waves_allow_counts()
    {
        // A stage whose waves at the fastest speed last whole seconds, so the clock can meet them exactly.
        var stages = S.Tables.Get<DesignStage>()!;
        // The 6.67 s of stage 1-1 can't be met exactly by the clock, so a stage with whole seconds
        // is looked for. First throws when none of the twelve has them, so the sample data must
        // keep one.
        var stage = Enumerable.Range(1, 12).First(n => stages.GetStage(1, n)!.GetWaveTimeAtFastest() is var t && t == MathF.Round(t));
        var key = (await _c.Connect("guest-exact"))._requestKey;
        // The stages before the chosen one are entered as cleared, or its start would be refused.
        for (var n = 1; n < stage; n++) PlayerRows.Exec(S, "INSERT INTO stage (account_id, world_id, stage, play_count) VALUES (1, 1, $s, 1)", ("$s", n));
        // The limit itself still counts as a win. The test of a win one millisecond too early
        // covers the other side of it.
        var ack = await Play(key, 1, stage, seconds: stages.GetStage(1, stage)!.GetWaveTimeAtFastest());
        Assert.False(ack._isAbusing);
        Assert.Equal(stage, ack._stage!._stage);
    }

    [StoreTheory]
    [InlineData(21, 5, 5)]
    [InlineData(0, 5, 0)]  // a count of no item: the start is free
    [InlineData(21, 0, 0)] // an item without a count
    public async Task A_start_charges_the_stages_entry_only_where_it_names_an_item_and_a_count(int item, int count, long charged)
    {
        var row = S.Tables.Get<DesignStage>()!.GetStage(1, 1)!;
        (row._needItemType, row._needItemValue) = (item, count);
        var key = (await _c.Connect("guest-entry-kinds"))._requestKey;
        // The gauge is named by its number here because the row's own item is 0 in one of the
        // cases.
        PlayerRows.Exec(S, "UPDATE currency SET charge_time = $t WHERE design_id = 21", ("$t", Util.gettimeof64bit(_c.Now)));
        var ap = PlayerRows.Currency(S, 21);
        var start = await _c.Post<BattleStartAck>("BattleStart", new BattleStartReq { _worldId = 1, _stage = 1 }, key);
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, start._result);
        Assert.Equal(ap - charged, PlayerRows.Currency(S, 21));
        // A free start opens a battle just like a paid one.
        Assert.Equal(1, PlayerRows.Scalar(S, "SELECT count(*) FROM battle_session"));
    }

    [StoreTheory]
    // the fixed rewards -> the first card kept for the bonus advert ("" none); the specific reward's weights, items and counts -> what is given of it
    // The first card is the lowest item id with a count, its lines summed: 111 (2 + 3), not item 0, nor item 1 of none.
    [InlineData("0,1,111,112,111", "9,0,2,4,3", "111x5", "0,1", "111,112", "5,6", "112x6")]
    [InlineData("0,1", "9,0", "", "0,1", "111,112", "5", "")]                        // no card; the pick has an item but no count
    [InlineData("0,1,111,112,111", "9,0,2,4,3", "111x5", "0,0,1", "111,112", "5,6,7", "")] // a count but no item
    [InlineData("0,1,111,112,111", "9,0,2,4,3", "111x5", "0,0", "111,112", "5,6", "")]     // no weight at all: nothing picked
    public async Task A_won_battle_keeps_its_first_card_summed_and_gives_a_specific_reward_only_where_the_pick_names_an_item_and_a_count(
        string rewardItems, string rewardCounts, string card, string weights, string items, string counts, string given)
    {
        // Reads lists such as "0,1" as int or long, whichever the row's field needs. An empty text
        // would throw, so each list given to it must hold at least one number.
        static List<T> Split<T>(string list) where T : System.Numerics.INumber<T> =>
            list.Split(',').Select(v => T.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        var row = S.Tables.Get<DesignStage>()!.GetStage(1, 1)!;
        (row._rewardItemType, row._rewardItemValue) = (Split<int>(rewardItems), Split<long>(rewardCounts));
        (row._randomRewardItemSeed, row._randomRewardItemType, row._randomRewardItemValue) = (Split<int>(weights), Split<int>(items), Split<long>(counts));
        var key = (await _c.Connect("guest-cards"))._requestKey;
        // No seed is needed for the pick: a weight of 0 is never drawn, so "0,1" always picks the
        // second entry and "0,0,1" the third.
        var ack = await Play(key, 1, 1);
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, ack._result);
        // The count is asked first because Scalar gives 0 for a missing row, and a card that was
        // not kept would otherwise read as "0x0".
        var kept = PlayerRows.Scalar(S, "SELECT count(*) FROM last_battle_result") == 0 ? ""
            : $"{PlayerRows.Scalar(S, "SELECT item_id FROM last_battle_result")}x{PlayerRows.Scalar(S, "SELECT count FROM last_battle_result")}";
        Assert.Equal(card, kept);
        Assert.Equal(given, string.Join(",", ack._specificRewardList.Select(r => $"{r._itemId}x{r._count}")));
        // A row is kept when something was given and not for an empty pick.
        Assert.Equal(given == "" ? 0 : 1, PlayerRows.Scalar(S, "SELECT count(*) FROM last_specific_reward"));
    }

    [StoreTheory]
    // seconds since the last collection -> periods paid now, and a second later (the sample's period is 10 min, the gauge 720 min)
    [InlineData("a second short of a period", 599, 0, 1)] // the time is kept: the period completes a second later
    [InlineData("one period exactly", 600, 1, 0)]
    [InlineData("three and a half periods", 2100, 3, 0)]
    [InlineData("the gauge's whole time", 43200, 72, 0)]
    [InlineData("past the gauge's whole time", 48000, 72, 0)]
    [InlineData("a last collection ahead of the clock", -600, 0, 0)]
    public async Task The_idle_reward_pays_whole_periods_up_to_the_gauges_time_and_keeps_the_time_of_a_period_not_yet_full(string why, int secondsAgo,
        int periods, int aSecondLater)
    {
        var key = (await _c.Connect("guest-idle-edges"))._requestKey;
        // The win does two things for this test: it gives the player a stage whose rewards the
        // idle time pays, and it leaves an idle_reward row for the UPDATE below to change.
        await Play(key, 1, 1);
        var lines = S.Tables.Get<DesignStage>()!.GetStage(1, 1)!.GetRewardList();
        _c.Now = _c.Now.AddSeconds(1); // a new call, not a retry of the last
        // The time is counted back from the present clock; -600 therefore puts the last collection
        // ten minutes ahead of it.
        PlayerRows.Exec(S, "UPDATE idle_reward SET reward_time = $t", ("$t", Server.Store.AccountStore.Stamp(_c.Now.AddSeconds(-secondsAgo))));
        // Two collections one second apart. At 599 s the first pays nothing and must leave the
        // time alone, so that the second finds 600 s and pays one period. At 48000 s there would
        // be 80 periods, but the gauge's 43200 s allow 72.
        foreach (var expected in new[] { periods, aSecondLater })
        {
            var gold = PlayerRows.Currency(S, DesignItem._moneyId);
            var ack = await _c.Post<StageAutoRewardAck>("StageAutoReward", new StageAutoRewardReq(), key);
            Assert.True(ack._result == WWWData.STATE.STATE_SUCCESS, why);
            // When no period is due the expected lines are all dropped, so the answer must be an
            // empty list and not lines with a count of 0.
            Assert.True(lines.Select(r => (r._itemId, r._count * expected)).Where(_ => expected > 0).SequenceEqual(ack._rewardList.Select(r => (r._itemId, r._count))),
                $"{why}: {ack._rewardList.Count} lines, expected {expected} periods");
            Assert.Equal(gold + lines.Where(r => r._itemId == DesignItem._moneyId).Sum(r => r._count) * expected, PlayerRows.Currency(S, DesignItem._moneyId));
            _c.Now = _c.Now.AddSeconds(1);
        }
    }

    [StoreFact]
    public async Task The_idle_reward_pays_the_servers_furthest_stage_per_period_and_a_second_collection_a_second_later_nothing()
    {
        var key = (await _c.Connect("guest-idle"))._requestKey;
        await Play(key, 1, 1);
        var row = S.Tables.Get<DesignStage>()!.GetStage(1, 1)!;
        // Thirty-five minutes lie between two whole periods, so the pay has to be rounded down.
        PlayerRows.Exec(S, "UPDATE idle_reward SET reward_time = $t", ("$t", Server.Store.AccountStore.Stamp(_c.Now.AddMinutes(-35))));
        var gold = PlayerRows.Currency(S, DesignItem._moneyId);

        _c.Now = _c.Now.AddSeconds(1);
        var first = await _c.Post<StageAutoRewardAck>("StageAutoReward", new StageAutoRewardReq(), key);
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, first._result);
        // Division of whole numbers in minutes: 35 / 10 is 3, and the second added to the clock
        // above does not change that.
        var periods = 35 / S.Tables.Get<DesignGameConfig>()!.GetGameConfigInt(StageCalls.IdleRewardTimeKey);
        Assert.Equal(row.GetRewardList().Select(r => (r._itemId, r._count * periods)), first._rewardList.Select(r => (r._itemId, r._count)));
        Assert.Equal(1, first._data._stage);
        var after = PlayerRows.Currency(S, DesignItem._moneyId);
        // Takes the first gold line alone, so it holds while the stage names gold on a single line
        // of its rewards.
        Assert.Equal(gold + row.GetRewardList().First(r => r._itemId == 1)._count * periods, after);

        _c.Now = _c.Now.AddSeconds(1);
        // At most the 5 minutes left over and 2 seconds have gathered by now, less than a period:
        // the call succeeds and pays nothing.
        var second = await _c.Post<StageAutoRewardAck>("StageAutoReward", new StageAutoRewardReq(), key);
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, second._result);
        Assert.Empty(second._rewardList);
        Assert.Equal(after, PlayerRows.Currency(S, DesignItem._moneyId));
    }
}
