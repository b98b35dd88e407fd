using System.Data.Common;
using System.Globalization;

namespace Server.Store;

/// <summary>
/// The database's shape, version by version, written once for both stores (PostgreSQL reads each
/// step through <see cref="PostgresSql.Step"/>). At start every step above the database's version
/// (SQLite's user_version; PostgreSQL's schema_version table) runs in its own transaction, so a
/// database of an older server opens with all its rows and gains what is new. Steps are only ever
/// appended, never edited.
/// </summary>
public static class Schema
{
    /// <summary>Each step, in order; the database's version is the number of steps applied.</summary>
    public static readonly IReadOnlyList<string> Steps =
    [
        // 1: accounts, platform links, client saves.
        """
        CREATE TABLE IF NOT EXISTS account (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_key TEXT NOT NULL UNIQUE,
            name TEXT NOT NULL DEFAULT '',
            exp INTEGER NOT NULL DEFAULT 0,
            permission INTEGER NOT NULL DEFAULT 0,
            create_time TEXT NOT NULL,
            prev_connect_time TEXT NOT NULL,
            last_connect_time TEXT NOT NULL
        );
        CREATE UNIQUE INDEX IF NOT EXISTS account_name ON account(name COLLATE NOCASE) WHERE name <> '';
        CREATE TABLE IF NOT EXISTS integration (
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            login_type INTEGER NOT NULL,
            platform_key TEXT NOT NULL,
            PRIMARY KEY (login_type, platform_key)
        );
        CREATE TABLE IF NOT EXISTS client_save (
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            type INTEGER NOT NULL,
            value TEXT NOT NULL,
            update_time TEXT NOT NULL,
            PRIMARY KEY (account_id, type)
        );
        """,
        // 2: the whole player, and the journal of answered calls.
        """
        ALTER TABLE account ADD COLUMN party_slot INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE account ADD COLUMN item_inven_max INTEGER NOT NULL DEFAULT 100;
        ALTER TABLE account ADD COLUMN char_inven_max INTEGER NOT NULL DEFAULT 100;
        ALTER TABLE account ADD COLUMN connect_reward_day INTEGER NOT NULL DEFAULT 0;
        CREATE TABLE hero (
            idx INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            design_id INTEGER NOT NULL, count INTEGER NOT NULL DEFAULT 1, enchant_level INTEGER NOT NULL DEFAULT 0,
            grade INTEGER NOT NULL DEFAULT 1, level INTEGER NOT NULL DEFAULT 1, is_new INTEGER NOT NULL DEFAULT 0,
            is_lock INTEGER NOT NULL DEFAULT 0, equip TEXT NOT NULL DEFAULT '', skin_id INTEGER NOT NULL DEFAULT 0,
            magic_list TEXT NOT NULL DEFAULT ''
        );
        CREATE INDEX hero_account ON hero(account_id);
        CREATE TABLE item (
            idx INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            design_id INTEGER NOT NULL, count INTEGER NOT NULL, is_new INTEGER NOT NULL DEFAULT 0, is_lock INTEGER NOT NULL DEFAULT 0,
            UNIQUE (account_id, design_id)
        );
        CREATE TABLE currency (
            idx INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            design_id INTEGER NOT NULL, count INTEGER NOT NULL, charge_time REAL NOT NULL DEFAULT 0,
            UNIQUE (account_id, design_id)
        );
        CREATE TABLE party (
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            slot INTEGER NOT NULL, hero_idx_list TEXT NOT NULL DEFAULT '',
            PRIMARY KEY (account_id, slot)
        );
        CREATE TABLE tower (
            account_id INTEGER PRIMARY KEY REFERENCES account(id) ON DELETE CASCADE,
            level INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE tower_skill (
            idx INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            type INTEGER NOT NULL, level INTEGER NOT NULL,
            UNIQUE (account_id, type)
        );
        CREATE TABLE tower_slot (
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            slot_id INTEGER NOT NULL, level INTEGER NOT NULL, PRIMARY KEY (account_id, slot_id)
        );
        CREATE TABLE tower_stone (
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            slot_id INTEGER NOT NULL, item_id INTEGER NOT NULL, PRIMARY KEY (account_id, slot_id)
        );
        CREATE TABLE tower_module (
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            slot_id INTEGER NOT NULL, enchant_level INTEGER NOT NULL, PRIMARY KEY (account_id, slot_id)
        );
        CREATE TABLE upgrade (
            idx INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            design_id INTEGER NOT NULL, level INTEGER NOT NULL, UNIQUE (account_id, design_id)
        );
        CREATE TABLE relic (
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            relic_id INTEGER NOT NULL, PRIMARY KEY (account_id, relic_id)
        );
        CREATE TABLE altar (
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            altar_id INTEGER NOT NULL, level INTEGER NOT NULL, PRIMARY KEY (account_id, altar_id)
        );
        CREATE TABLE altar_sacrifice (
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            slot INTEGER NOT NULL, step INTEGER NOT NULL, PRIMARY KEY (account_id, slot)
        );
        CREATE TABLE collection (
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            collection_id INTEGER NOT NULL, PRIMARY KEY (account_id, collection_id)
        );
        CREATE TABLE hero_book (
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            design_id INTEGER NOT NULL, UNIQUE (account_id, design_id)
        );
        CREATE TABLE skin (
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            design_id INTEGER NOT NULL, level INTEGER NOT NULL, PRIMARY KEY (account_id, design_id)
        );
        CREATE TABLE hero_magic (
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            hero_design_id INTEGER NOT NULL, position_no INTEGER NOT NULL, design_id INTEGER NOT NULL,
            is_locked INTEGER NOT NULL DEFAULT 0, PRIMARY KEY (account_id, hero_design_id, position_no)
        );
        CREATE TABLE stage (
            idx INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            world_id INTEGER NOT NULL, stage INTEGER NOT NULL, play_count INTEGER NOT NULL DEFAULT 1,
            UNIQUE (account_id, world_id, stage)
        );
        CREATE INDEX stage_world ON stage(world_id, stage);
        CREATE TABLE shop_record (
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            shop_id INTEGER NOT NULL, update_time TEXT NOT NULL, sum_count INTEGER NOT NULL, count INTEGER NOT NULL,
            PRIMARY KEY (account_id, shop_id)
        );
        CREATE TABLE shop_monthly (
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            shop_id INTEGER NOT NULL, start_time TEXT NOT NULL, end_time TEXT NOT NULL, last_reward_time TEXT NOT NULL,
            reward_by_day TEXT NOT NULL DEFAULT '', PRIMARY KEY (account_id, shop_id)
        );
        CREATE TABLE gacha_record (
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            gacha_group_idx INTEGER NOT NULL, is_free INTEGER NOT NULL DEFAULT 0, step_count INTEGER NOT NULL DEFAULT 0,
            change_time TEXT NOT NULL, step_limit_change_time TEXT NOT NULL, accum_buy_count INTEGER NOT NULL DEFAULT 0,
            limit_count INTEGER NOT NULL DEFAULT 0, buy_limit_change_time TEXT NOT NULL,
            PRIMARY KEY (account_id, gacha_group_idx)
        );
        CREATE TABLE event_user_data (
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            event_idx INTEGER NOT NULL, data TEXT NOT NULL, PRIMARY KEY (account_id, event_idx)
        );
        CREATE TABLE mission (
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            mission_id INTEGER NOT NULL, end_date TEXT NOT NULL, replay INTEGER NOT NULL DEFAULT 0,
            step_group_id INTEGER NOT NULL DEFAULT 0, step INTEGER NOT NULL DEFAULT 0, PRIMARY KEY (account_id, mission_id)
        );
        CREATE TABLE mission_progress (
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            mission_list_id INTEGER NOT NULL, mission_id INTEGER NOT NULL, cur_value INTEGER NOT NULL DEFAULT 0,
            max_value INTEGER NOT NULL DEFAULT 0, is_reward INTEGER NOT NULL DEFAULT 0, progress_time TEXT NOT NULL,
            PRIMARY KEY (account_id, mission_list_id)
        );
        CREATE TABLE achievement (
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            id INTEGER NOT NULL, cur_value INTEGER NOT NULL DEFAULT 0, max_value INTEGER NOT NULL DEFAULT 0,
            is_reward INTEGER NOT NULL DEFAULT 0, step_group INTEGER NOT NULL DEFAULT 0, step INTEGER NOT NULL DEFAULT 0,
            last_progress_time TEXT NOT NULL, PRIMARY KEY (account_id, id)
        );
        CREATE TABLE special_mission (
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            special_mission_id INTEGER NOT NULL, last_update_day INTEGER NOT NULL DEFAULT 0, is_premium INTEGER NOT NULL DEFAULT 0,
            last_update_date TEXT NOT NULL, end_date TEXT NOT NULL, PRIMARY KEY (account_id, special_mission_id)
        );
        CREATE TABLE special_mission_reward (
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            special_mission_id INTEGER NOT NULL, criteria_value INTEGER NOT NULL, is_premium INTEGER NOT NULL,
            reward_id INTEGER NOT NULL DEFAULT 0, reward_time TEXT NOT NULL,
            PRIMARY KEY (account_id, special_mission_id, criteria_value, is_premium)
        );
        CREATE TABLE mail (
            idx INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            type INTEGER NOT NULL, item_id INTEGER NOT NULL, count INTEGER NOT NULL, create_time TEXT NOT NULL,
            remain_hour INTEGER NOT NULL DEFAULT 0, mail_box_id INTEGER NOT NULL DEFAULT 0,
            value1 INTEGER NOT NULL DEFAULT 0, value2 INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX mail_account ON mail(account_id, type);
        CREATE TABLE ads_timer (
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            ads_reward_type INTEGER NOT NULL, reward_time TEXT NOT NULL, is_ready INTEGER NOT NULL DEFAULT 0,
            battle_stage_idx INTEGER NOT NULL DEFAULT 0, reward_id1 INTEGER NOT NULL DEFAULT 0,
            reward_count1 INTEGER NOT NULL DEFAULT 0, use_item_type TEXT NOT NULL DEFAULT '',
            PRIMARY KEY (account_id, ads_reward_type)
        );
        CREATE TABLE idle_reward (
            account_id INTEGER PRIMARY KEY REFERENCES account(id) ON DELETE CASCADE,
            stage INTEGER NOT NULL DEFAULT 0, reward_time TEXT NOT NULL, buy_count INTEGER NOT NULL DEFAULT 0,
            buy_reset_time TEXT NOT NULL
        );
        CREATE TABLE access_reward (
            account_id INTEGER PRIMARY KEY REFERENCES account(id) ON DELETE CASCADE,
            is_reset INTEGER NOT NULL DEFAULT 0, reward_time TEXT NOT NULL, buy_count INTEGER NOT NULL DEFAULT 0,
            buy_reset_time TEXT NOT NULL, ad_buy_count INTEGER NOT NULL DEFAULT 0, ad_buy_cool_time TEXT NOT NULL,
            ad_buy_reset_time TEXT NOT NULL
        );
        CREATE TABLE call_journal (
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            call TEXT NOT NULL, request_hash TEXT NOT NULL, answer TEXT NOT NULL, answered_at TEXT NOT NULL,
            PRIMARY KEY (account_id, call, request_hash)
        );
        """,
        // 3: advert counts per day, the last battle result an advert bonus repeats, capped monitor reports.
        """
        CREATE TABLE ads_count (
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            ads_reward_type INTEGER NOT NULL, day TEXT NOT NULL, count INTEGER NOT NULL,
            PRIMARY KEY (account_id, ads_reward_type)
        );
        CREATE TABLE last_battle_result (
            account_id INTEGER PRIMARY KEY REFERENCES account(id) ON DELETE CASCADE,
            stage_id INTEGER NOT NULL, item_id INTEGER NOT NULL, count INTEGER NOT NULL,
            bonus_taken INTEGER NOT NULL DEFAULT 0, time TEXT NOT NULL
        );
        CREATE TABLE monit_history (
            idx INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            class_name TEXT NOT NULL, client_delay_ms INTEGER NOT NULL, client_value TEXT NOT NULL,
            server_value TEXT NOT NULL, time TEXT NOT NULL
        );
        CREATE INDEX monit_account ON monit_history(account_id, idx);
        """,
        // 4: the player's presence as the server saw it, and the deeds only the client sees: what
        // the battles and calls recorded allow the next progress upload to count.
        """
        CREATE TABLE presence_visit (
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            first_seen TEXT NOT NULL, last_seen TEXT NOT NULL, PRIMARY KEY (account_id, first_seen)
        );
        CREATE TABLE presence_day (
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            day INTEGER NOT NULL, PRIMARY KEY (account_id, day)
        );
        CREATE TABLE deed_count (
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            criteria_type INTEGER NOT NULL, condition1 INTEGER NOT NULL, condition2 INTEGER NOT NULL, value INTEGER NOT NULL,
            PRIMARY KEY (account_id, criteria_type, condition1, condition2)
        );
        CREATE TABLE deed_allowance (
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            board INTEGER NOT NULL, criteria_type INTEGER NOT NULL, allowed INTEGER NOT NULL,
            PRIMARY KEY (account_id, board, criteria_type)
        );
        """,
        // 5: the store orders delivered, each once. Kept when its account goes, so a receipt never pays twice.
        """
        CREATE TABLE store_order (
            order_id TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL, shop_id INTEGER NOT NULL, product_id TEXT NOT NULL, delivered_at TEXT NOT NULL
        );
        """,
        // 6: the battle a player has open, so that a result is judged against its start.
        """
        CREATE TABLE battle_session (
            account_id INTEGER PRIMARY KEY REFERENCES account(id) ON DELETE CASCADE,
            opened_at TEXT NOT NULL
        );
        """,
        // 7: what a server instance keeps between calls, so that several instances over one
        // database serve a player interchangeably: sessions (by the hash of their request key)
        // and the server's counters; open battles are the battle_session of step 6.
        """
        CREATE TABLE session (
            key_hash TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            device_id TEXT NOT NULL,
            opened_at TEXT NOT NULL
        );
        CREATE INDEX session_account ON session(account_id);
        CREATE TABLE server_counter (
            name TEXT PRIMARY KEY,
            value INTEGER NOT NULL
        );
        """,
        // 8: the journal forgets by time through an index of its own, never by reading an account's history.
        """
        CREATE INDEX call_journal_time ON call_journal(answered_at);
        """,
        // 9: the specific reward of the last won battle, which its advert upgrades once.
        """
        CREATE TABLE last_specific_reward (
            account_id INTEGER PRIMARY KEY REFERENCES account(id) ON DELETE CASCADE,
            stage_id INTEGER NOT NULL, item_id INTEGER NOT NULL, count INTEGER NOT NULL,
            taken INTEGER NOT NULL DEFAULT 0, time TEXT NOT NULL
        );
        """,
        // 10: the purchase token of each delivered store order: a token pays once, whatever order it names.
        """
        ALTER TABLE store_order ADD COLUMN purchase_token TEXT;
        CREATE UNIQUE INDEX store_order_token ON store_order(purchase_token);
        """,
        // 11: the sign-in codes and identity tokens already taken: each is good for one use.
        """
        CREATE TABLE used_token (
            id TEXT PRIMARY KEY,
            used_at TEXT NOT NULL
        );
        CREATE INDEX used_token_time ON used_token(used_at);
        """,
        // 12: the crash reports the game's installs hand in, for a look by the developers.
        """
        CREATE TABLE crash_report (
            id INTEGER PRIMARY KEY,
            received_at TEXT NOT NULL,
            user_id TEXT NOT NULL,
            report TEXT NOT NULL
        );
        CREATE INDEX crash_report_time ON crash_report(received_at);
        """,
        // 13: the advert rewards redeemed, each once, by the token id the advert network signed;
        // the latest of a placement is also where a shop advert's cool-down runs from.
        """
        CREATE TABLE ads_reward_used (
            token_id TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            placement TEXT NOT NULL,
            used_at TEXT NOT NULL
        );
        CREATE INDEX ads_reward_used_account ON ads_reward_used(account_id, placement);
        """,
        // 14: the new accounts each source address made in each minute, so that one client cannot
        // make accounts without end; forgotten by the minute's index.
        """
        CREATE TABLE new_account_count (
            source TEXT NOT NULL, minute TEXT NOT NULL, count INTEGER NOT NULL,
            PRIMARY KEY (source, minute)
        );
        CREATE INDEX new_account_count_minute ON new_account_count(minute);
        """,
        // 15: the stage a battle was opened (and its entry paid) for.
        """
        ALTER TABLE battle_session ADD COLUMN world_id INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE battle_session ADD COLUMN stage INTEGER NOT NULL DEFAULT 0;
        """,
        // 16: names are unique by what they look like (Calls.NameKey), the same on every store,
        // through a key of their own; the keys of the names there are written by the step's code
        // (AfterStep) before their unique index is made. The case-blind index of step 1 folded
        // only ASCII on SQLite and is covered by the key.
        """
        ALTER TABLE account ADD COLUMN name_key TEXT NOT NULL DEFAULT '';
        DROP INDEX IF EXISTS account_name;
        """,
        // 17: the counts that span all players, kept by the writes (WorldStats), so that reading
        // them costs the same however many players there are; made from the rows there.
        """
        CREATE TABLE stat_count (
            kind INTEGER NOT NULL, world_id INTEGER NOT NULL, stage INTEGER NOT NULL, stripe INTEGER NOT NULL, count INTEGER NOT NULL,
            PRIMARY KEY (kind, world_id, stage, stripe)
        );
        INSERT INTO stat_count (kind, world_id, stage, stripe, count) SELECT 0, 0, 0, id % 16, count(*) FROM account GROUP BY id % 16;
        INSERT INTO stat_count (kind, world_id, stage, stripe, count)
            SELECT 1, world_id, stage, account_id % 16, count(*) FROM stage GROUP BY world_id, stage, account_id % 16;
        CREATE TABLE world_best (
            world_id INTEGER NOT NULL, account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE, best INTEGER NOT NULL,
            PRIMARY KEY (world_id, account_id)
        );
        CREATE INDEX world_best_order ON world_best(world_id, best DESC, account_id);
        INSERT INTO world_best (world_id, account_id, best) SELECT world_id, account_id, max(stage) FROM stage GROUP BY world_id, account_id;
        CREATE TABLE world_best_count (
            world_id INTEGER NOT NULL, best INTEGER NOT NULL, bucket INTEGER NOT NULL, count INTEGER NOT NULL,
            PRIMARY KEY (world_id, best, bucket)
        );
        INSERT INTO world_best_count (world_id, best, bucket, count) SELECT world_id, best, -1, count(*) FROM world_best GROUP BY world_id, best;
        INSERT INTO world_best_count (world_id, best, bucket, count)
            SELECT world_id, best, account_id / 1024, count(*) FROM world_best GROUP BY world_id, best, account_id / 1024;
        """,
        // 18: the analytics collector's events, each kept once per install whatever the retries.
        """
        CREATE TABLE analytics_event (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            install TEXT NOT NULL,
            event_id TEXT NOT NULL,
            service TEXT NOT NULL,
            kind TEXT NOT NULL,
            name TEXT NOT NULL,
            parameters TEXT NOT NULL,
            account TEXT NOT NULL,
            made_at TEXT NOT NULL,
            received_at TEXT NOT NULL
        );
        CREATE UNIQUE INDEX analytics_event_once ON analytics_event(install, event_id);
        """,
    ];

    /// <summary>
    /// What a step needs beyond its statements, run after them in the step's own transaction, by
    /// the version the step makes. Only ever appended, like the steps.
    /// </summary>
    private static readonly Dictionary<int, Action<DbConnection, DbTransaction>> AfterStep = new()
    {
        [16] = KeyNames,
    };

    /// <summary>
    /// Gives every named account the key of its name, the oldest account first, then makes the
    /// keys unique. Of two older names that now read alike the later keeps its name, unkeyed (so it
    /// meets no other name), and is reported; a rename gives it a key.
    /// </summary>
    private static void KeyNames(DbConnection c, DbTransaction tx)
    {
        var named = new List<(long id, string name)>();
        using (var cmd = AccountStore.Command(c, tx, "SELECT id, name FROM account WHERE name <> '' ORDER BY id"))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) named.Add((r.GetInt64(0), r.GetString(1)));
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (id, name) in named)
        {
            var key = Calls.NameKey.Of(name);
            if (!taken.Add(key))
            {
                Console.Error.WriteLine($"account {id}: its name reads like an older account's; it keeps it without a key");
                continue;
            }
            AccountStore.Exec(c, tx, "UPDATE account SET name_key = $k WHERE id = $id", ("$k", key), ("$id", id));
        }
        AccountStore.Exec(c, tx, "CREATE UNIQUE INDEX account_name_key ON account(name_key) WHERE name_key <> ''");
    }

    public static int Latest => Steps.Count;

    // Any constant of ours: the lock two PostgreSQL instances starting at once take around a step.
    private const long MigrationLock = 0x70616c6d6f7261;

    public static int VersionOf(DbConnection c) => VersionOf(c, null);

    private static int VersionOf(DbConnection c, DbTransaction? tx)
    {
        if (!AccountStore.IsPostgres(c))
        {
            using var pragma = AccountStore.Command(c, tx, "PRAGMA user_version");
            return Convert.ToInt32(pragma.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
        using (var exists = AccountStore.Command(c, tx, "SELECT to_regclass('schema_version') IS NOT NULL"))
            if (!(bool)exists.ExecuteScalar()!) return 0;
        using var cmd = AccountStore.Command(c, tx, "SELECT max(version) FROM schema_version");
        var v = cmd.ExecuteScalar();
        return v is null or DBNull ? 0 : Convert.ToInt32(v, CultureInfo.InvariantCulture);
    }

    /// <summary>Refuses a database made by a newer server, whose steps this one does not know.</summary>
    public static void RefuseNewer(DbConnection c, string where)
    {
        var version = VersionOf(c);
        if (version > Latest)
            throw new ServerStartException($"account database '{where}' has version {version}, newer than this server's {Latest}; it is left as it is");
    }

    /// <summary>
    /// Brings the database to the latest version, one step per transaction. On PostgreSQL each
    /// step is taken under a lock and the version read again inside it, so of two instances
    /// starting together one runs the step and the other finds it done.
    /// </summary>
    /// <param name="upTo">The version to stop at (tests make a database of an older server).</param>
    public static void Migrate(DbConnection c, string where, int upTo = -1)
    {
        if (upTo < 0) upTo = Latest;
        RefuseNewer(c, where);
        var postgres = AccountStore.IsPostgres(c);
        while (true)
        {
            using var tx = c.BeginTransaction();
            if (postgres)
            {
                AccountStore.Exec(c, tx, "SELECT pg_advisory_xact_lock($k)", ("$k", MigrationLock));
                AccountStore.Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL)");
            }
            var v = VersionOf(c, tx);
            if (v > Latest)
                throw new ServerStartException($"account database '{where}' has version {v}, newer than this server's {Latest}; it is left as it is");
            if (v >= upTo) break;
            if (postgres)
            {
                AccountStore.Exec(c, tx, PostgresSql.Step(Steps[v]));
                AccountStore.Exec(c, tx, "DELETE FROM schema_version");
                AccountStore.Exec(c, tx, "INSERT INTO schema_version (version) VALUES ($v)", ("$v", v + 1));
            }
            else
            {
                AccountStore.Exec(c, tx, Steps[v]);
                // The version is a pragma (no parameter allowed); it is our own integer, never input.
                AccountStore.Exec(c, tx, $"PRAGMA user_version = {v + 1}");
            }
            if (AfterStep.TryGetValue(v + 1, out var after)) after(c, tx);
            tx.Commit();
        }
    }
}
