/*
 * Loads and saves one account's game state, from heroes and items to shop records, missions, mail
 * and advert timers. A read hands Rows a query and a lambda that fills a record from the columns
 * by position; a write usually hands Exec an insert that turns into an update when the row's key
 * is already there. Both helpers bind $a to AccountId, while statements that need a scalar or a
 * new index build their own command. Lists, times and flags are stored in encoded form, so Join
 * and Split, Stamp and Date, and the 0/1 writes and Flag must stay matching pairs. Nothing is
 * cached, so each read queries the database again.
 */
using System.Globalization;
using System.Data.Common;

namespace Server.Store;

/// <summary>
/// The player's rows, read as the records the client mirrors and written by the calls that change
/// them. Every statement is parameterised; table and column names are constants of this file.
/// All work happens inside the caller's connection and transaction.
/// </summary>
public sealed partial class PlayerStore
{
    /// <summary>
    /// Borrowed from the caller, like the transaction: no method here commits, rolls back or
    /// disposes either of them.
    /// </summary>
    private readonly DbConnection _db;
    private readonly DbTransaction _tx;
    /// <summary>
    /// Bound as $a in the account-scoped statements, and copied into the _userId of the records
    /// that carry one.
    /// </summary>
    public int AccountId { get; }

    /// <summary>
    /// Only keeps its arguments and runs no query, so an id without an account is not noticed here;
    /// reads then find no rows and give empty lists, nulls or default records.
    /// </summary>
    public PlayerStore(DbConnection db, DbTransaction tx, int accountId)
    {
        _db = db;
        _tx = tx;
        AccountId = accountId;
    }

    /// <summary>
    /// Numbers put into joined text are formatted and parsed with this culture, so a row written on
    /// one machine reads the same on another with different regional settings.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Puts $a in front of the caller's arguments, so callers name $a in their SQL but must not
    /// pass it. The result is the number of rows affected; AddSkin and ClearStage rely on it being
    /// 0 when DO NOTHING skipped an existing row.
    /// </summary>
    private int Exec(string sql, params (string, object?)[] args) =>
        AccountStore.Exec(_db, _tx, sql, [("$a", AccountId), .. args]);

    /// <summary>
    /// Runs a query with $a bound and turns each row into a T. The whole result is read into a list
    /// before returning, so the reader is closed by the time the caller issues its next command,
    /// and no rows gives an empty list rather than null. Single-row reads take FirstOrDefault of
    /// that list.
    /// </summary>
    private List<T> Rows<T>(string sql, Func<DbDataReader, T> read, params (string, object?)[] args)
    {
        using var cmd = AccountStore.Command(_db, _tx, sql, [("$a", AccountId), .. args]);
        using var r = cmd.ExecuteReader();
        var list = new List<T>();
        while (r.Read()) list.Add(read(r));
        return list;
    }

    /// <summary>
    /// Times are stored as text in the format AccountStore.Stamp writes, and Date reads that text
    /// back through AccountStore.Parse. Write a time column only through Stamp, or Date may not be
    /// able to read it.
    /// </summary>
    private static string Stamp(DateTime t) => AccountStore.Stamp(t);
    private static DateTime Date(DbDataReader r, int i) => AccountStore.Parse(r.GetString(i));
    /// <summary>
    /// Writers store a flag as 1 or 0; any value other than 0 reads as true.
    /// </summary>
    private static bool Flag(DbDataReader r, int i) => r.GetInt64(i) != 0;

    /// <summary>
    /// Packs a list into one text column: true, false, true with the 1/0 formatter becomes "1,0,1",
    /// and an empty list becomes empty text. Commas are not escaped, so the formatter must not
    /// produce one.
    /// </summary>
    internal static string Join<T>(IEnumerable<T> values, Func<T, string> one) => string.Join(",", values.Select(one));

    /// <summary>
    /// Reverses Join, keeping the order: "12,5" read with Long gives 12 and 5. Empty text is
    /// handled first because string.Split would return one empty piece for it, which Int and Long
    /// cannot parse, and an empty list would not come back empty.
    /// </summary>
    internal static List<T> Split<T>(string text, Func<string, T> one) =>
        text.Length == 0 ? [] : text.Split(',').Select(one).ToList();

    /// <summary>
    /// Throws on text that is not a whole number or does not fit the type, so a damaged list column
    /// fails the read instead of giving a wrong value.
    /// </summary>
    private static int Int(string s) => int.Parse(s, NumberStyles.Integer, Inv);
    private static long Long(string s) => long.Parse(s, NumberStyles.Integer, Inv);

    // ----- heroes, items, currencies

    public List<Character> Characters() => Rows(
        "SELECT idx, design_id, count, enchant_level, grade, level, is_new, is_lock, equip, skin_id, magic_list FROM hero WHERE account_id = $a ORDER BY idx",
        r => new Character
        {
            _idx = r.GetInt64(0), _designId = r.GetInt32(1), _count = r.GetInt64(2), _enchantLevel = r.GetInt32(3),
            _grade = r.GetInt32(4), _level = r.GetInt32(5), _isNew = Flag(r, 6), _isLock = Flag(r, 7),
            _equip = Split(r.GetString(8), s => s == "1"), _skinId = r.GetInt32(9), _magicList = Split(r.GetString(10), Int),
        });

    /// <summary>Adds a hero; its index is the server's.</summary>
    public long AddCharacter(Character c)
    {
        // Builds the command itself, because Exec returns a row count and this insert has to
        // return the new idx; $a is therefore bound by hand. A count below 1 is stored as 1, so 0
        // becomes 1 while 3 stays 3. There is no conflict clause: each call asks for a new row,
        // even for a design the account already owns.
        using var cmd = AccountStore.Command(_db, _tx, """
            INSERT INTO hero (account_id, design_id, count, enchant_level, grade, level, is_new, is_lock, equip, skin_id, magic_list)
            VALUES ($a, $d, $c, $e, $g, $l, $n, $k, $q, $s, $m) RETURNING idx
            """, ("$a", AccountId), ("$d", c._designId), ("$c", Math.Max(1, c._count)), ("$e", c._enchantLevel), ("$g", c._grade),
            ("$l", c._level), ("$n", c._isNew ? 1 : 0), ("$k", c._isLock ? 1 : 0), ("$q", Join(c._equip, b => b ? "1" : "0")),
            ("$s", c._skinId), ("$m", Join(c._magicList, i => i.ToString(Inv))));
        // RETURNING yields one row with one column, which ExecuteScalar hands back boxed. The cast
        // unboxes it, so the value must be exactly a long; a boxed int would throw.
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>
    /// The lambda reads by position, so a column added to or moved in the SELECT needs the same
    /// change in the indexes here. This holds for the other readers too.
    /// </summary>
    public List<Item> Items() => Rows(
        "SELECT idx, design_id, count, is_new, is_lock FROM item WHERE account_id = $a ORDER BY design_id",
        r => new Item { _idx = r.GetInt64(0), _designId = r.GetInt32(1), _count = r.GetInt64(2), _isNew = Flag(r, 3), _isLock = Flag(r, 4) });

    /// <summary>
    /// The count is the new total, not an amount to add: with 5 stored, passing 3 leaves 3. A
    /// caller that grants items reads ItemCount first and passes the sum. An update leaves is_new
    /// and is_lock as they were.
    /// </summary>
    public void SetItem(int designId, long count) => Exec("""
        INSERT INTO item (account_id, design_id, count) VALUES ($a, $d, $c)
        ON CONFLICT (account_id, design_id) DO UPDATE SET count = excluded.count
        """, ("$d", designId), ("$c", count));

    public List<ItemMoney> Currencies() => Rows(
        "SELECT idx, design_id, count, charge_time FROM currency WHERE account_id = $a ORDER BY design_id",
        r => new ItemMoney { _idx = r.GetInt64(0), _designId = r.GetInt32(1), _count = r.GetInt64(2), _timeDouble = r.GetDouble(3) });

    /// <summary>
    /// Gives null when the account has no row for this currency, which a caller can tell apart from
    /// a stored count of 0.
    /// </summary>
    public ItemMoney? Currency(int designId) => Rows(
        "SELECT idx, design_id, count, charge_time FROM currency WHERE account_id = $a AND design_id = $d",
        r => new ItemMoney { _idx = r.GetInt64(0), _designId = r.GetInt32(1), _count = r.GetInt64(2), _timeDouble = r.GetDouble(3) },
        ("$d", designId)).FirstOrDefault();

    /// <summary>
    /// Overwrites both the total and the charge time; use the shorter overload when the charge time
    /// must not move.
    /// </summary>
    public void SetCurrency(int designId, long count, double chargeTime) => Exec("""
        INSERT INTO currency (account_id, design_id, count, charge_time) VALUES ($a, $d, $c, $t)
        ON CONFLICT (account_id, design_id) DO UPDATE SET count = excluded.count, charge_time = excluded.charge_time
        """, ("$d", designId), ("$c", count), ("$t", chargeTime));

    /// <summary>
    /// An existing row keeps its charge_time, since only count is updated; a new row gets the
    /// column's default for it.
    /// </summary>
    public void SetCurrency(int designId, long count) => Exec("""
        INSERT INTO currency (account_id, design_id, count) VALUES ($a, $d, $c)
        ON CONFLICT (account_id, design_id) DO UPDATE SET count = excluded.count
        """, ("$d", designId), ("$c", count));

    /// <summary>
    /// Ordered by seq rather than by design id, unlike the neighbouring lists. AddBookCharacter
    /// does nothing for a design already in the book, so adding it again does not move it.
    /// </summary>
    public List<int> BookCharacters() => Rows("SELECT design_id FROM hero_book WHERE account_id = $a ORDER BY seq", r => r.GetInt32(0));

    /// <summary>
    /// Rows are ordered by hero design and then by position, so one hero's magics come out
    /// together. They belong to a hero design, not to a single hero row.
    /// </summary>
    public List<GetCharacterMagicAck.CharacterMagic> CharacterMagics() => Rows(
        "SELECT design_id, hero_design_id, position_no, is_locked FROM hero_magic WHERE account_id = $a ORDER BY hero_design_id, position_no",
        r => new GetCharacterMagicAck.CharacterMagic
        {
            designID = r.GetInt32(0), characterID = r.GetInt32(1), positionNo = (byte)r.GetInt32(2), isLocked = Flag(r, 3),
        });

    /// <summary>Adds an owned skin at level 0; false when it is owned already.</summary>
    public bool AddSkin(int designId) => Exec("INSERT INTO skin (account_id, design_id, level) VALUES ($a, $d, 0) ON CONFLICT DO NOTHING", ("$d", designId)) > 0;

    /// <summary>
    /// Only the existence of a row matters, so the query stops at the first match and the reader
    /// returns a constant without looking at the columns.
    /// </summary>
    public bool HasCharacter(int designId) => Rows("SELECT 1 FROM hero WHERE account_id = $a AND design_id = $d LIMIT 1", r => 1, ("$d", designId)).Count > 0;

    /// <summary>The owned count of a piece item; 0 without a row.</summary>
    public long ItemCount(int designId) => Rows("SELECT count FROM item WHERE account_id = $a AND design_id = $d", r => r.GetInt64(0), ("$d", designId)).FirstOrDefault();

    /// <summary>
    /// A level of 0 means owned but not raised, as AddSkin inserts it; a skin that is not owned has
    /// no entry at all.
    /// </summary>
    public List<Skin> Skins() => Rows("SELECT design_id, level FROM skin WHERE account_id = $a ORDER BY design_id",
        r => new Skin { designID = r.GetInt32(0), level = r.GetInt32(1) });

    public List<int> Collections() => Rows("SELECT collection_id FROM collection WHERE account_id = $a ORDER BY collection_id", r => r.GetInt32(0));

    // ----- parties

    public List<Party> Parties() => Rows("SELECT slot, hero_idx_list FROM party WHERE account_id = $a ORDER BY slot",
        r => new Party { _userId = AccountId, _slot = r.GetInt32(0), _charIdxList = Split(r.GetString(1), Long) });

    /// <summary>
    /// Replaces the whole line-up of the slot. The order of heroIdx is kept, so 12 then 5 is stored
    /// as "12,5" and Parties returns it that way. The indexes are not checked against the hero
    /// table here.
    /// </summary>
    public void SetParty(int slot, IEnumerable<long> heroIdx) => Exec("""
        INSERT INTO party (account_id, slot, hero_idx_list) VALUES ($a, $s, $l)
        ON CONFLICT (account_id, slot) DO UPDATE SET hero_idx_list = excluded.hero_idx_list
        """, ("$s", slot), ("$l", Join(heroIdx, i => i.ToString(Inv))));

    // ----- tower, upgrades, relics, altar

    public Tower Tower() =>
        Rows("SELECT level FROM tower WHERE account_id = $a", r => new Tower { _level = r.GetInt32(0) }).FirstOrDefault() ?? new Tower();

    /// <summary>
    /// The conflict key is the account alone, so there is one tower row per account and later calls
    /// change its level. Until the first call, Tower returns a new Tower with its default values.
    /// </summary>
    public void SetTower(int level) => Exec(
        "INSERT INTO tower (account_id, level) VALUES ($a, $l) ON CONFLICT (account_id) DO UPDATE SET level = excluded.level", ("$l", level));

    /// <summary>
    /// Each account has one row per type, the key SetTowerSkill writes by.
    /// </summary>
    public List<TowerSkill> TowerSkills() => Rows("SELECT idx, type, level FROM tower_skill WHERE account_id = $a ORDER BY type",
        r => new TowerSkill { _idx = r.GetInt64(0), _type = r.GetInt32(1), _level = r.GetInt32(2) });

    /// <summary>
    /// An update touches only level, so the skill keeps the idx it received when first inserted.
    /// </summary>
    public void SetTowerSkill(int type, int level) => Exec("""
        INSERT INTO tower_skill (account_id, type, level) VALUES ($a, $t, $l)
        ON CONFLICT (account_id, type) DO UPDATE SET level = excluded.level
        """, ("$t", type), ("$l", level));

    public List<TowerSlot> TowerSlots() => Rows("SELECT slot_id, level FROM tower_slot WHERE account_id = $a ORDER BY slot_id",
        r => new TowerSlot { _slotId = r.GetInt32(0), _level = r.GetInt32(1) });

    /// <summary>
    /// Writes the level as given, without checking that it is higher than the stored one.
    /// </summary>
    public void SetTowerSlot(int slotId, int level) => Exec("""
        INSERT INTO tower_slot (account_id, slot_id, level) VALUES ($a, $s, $l)
        ON CONFLICT (account_id, slot_id) DO UPDATE SET level = excluded.level
        """, ("$s", slotId), ("$l", level));

    /// <summary>
    /// Holds what SetTowerStone last put in each slot; a slot never written has no entry.
    /// </summary>
    public List<TowerStone> TowerStones() => Rows("SELECT slot_id, item_id FROM tower_stone WHERE account_id = $a ORDER BY slot_id",
        r => new TowerStone { _slotId = r.GetInt32(0), _itemId = r.GetInt32(1) });

    public List<TowerModule> TowerModules() => Rows("SELECT slot_id, enchant_level FROM tower_module WHERE account_id = $a ORDER BY slot_id",
        r => new TowerModule { _slotId = r.GetInt32(0), _enchantLevel = r.GetInt32(1) });

    /// <summary>
    /// The idx comes from the row, and SetUpgrade changes only the level of an existing one, so it
    /// stays the same across level changes.
    /// </summary>
    public List<UpgradeData> Upgrades() => Rows("SELECT idx, design_id, level FROM upgrade WHERE account_id = $a ORDER BY design_id",
        r => new UpgradeData { _idx = r.GetInt64(0), _designId = r.GetInt32(1), _level = r.GetInt32(2) });

    public List<Relic> Relics() => Rows("SELECT relic_id FROM relic WHERE account_id = $a ORDER BY relic_id", r => new Relic { _relicId = r.GetInt32(0) });

    public List<Altar> Altars() => Rows("SELECT altar_id, level FROM altar WHERE account_id = $a ORDER BY altar_id",
        r => new Altar { _altarId = r.GetInt32(0), _level = r.GetInt32(1) });

    /// <summary>
    /// Kept in a table apart from the altar levels and keyed by slot, not by altar id, which is why
    /// DeleteAltar clears two tables.
    /// </summary>
    public List<AltarSacrifice> AltarSacrifices() => Rows("SELECT slot, step FROM altar_sacrifice WHERE account_id = $a ORDER BY slot",
        r => new AltarSacrifice { _slot = r.GetInt32(0), _step = r.GetInt32(1) });

    // ----- stages, idle and access rewards

    public List<Stage> Stages() => Rows("SELECT idx, world_id, stage, play_count FROM stage WHERE account_id = $a ORDER BY world_id, stage",
        r => new Stage { _idx = r.GetInt64(0), _userId = AccountId, _worldId = r.GetInt32(1), _stage = r.GetInt32(2), _playCount = r.GetInt32(3) });

    /// <summary>How many accounts cleared each stage (of the listed worlds and stages; all when both lists are empty), from the kept counts.</summary>
    public List<StatGetStage> StageStats(IReadOnlyCollection<int> worldIds, IReadOnlyCollection<int> stageIds) =>
        WorldStats.ClearCounts(_db, _tx)
            .Where(s => (worldIds.Count == 0 || worldIds.Contains(s.worldId)) && (stageIds.Count == 0 || stageIds.Contains(s.stage)))
            .Select(s => new StatGetStage { _worldId = s.worldId, _stageId = s.stage, _clearCount = s.count }).ToList();

    /// <summary>
    /// Passes no account id, so the number does not depend on which account this store was made
    /// for.
    /// </summary>
    public long AccountCount() => WorldStats.AccountCount(_db, _tx);

    /// <summary>
    /// Without a row the caller gets a new record with its default values instead of null. Nothing
    /// is saved by reading; the row appears only with SetIdleReward.
    /// </summary>
    public StageAutoRewardData IdleReward() => Rows(
        "SELECT stage, reward_time, buy_count, buy_reset_time FROM idle_reward WHERE account_id = $a",
        r => new StageAutoRewardData { _stage = r.GetInt32(0), _rewardTime = Date(r, 1), _buyCount = r.GetInt32(2), _buyResetTime = Date(r, 3) })
        .FirstOrDefault() ?? new StageAutoRewardData();

    /// <summary>
    /// Writes each stored field of the record, so start from what IdleReward returned and change
    /// that. A fresh record with one field filled in would overwrite the others with defaults.
    /// </summary>
    public void SetIdleReward(StageAutoRewardData d) => Exec("""
        INSERT INTO idle_reward (account_id, stage, reward_time, buy_count, buy_reset_time) VALUES ($a, $s, $t, $b, $r)
        ON CONFLICT (account_id) DO UPDATE SET stage = excluded.stage, reward_time = excluded.reward_time,
            buy_count = excluded.buy_count, buy_reset_time = excluded.buy_reset_time
        """, ("$s", d._stage), ("$t", Stamp(d._rewardTime)), ("$b", d._buyCount), ("$r", Stamp(d._buyResetTime)));

    /// <summary>
    /// Falls back to a default record as IdleReward does, without inserting a row.
    /// </summary>
    public AccessRewardData AccessReward() => Rows(
        "SELECT is_reset, reward_time, buy_count, buy_reset_time, ad_buy_count, ad_buy_cool_time, ad_buy_reset_time FROM access_reward WHERE account_id = $a",
        r => new AccessRewardData
        {
            _isReset = Flag(r, 0), _rewardTime = Date(r, 1), _buyCount = r.GetInt32(2), _buyResetTime = Date(r, 3),
            _adBuyCount = r.GetInt32(4), _adBuyCoolTime = Date(r, 5), _adBuyResetTime = Date(r, 6),
        }).FirstOrDefault() ?? new AccessRewardData();

    /// <summary>
    /// Replaces the whole row, so pass a record that was loaded first. Several parameter names do
    /// not follow their column: $r is the buy reset time, $c the advert buy count, $o the advert
    /// cool time and $e the advert reset time.
    /// </summary>
    public void SetAccessReward(AccessRewardData d) => Exec("""
        INSERT INTO access_reward (account_id, is_reset, reward_time, buy_count, buy_reset_time, ad_buy_count, ad_buy_cool_time, ad_buy_reset_time)
        VALUES ($a, $i, $t, $b, $r, $c, $o, $e)
        ON CONFLICT (account_id) DO UPDATE SET is_reset = excluded.is_reset, reward_time = excluded.reward_time,
            buy_count = excluded.buy_count, buy_reset_time = excluded.buy_reset_time, ad_buy_count = excluded.ad_buy_count,
            ad_buy_cool_time = excluded.ad_buy_cool_time, ad_buy_reset_time = excluded.ad_buy_reset_time
        """, ("$i", d._isReset ? 1 : 0), ("$t", Stamp(d._rewardTime)), ("$b", d._buyCount), ("$r", Stamp(d._buyResetTime)),
        ("$c", d._adBuyCount), ("$o", Stamp(d._adBuyCoolTime)), ("$e", Stamp(d._adBuyResetTime)));

    // ----- shop and gacha

    public List<ShopRecord> ShopRecords() => Rows(
        "SELECT shop_id, update_time, sum_count, count FROM shop_record WHERE account_id = $a ORDER BY shop_id",
        r => new ShopRecord { _shopId = r.GetInt32(0), _updateTime = Date(r, 1), _sumCount = r.GetInt32(2), count = r.GetInt32(3) });

    /// <summary>
    /// The reward_by_day text has one mark per entry: "1,1,0" reads as true, true, false. Anything
    /// other than exactly "1" counts as false.
    /// </summary>
    public List<ShopMonthly> ShopMonthlies() => Rows(
        "SELECT shop_id, start_time, end_time, last_reward_time, reward_by_day FROM shop_monthly WHERE account_id = $a ORDER BY shop_id",
        r => new ShopMonthly
        {
            _shopId = r.GetInt32(0), _startTime = Date(r, 1), _endTime = Date(r, 2), _lastRewardTime = Date(r, 3),
            _rewardByDay = Split(r.GetString(4), s => s == "1"),
        });

    /// <summary>
    /// Both counters are stored as given and not added to the old ones, so the caller raises them
    /// on the loaded record before saving.
    /// </summary>
    public void SetShopRecord(ShopRecord r) => Exec("""
        INSERT INTO shop_record (account_id, shop_id, update_time, sum_count, count) VALUES ($a, $s, $t, $n, $c)
        ON CONFLICT (account_id, shop_id) DO UPDATE SET update_time = excluded.update_time, sum_count = excluded.sum_count, count = excluded.count
        """, ("$s", r._shopId), ("$t", Stamp(r._updateTime)), ("$n", r._sumCount), ("$c", r.count));

    /// <summary>
    /// Joins the day marks with the same 1/0 encoding that ShopMonthlies splits, so the list keeps
    /// its length and order. Change both sides together.
    /// </summary>
    public void SetShopMonthly(ShopMonthly m) => Exec("""
        INSERT INTO shop_monthly (account_id, shop_id, start_time, end_time, last_reward_time, reward_by_day) VALUES ($a, $s, $b, $e, $l, $d)
        ON CONFLICT (account_id, shop_id) DO UPDATE SET start_time = excluded.start_time, end_time = excluded.end_time,
            last_reward_time = excluded.last_reward_time, reward_by_day = excluded.reward_by_day
        """, ("$s", m._shopId), ("$b", Stamp(m._startTime)), ("$e", Stamp(m._endTime)), ("$l", Stamp(m._lastRewardTime)),
        ("$d", Join(m._rewardByDay, b => b ? "1" : "0")));

    /// <summary>
    /// Saves the whole record under its group index, replacing each field of an earlier row. Take
    /// care with the similar times: $c is the change time, $l the step limit's change time and $t
    /// the buy limit's, while $n is the limit count.
    /// </summary>
    public void SetGachaRecord(GachaRecord g) => Exec("""
        INSERT INTO gacha_record (account_id, gacha_group_idx, is_free, step_count, change_time, step_limit_change_time, accum_buy_count,
            limit_count, buy_limit_change_time)
        VALUES ($a, $g, $f, $s, $c, $l, $b, $n, $t)
        ON CONFLICT (account_id, gacha_group_idx) DO UPDATE SET is_free = excluded.is_free, step_count = excluded.step_count,
            change_time = excluded.change_time, step_limit_change_time = excluded.step_limit_change_time,
            accum_buy_count = excluded.accum_buy_count, limit_count = excluded.limit_count, buy_limit_change_time = excluded.buy_limit_change_time
        """, ("$g", g._gachaGroupIdx), ("$f", g._isFree ? 1 : 0), ("$s", g._stepCount), ("$c", Stamp(g._changeTime)),
        ("$l", Stamp(g._stepLimitChangeTime)), ("$b", g._accumBuyCount), ("$n", g._limitCount), ("$t", Stamp(g._buyLimitChangeTime)));

    /// <summary>Whether a store purchase was delivered already (to any account), by its order or its purchase token.</summary>
    public bool IsOrderDelivered(string orderId, string token)
    {
        // Leaves out the account filter on purpose of the check: one purchase must not count again
        // for a second account. It builds its own command because Rows would bind $a, which this
        // SQL does not use. Either value matching is enough, so a known token under a new order id
        // is still found.
        using var cmd = AccountStore.Command(_db, _tx, "SELECT count(*) FROM store_order WHERE order_id = $o OR purchase_token = $k",
            ("$o", orderId), ("$k", token));
        // An aggregate without GROUP BY returns one row even when nothing matches, so the scalar
        // is a number and never null.
        return (long)cmd.ExecuteScalar()! > 0;
    }

    /// <summary>
    /// A plain insert that neither checks for nor replaces an earlier row, so call IsOrderDelivered
    /// first. Writing it in the same transaction as the granted goods means both are kept or both
    /// are rolled back.
    /// </summary>
    public void AddDeliveredOrder(string orderId, string token, int shopId, string productId, DateTime now) => Exec("""
        INSERT INTO store_order (order_id, purchase_token, account_id, shop_id, product_id, delivered_at) VALUES ($o, $k, $a, $s, $p, $t)
        """, ("$o", orderId), ("$k", token), ("$s", shopId), ("$p", productId), ("$t", Stamp(now)));

    /// <summary>
    /// The user id is filled from the store, not read from the row; the WHERE clause makes the two
    /// equal.
    /// </summary>
    public List<GachaRecord> GachaRecords() => Rows("""
        SELECT gacha_group_idx, is_free, step_count, change_time, step_limit_change_time, accum_buy_count, limit_count, buy_limit_change_time
        FROM gacha_record WHERE account_id = $a ORDER BY gacha_group_idx
        """,
        r => new GachaRecord
        {
            _userId = AccountId, _gachaGroupIdx = r.GetInt32(0), _isFree = Flag(r, 1), _stepCount = r.GetInt32(2), _changeTime = Date(r, 3),
            _stepLimitChangeTime = Date(r, 4), _accumBuyCount = r.GetInt32(5), _limitCount = r.GetInt32(6), _buyLimitChangeTime = Date(r, 7),
        });

    // ----- events, missions, special missions

    /// <summary>The player's record of each event, as stored JSON text, by event id.</summary>
    public Dictionary<int, string> EventUserData() =>
        Rows("SELECT event_idx, data FROM event_user_data WHERE account_id = $a", r => (r.GetInt32(0), r.GetString(1))).ToDictionary(p => p.Item1, p => p.Item2);

    public List<MissionData> Missions() => Rows(
        "SELECT mission_id, end_date, replay, step_group_id, step FROM mission WHERE account_id = $a ORDER BY mission_id",
        r => new MissionData { _missionId = r.GetInt32(0), _endDate = Date(r, 1), _replay = Flag(r, 2), _stepGroupId = r.GetInt32(3), _step = r.GetInt32(4) });

    /// <summary>
    /// Updates the row of the same mission id in place, so moving on to another step replaces the
    /// old step instead of adding a row.
    /// </summary>
    public void SetMission(MissionData m) => Exec("""
        INSERT INTO mission (account_id, mission_id, end_date, replay, step_group_id, step) VALUES ($a, $m, $e, $r, $g, $s)
        ON CONFLICT (account_id, mission_id) DO UPDATE SET end_date = excluded.end_date, replay = excluded.replay,
            step_group_id = excluded.step_group_id, step = excluded.step
        """, ("$m", m._missionId), ("$e", Stamp(m._endDate)), ("$r", m._replay ? 1 : 0), ("$g", m._stepGroupId), ("$s", m._step));

    /// <summary>
    /// One entry per mission list, since that is the key SetMissionProgress writes by.
    /// </summary>
    public List<MissionProgressData> MissionProgress() => Rows("""
        SELECT mission_list_id, mission_id, cur_value, max_value, is_reward, progress_time FROM mission_progress
        WHERE account_id = $a ORDER BY mission_list_id
        """,
        r => new MissionProgressData
        {
            _missionListId = r.GetInt32(0), _missionId = r.GetInt32(1), _curValue = r.GetInt64(2), _maxValue = r.GetInt64(3),
            _isReward = Flag(r, 4), _progressTime = Date(r, 5),
        });

    /// <summary>
    /// The key is the list id, not the mission id. When list 3 moves from mission 10 to mission 11,
    /// its single row is overwritten with the new mission id and values, and the progress of
    /// mission 10 is gone.
    /// </summary>
    public void SetMissionProgress(MissionProgressData p) => Exec("""
        INSERT INTO mission_progress (account_id, mission_list_id, mission_id, cur_value, max_value, is_reward, progress_time)
        VALUES ($a, $l, $m, $c, $x, $r, $t)
        ON CONFLICT (account_id, mission_list_id) DO UPDATE SET mission_id = excluded.mission_id, cur_value = excluded.cur_value,
            max_value = excluded.max_value, is_reward = excluded.is_reward, progress_time = excluded.progress_time
        """, ("$l", p._missionListId), ("$m", p._missionId), ("$c", p._curValue), ("$x", p._maxValue), ("$r", p._isReward ? 1 : 0),
        ("$t", Stamp(p._progressTime)));

    /// <summary>
    /// The step columns are read as int and narrowed to short, matching the record's fields;
    /// SetAchievement widens them again when saving.
    /// </summary>
    public List<AchievementProgressData> Achievements() => Rows("""
        SELECT id, cur_value, max_value, is_reward, step_group, step, last_progress_time FROM achievement WHERE account_id = $a ORDER BY id
        """,
        r => new AchievementProgressData
        {
            _id = r.GetInt32(0), _curValue = r.GetInt64(1), _maxValue = r.GetInt64(2), _isReward = Flag(r, 3),
            _stepGroup = (short)r.GetInt32(4), _step = (short)r.GetInt32(5), _lastProgressTime = Date(r, 6),
        });

    /// <summary>
    /// Stores the progress values as they are: nothing here caps cur_value at max_value or sets
    /// is_reward when it is reached.
    /// </summary>
    public void SetAchievement(AchievementProgressData p) => Exec("""
        INSERT INTO achievement (account_id, id, cur_value, max_value, is_reward, step_group, step, last_progress_time)
        VALUES ($a, $i, $c, $x, $r, $g, $s, $t)
        ON CONFLICT (account_id, id) DO UPDATE SET cur_value = excluded.cur_value, max_value = excluded.max_value,
            is_reward = excluded.is_reward, step_group = excluded.step_group, step = excluded.step, last_progress_time = excluded.last_progress_time
        """, ("$i", p._id), ("$c", p._curValue), ("$x", p._maxValue), ("$r", p._isReward ? 1 : 0), ("$g", (int)p._stepGroup),
        ("$s", (int)p._step), ("$t", Stamp(p._lastProgressTime)));

    public List<SpecialMissionGroupData> SpecialMissions() => Rows("""
        SELECT special_mission_id, last_update_day, is_premium, last_update_date, end_date FROM special_mission
        WHERE account_id = $a ORDER BY special_mission_id
        """,
        r => new SpecialMissionGroupData
        {
            _specialMissionId = r.GetInt32(0), _lastUpdateDay = r.GetInt32(1), _isPremium = Flag(r, 2), _lastUpdateDate = Date(r, 3), _endDate = Date(r, 4),
        });

    /// <summary>
    /// Saves only the group's own state. The rewards listed by SpecialMissionRewards are in another
    /// table and are not changed.
    /// </summary>
    public void SetSpecialMission(SpecialMissionGroupData g) => Exec("""
        INSERT INTO special_mission (account_id, special_mission_id, last_update_day, is_premium, last_update_date, end_date)
        VALUES ($a, $i, $d, $p, $u, $e)
        ON CONFLICT (account_id, special_mission_id) DO UPDATE SET last_update_day = excluded.last_update_day,
            is_premium = excluded.is_premium, last_update_date = excluded.last_update_date, end_date = excluded.end_date
        """, ("$i", g._specialMissionId), ("$d", g._lastUpdateDay), ("$p", g._isPremium ? 1 : 0), ("$u", Stamp(g._lastUpdateDate)),
        ("$e", Stamp(g._endDate)));

    /// <summary>
    /// False sorts before true, so within one special mission the entries without the premium flag
    /// come first, then the premium ones, each run by rising criteria value.
    /// </summary>
    public List<SpecialMissionRewardData> SpecialMissionRewards() => Rows("""
        SELECT special_mission_id, criteria_value, is_premium, reward_id, reward_time FROM special_mission_reward
        WHERE account_id = $a ORDER BY special_mission_id, is_premium, criteria_value
        """,
        r => new SpecialMissionRewardData
        {
            _specialMissionId = r.GetInt32(0), _criteriaValue = r.GetInt32(1), _isPremium = Flag(r, 2), _rewardId = r.GetInt32(3), _rewardTime = Date(r, 4),
        });

    // ----- mailbox, advert timers, client saves

    /// <summary>The game day (yyyymmdd) of the last connect reward; 0 for never.</summary>
    public int ConnectRewardDay() => Rows("SELECT connect_reward_day FROM account WHERE id = $a", r => r.GetInt32(0)).FirstOrDefault();

    /// <summary>
    /// Overwrites the day without comparing it, so the caller must look at ConnectRewardDay before
    /// granting a reward. It is an update only: without an account row, nothing is stored.
    /// </summary>
    public void SetConnectRewardDay(int day) => Exec("UPDATE account SET connect_reward_day = $d WHERE id = $a", ("$d", day));

    /// <summary>The newest entry index of a mailbox kind; 0 for an empty mailbox.</summary>
    public long LastMailIndex(Storage.eType type)
    {
        // With no rows, max gives NULL, which coalesce turns into 0 so that the cast below has a
        // number to unbox. With entries 4 and 9 of this kind the result is 9.
        using var cmd = AccountStore.Command(_db, _tx, "SELECT coalesce(max(idx), 0) FROM mail WHERE account_id = $a AND type = $t",
            ("$a", AccountId), ("$t", (int)type));
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>
    /// Shared by Mails and Mail so that both select the same columns. The order is tied to the
    /// indexes in ReadMail, so change the two together.
    /// </summary>
    private const string MailColumns = "idx, type, item_id, count, create_time, remain_hour, mail_box_id, value1, value2";

    /// <summary>
    /// Maps one row selected with MailColumns, by position. The hour and box columns are read as
    /// int and narrowed to short, as the record's fields need.
    /// </summary>
    private static Storage ReadMail(DbDataReader r) => new()
    {
        _idx = r.GetInt64(0), _type = (Storage.eType)r.GetInt32(1), _itemId = r.GetInt32(2), _count = r.GetInt64(3), _createTime = Date(r, 4),
        _remainHour = (short)r.GetInt32(5), _mailBoxId = (short)r.GetInt32(6), _value1 = r.GetInt32(7), _value2 = r.GetInt32(8),
    };

    /// <summary>The account's entries of a mailbox kind, oldest first.</summary>
    public List<Storage> Mails(Storage.eType type) =>
        Rows($"SELECT {MailColumns} FROM mail WHERE account_id = $a AND type = $t ORDER BY idx", ReadMail, ("$t", (int)type));

    /// <summary>One entry of the account's mailbox kind, or null (another account's entry is none of its).</summary>
    public Storage? Mail(Storage.eType type, long idx) =>
        Rows($"SELECT {MailColumns} FROM mail WHERE account_id = $a AND type = $t AND idx = $i", ReadMail, ("$t", (int)type), ("$i", idx)).FirstOrDefault();

    /// <summary>
    /// Matches by index alone, without the mailbox kind that Mail asks for. The account filter
    /// means that an index belonging to another account deletes nothing.
    /// </summary>
    public void DeleteMail(long idx) => Exec("DELETE FROM mail WHERE account_id = $a AND idx = $i", ("$i", idx));

    /// <summary>
    /// Adds an entry and returns its new idx. The creation time and the remaining hours are stored
    /// side by side; no end time is worked out here. The value1 and value2 columns are not named,
    /// so they take their defaults.
    /// </summary>
    public long AddMail(Storage.eType type, int itemId, long count, int mailBoxId, DateTime now, short remainHour)
    {
        using var cmd = AccountStore.Command(_db, _tx, """
            INSERT INTO mail (account_id, type, item_id, count, create_time, remain_hour, mail_box_id) VALUES ($a, $t, $i, $c, $n, $r, $m) RETURNING idx
            """, ("$a", AccountId), ("$t", (int)type), ("$i", itemId), ("$c", count), ("$n", Stamp(now)), ("$r", (int)remainHour), ("$m", mailBoxId));
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>
    /// The item use types are stored as joined numbers: "2,5" is split, parsed by Int and cast to
    /// the enum, giving two entries, and empty text gives an empty list.
    /// </summary>
    public List<AdsRewardTimeData> AdsTimers() => Rows("""
        SELECT ads_reward_type, reward_time, is_ready, battle_stage_idx, reward_id1, reward_count1, use_item_type FROM ads_timer
        WHERE account_id = $a ORDER BY ads_reward_type
        """,
        r => new AdsRewardTimeData
        {
            _adsRewardType = (PlayAdsReq.AdsRewardType)r.GetInt32(0), _rewardTime = Date(r, 1), _isReady = Flag(r, 2), _battleStageIdx = r.GetInt64(3),
            _rewardId1 = r.GetInt32(4), _rewardCount1 = r.GetInt32(5), _useItemType = Split(r.GetString(6), s => (DesignItem.Data.UseFunctionType)Int(s)),
        });

    /// <summary>
    /// Replaces the timer of this reward type, one row per type and account. Enum values are cast
    /// to int before formatting, because ToString on the enum itself could write a name, which Int
    /// in AdsTimers could not parse.
    /// </summary>
    public void SetAdsTimer(AdsRewardTimeData d) => Exec("""
        INSERT INTO ads_timer (account_id, ads_reward_type, reward_time, is_ready, battle_stage_idx, reward_id1, reward_count1, use_item_type)
        VALUES ($a, $k, $t, $r, $b, $i, $c, $u)
        ON CONFLICT (account_id, ads_reward_type) DO UPDATE SET reward_time = excluded.reward_time, is_ready = excluded.is_ready,
            battle_stage_idx = excluded.battle_stage_idx, reward_id1 = excluded.reward_id1, reward_count1 = excluded.reward_count1,
            use_item_type = excluded.use_item_type
        """, ("$k", (int)d._adsRewardType), ("$t", Stamp(d._rewardTime)), ("$r", d._isReady ? 1 : 0), ("$b", d._battleStageIdx),
        ("$i", d._rewardId1), ("$c", d._rewardCount1), ("$u", Join(d._useItemType, u => ((int)u).ToString(Inv))));

    /// <summary>
    /// Reads all of the account's saves and filters them in memory. An empty types collection means
    /// no filter: with saves 1, 2 and 3, passing 2 gives one entry and passing nothing gives all
    /// three. A requested type without a save is simply absent from the result.
    /// </summary>
    public List<ClientSave> ClientSaves(IReadOnlyCollection<int> types) => Rows(
        "SELECT type, value, update_time FROM client_save WHERE account_id = $a ORDER BY type",
        r => new ClientSave { _type = r.GetInt32(0), _value = r.GetString(1), _updateTime = Date(r, 2) })
        .Where(s => types.Count == 0 || types.Contains(s._type)).ToList();
}
