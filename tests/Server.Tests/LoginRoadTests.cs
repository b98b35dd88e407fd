/*
 * Signs a fresh guest in against a local server and checks that the client's memory agrees with
 * the account's database rows. SignInAsGuest drives the scenes and, while it waits, stores a
 * snapshot in a static field that the test reads afterwards. AccountRows builds its picture from
 * SQL and ClientRows from the game's managers; both return one text per kind, with records as
 * space-separated fields, sorted and joined by " | ", so most kinds compare as plain strings.
 * AssertModelMatches does the comparing and is looser for two kinds of progress. A field added or
 * moved on one side has to change on the other too.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Server.Tests;

/// <summary>
/// A fresh guest on the way into the game against the local server and its own handlers: the
/// scenes passed, the batch calls counted, and the client's model beside the account's rows.
/// </summary>
public class LoginRoadTests
{
    /// <summary>The client's model as the login batch left it: taken when the intro shows, before the main scene counts anything.</summary>
    private static SortedDictionary<string, string>? _afterBatch;

    /// <summary>
    /// Returns once the main scene has settled, leaving the snapshot in _afterBatch as a side
    /// effect. The caller has to run this before it reads that field.
    /// </summary>
    private static void SignInAsGuest(RoadFixture f)
    {
        // The field is static and outlives a single run, so a snapshot from an earlier sign-in
        // would otherwise pass the null check below and be kept.
        _afterBatch = null;
        Option.SetOption(Option.OptionType.ServicesPolicy, "1");
        f.ChooseGuest();
        // The condition does two jobs: it is evaluated again and again while the fixture waits,
        // and on the way it takes the snapshot when the intro is first seen.
        f.Until(() =>
        {
            // The null check keeps the first snapshot; later evaluations during the same intro
            // leave it alone. A sign-in that shows no intro leaves the field null, and the test
            // cannot go on without it.
            if (_afterBatch == null && f.Scene == IntroScene.SceneName) _afterBatch = ClientRows();
            // The scene's name alone is not enough: loading and the scene change must be over and
            // the connector must report its clear state, so the caller's checks don't start
            // halfway through a transition.
            return f.Scene == MainScene.SceneName && !f.Host.World.Scenes.IsLoading && !SceneDirector.Instance.IsChangeScene()
            && WebConnector.GetClearState();
        }, what: "the main scene");
    }

    /// <summary>
    /// Checks run from the outside in: the scenes passed, the calls counted, no message box open,
    /// and only then the data. The call counts are read straight after sign-in, before the main
    /// scene is stepped any further.
    /// </summary>
    [Fact]
    public void A_fresh_guest_reaches_the_main_scene_with_the_accounts_rows_each_batch_call_counted_once()
    {
        using var f = new RoadFixture();
        SignInAsGuest(f);
        // The whole sequence is compared, repeats included, so a skipped loading scene fails just
        // as an extra or misplaced one does.
        Assert.Equal(["Title", "Loading", "Login", "Loading", "Intro", "Loading", "Main"], f.ScenesSeen);
        // Exactly one is required: 0 means the batch left the call out, 2 means it was sent again.
        // The message names the call, since the loop covers the entire list.
        foreach (var name in LoginBatch.All) Assert.True(f.Server.Switches.Count(name) == 1, $"{name} came {f.Server.Switches.Count(name)} times");
        Assert.Empty(MsgBox.Instance.Open);

        // The main scene's first seconds: what the recount queued goes up without a failure.
        f.Host.StepUntilReal(() => false, TimeSpan.FromSeconds(1.5));
        // The stepping above has a condition that is constantly false, so it ends by its 1.5
        // second limit and not by an event. A box opened during that time is caught here.
        Assert.Empty(MsgBox.Instance.Open);

        // The rows are read now, while the model dates from the intro. This gap in time is why two
        // kinds are refreshed below and why progress counts may differ.
        var rows = AccountRows(f.Server, Global.Instance._User._id);
        var model = _afterBatch!;
        // After the batch the main scene stored the passed intro (11002) and the day's connect reward
        // came by mail (its badge refreshed): those two kinds are compared as they are now.
        f.Until(() => WebConnector.GetClearState(), what: "the main scene's calls");
        // A second full snapshot, from which only two kinds are used. Taking more from it would
        // stop testing what the batch itself delivered.
        var now = ClientRows();
        // The variable model is the same dictionary as _afterBatch, so these two assignments
        // change the stored snapshot as well; the next sign-in clears it.
        model["client_save"] = now["client_save"];
        model["mail"] = now["mail"];
        // A client_save line is type, then value, so this looks for type 11002 with value 1. It
        // shows that the intro's record really is present, which equality of the two sides alone
        // would not.
        Assert.Contains("11002 1", model["client_save"]);
        AssertModelMatches(rows, model);
        // The starter state is there, not an empty player.
        Assert.NotEqual("", rows["hero"]);
        // A kind without records becomes an empty string, so the comparison above would also pass
        // if both sides had nothing. These checks rule that out for the starter kinds.
        Assert.NotEqual("", rows["currency"]);
        Assert.NotEqual("", rows["mission"]);
    }

    /// <summary>
    /// The client's model line for line beside the account's rows; the counts the client's recount
    /// queued for upload may stand above the server's, never below.
    /// </summary>
    internal static void AssertModelMatches(SortedDictionary<string, string> rows, SortedDictionary<string, string> model)
    {
        // Both dictionaries sort their keys ordinally, so the key sequences can be compared
        // directly. A kind added to only one side fails here, and the lookups by kind below can
        // rely on the key being there.
        Assert.Equal(rows.Keys, model.Keys);
        foreach (var (kind, expected) in rows)
        {
            if (kind is "achievement" or "mission_progress")
            {
                // The recount after the batch counts what the player already reached (and makes records
                // for achievements the server holds none of yet), queued for upload: every record the
                // server holds is there with its goal and reward state, its count never below the server's.
                var cur = kind == "achievement" ? 1 : 2;
                // The index cur points at the count: achievement lines run id, count, goal, so 1;
                // mission_progress lines have two ids first, so 2. An empty model text splits into
                // one blank record, which matches no server id.
                var client = model[kind].Split(" | ").Select(l => l.Split(' ')).ToList();
                // The loop goes over the server's records only, so extra records on the client are
                // accepted. Removing empty entries makes an empty server text mean no records, not
                // one blank record.
                foreach (var row in expected.Split(" | ", StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' ')))
                {
                    // Records are paired by their first field. None found gives null and the
                    // message below; two client records with the same id make SingleOrDefault
                    // throw, so duplicates fail as well.
                    var mine = client.SingleOrDefault(c => c[0] == row[0]);
                    Assert.True(mine != null, $"{kind} {row[0]} is missing from the model");
                    // Leaves out the count and compares the remaining fields in order. For an
                    // achievement, server "7 3 10 0 2 1" and client "7 5 10 0 2 1" both become 7,
                    // 10, 0, 2, 1; the count check then accepts 5 against 3.
                    Assert.Equal(row.Where((_, i) => i != cur), mine!.Where((_, i) => i != cur));
                    // Compared as numbers, because as text "10" would sort below "9".
                    Assert.True(long.Parse(mine[cur], CultureInfo.InvariantCulture) >= long.Parse(row[cur], CultureInfo.InvariantCulture));
                }
                // Skips the exact comparison below, which a higher client count would fail.
                continue;
            }
            // Exact text equality works because both sides sorted their lines the same way; the
            // message prints both texts so the differing record can be found.
            Assert.True(expected == model[kind], $"{kind}: rows {expected} <> model {model[kind]}");
        }
    }

    /// <summary>
    /// Seven decimals keep the full tick precision of a DateTime, so times differing by one tick
    /// differ as text. No time zone or kind is written: only the clock values are compared. The
    /// invariant culture fixes the separators.
    /// </summary>
    private static string T(DateTime t) => t.ToString("yyyy-MM-ddTHH:mm:ss.fffffff", CultureInfo.InvariantCulture);

    /// <summary>
    /// Gives the same digits that integer flag columns give when read from the database, so a
    /// client bool and a stored 0 or 1 compare equal.
    /// </summary>
    private static string B(bool b) => b ? "1" : "0";

    /// <summary>
    /// Sorts the finished lines, not the items, so the order in which a manager holds its records
    /// doesn't matter. Ordinal order puts "10 1" before "2 1", which is harmless as long as both
    /// sides sort this way. Duplicates are kept.
    /// </summary>
    private static string Lines<TItem>(IEnumerable<TItem> items, Func<TItem, string> line) => string.Join(" | ", items.Select(line).Order(StringComparer.Ordinal));

    /// <summary>The account's rows of every kind the login batch returns, one text per kind, times in one form.</summary>
    internal static SortedDictionary<string, string> AccountRows(LocalServer server, int account)
    {
        // One connection serves all the queries below. They run while the dictionary is being
        // built, so each text is complete before the connection is disposed on return.
        using var db = server.Store.Open();
        // Runs one query for the account and turns each row into a line through the callback,
        // which reads columns by position: the SELECT order and the indexes must change together.
        string Q(string sql, Func<System.Data.Common.DbDataReader, string> line)
        {
            // The $where mark is replaced in the text so that a query can add its own AND or GROUP
            // BY after it; the account number itself is passed as the parameter $a.
            using var cmd = global::Server.Store.AccountStore.Command(db, null, sql.Replace("$where", "WHERE account_id = $a"), ("$a", account));
            using var r = cmd.ExecuteReader();
            var lines = new List<string>();
            while (r.Read()) lines.Add(line(r));
            // Same separator and same ordinal sort as Lines, which the text comparison depends on.
            // No rows give an empty string.
            return string.Join(" | ", lines.Order(StringComparer.Ordinal));
        }
        // Stored times are parsed and written again through T, so the database's own text format
        // doesn't have to match the client's. GetString throws on NULL, so the column must hold a
        // value.
        string D(System.Data.Common.DbDataReader r, int i) => T(global::Server.Store.AccountStore.Parse(r.GetString(i)));
        string I(System.Data.Common.DbDataReader r, int i) => r.GetInt64(i).ToString(CultureInfo.InvariantCulture);
        // The field order in each entry is a contract with ClientRows and with the count positions
        // used in AssertModelMatches. A currency row of 1, 500 and a charge time of 0 becomes "1
        // 500 0".
        return new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            ["hero"] = Q("SELECT idx, design_id, enchant_level, grade, level, is_lock, equip, skin_id, magic_list FROM hero $where",
                r => $"{I(r, 0)} {I(r, 1)} {I(r, 2)} {I(r, 3)} {I(r, 4)} {I(r, 5)} [{r.GetString(6)}] {I(r, 7)} [{r.GetString(8)}]"),
            ["item"] = Q("SELECT design_id, count FROM item $where AND count > 0", r => $"{I(r, 0)} {I(r, 1)}"),
            ["currency"] = Q("SELECT design_id, count, charge_time FROM currency $where",
                r => $"{I(r, 0)} {I(r, 1)} {r.GetDouble(2).ToString("R", CultureInfo.InvariantCulture)}"),
            ["party"] = Q("SELECT slot, hero_idx_list FROM party $where", r => $"{I(r, 0)} [{r.GetString(1)}]"),
            ["tower"] = Q("SELECT level FROM tower $where", r => I(r, 0)),
            ["tower_skill"] = Q("SELECT idx, type, level FROM tower_skill $where", r => $"{I(r, 0)} {I(r, 1)} {I(r, 2)}"),
            ["tower_slot"] = Q("SELECT slot_id, level FROM tower_slot $where", r => $"{I(r, 0)} {I(r, 1)}"),
            ["tower_stone"] = Q("SELECT slot_id, item_id FROM tower_stone $where", r => $"{I(r, 0)} {I(r, 1)}"),
            ["tower_module"] = Q("SELECT slot_id, enchant_level FROM tower_module $where", r => $"{I(r, 0)} {I(r, 1)}"),
            ["upgrade"] = Q("SELECT idx, design_id, level FROM upgrade $where", r => $"{I(r, 0)} {I(r, 1)} {I(r, 2)}"),
            ["relic"] = Q("SELECT relic_id FROM relic $where", r => I(r, 0)),
            ["altar"] = Q("SELECT altar_id, level FROM altar $where", r => $"{I(r, 0)} {I(r, 1)}"),
            ["altar_sacrifice"] = Q("SELECT slot, step FROM altar_sacrifice $where", r => $"{I(r, 0)} {I(r, 1)}"),
            ["collection"] = Q("SELECT collection_id FROM collection $where", r => I(r, 0)),
            ["hero_book"] = Q("SELECT design_id FROM hero_book $where", r => I(r, 0)),
            ["skin"] = Q("SELECT design_id FROM skin $where", r => I(r, 0)),
            ["hero_magic"] = Q("SELECT hero_design_id, position_no, design_id, is_locked FROM hero_magic $where",
                r => $"{I(r, 0)} {I(r, 1)} {I(r, 2)} {I(r, 3)}"),
            ["stage"] = Q("SELECT idx, world_id, stage, play_count FROM stage $where", r => $"{I(r, 0)} {I(r, 1)} {I(r, 2)} {I(r, 3)}"),
            ["shop_record"] = Q("SELECT shop_id, update_time, sum_count, count FROM shop_record $where", r => $"{I(r, 0)} {D(r, 1)} {I(r, 2)} {I(r, 3)}"),
            ["shop_monthly"] = Q("SELECT shop_id, start_time, end_time, last_reward_time, reward_by_day FROM shop_monthly $where",
                r => $"{I(r, 0)} {D(r, 1)} {D(r, 2)} {D(r, 3)} [{r.GetString(4)}]"),
            ["gacha_record"] = Q("SELECT gacha_group_idx, is_free, step_count, change_time, accum_buy_count, limit_count FROM gacha_record $where",
                r => $"{I(r, 0)} {I(r, 1)} {I(r, 2)} {D(r, 3)} {I(r, 4)} {I(r, 5)}"),
            ["event_user_data"] = Q("SELECT event_idx FROM event_user_data $where", r => I(r, 0)),
            ["mission"] = Q("SELECT mission_id, end_date, replay, step_group_id, step FROM mission $where",
                r => $"{I(r, 0)} {D(r, 1)} {I(r, 2)} {I(r, 3)} {I(r, 4)}"),
            ["mission_progress"] = Q("SELECT mission_list_id, mission_id, cur_value, max_value, is_reward FROM mission_progress $where",
                r => $"{I(r, 0)} {I(r, 1)} {I(r, 2)} {I(r, 3)} {I(r, 4)}"),
            ["achievement"] = Q("SELECT id, cur_value, max_value, is_reward, step_group, step FROM achievement $where",
                r => $"{I(r, 0)} {I(r, 1)} {I(r, 2)} {I(r, 3)} {I(r, 4)} {I(r, 5)}"),
            ["special_mission"] = Q("SELECT special_mission_id, last_update_day, is_premium, last_update_date, end_date FROM special_mission $where",
                r => $"{I(r, 0)} {I(r, 1)} {I(r, 2)} {D(r, 3)} {D(r, 4)}"),
            ["special_mission_reward"] = Q("SELECT special_mission_id, criteria_value, is_premium, reward_id, reward_time FROM special_mission_reward $where",
                r => $"{I(r, 0)} {I(r, 1)} {I(r, 2)} {I(r, 3)} {D(r, 4)}"),
            ["mail"] = Q("SELECT type, max(idx) FROM mail $where GROUP BY type", r => $"{I(r, 0)} {I(r, 1)}"),
            ["ads_timer"] = Q("SELECT ads_reward_type, reward_time, is_ready, reward_id1, reward_count1 FROM ads_timer $where",
                r => $"{I(r, 0)} {D(r, 1)} {I(r, 2)} {I(r, 3)} {I(r, 4)}"),
            ["idle_reward"] = Q("SELECT stage, reward_time, buy_count, buy_reset_time FROM idle_reward $where",
                r => $"{I(r, 0)} {D(r, 1)} {I(r, 2)} {D(r, 3)}"),
            ["access_reward"] = Q("SELECT is_reset, reward_time, buy_count, buy_reset_time, ad_buy_count FROM access_reward $where",
                r => $"{I(r, 0)} {D(r, 1)} {I(r, 2)} {D(r, 3)} {I(r, 4)}"),
            ["client_save"] = Q("SELECT type, value FROM client_save $where", r => $"{I(r, 0)} {r.GetString(1)}"),
        };
    }

    /// <summary>The client's model in the same lines as <see cref="AccountRows"/>.</summary>
    internal static SortedDictionary<string, string> ClientRows()
    {
        var g = Global.Instance;
        var tower = g._towerManager;
        var stages = StageManager.Instance;
        var missions = MissionListManager.Instance;
        // The special mission manager must already exist when the snapshot is taken; the mark only
        // quiets the compiler, and a null would throw at the first use below.
        var special = g._specialMissionManager!;
        string L<TItem>(IEnumerable<TItem> items, Func<TItem, string> line) => Lines(items, line);
        var mail = StorageManager.Instance;
        var mailLines = new List<string>();
        // The client side offers a last index per storage, which is why the SQL side selects
        // max(idx) per type. A last index of 0 adds no line, just as a type without mail forms no
        // group: 5 in the first storage and 0 in the second give one line ending in 5.
        foreach (var kind in new[] { Storage.eType.NormalStorage, Storage.eType.AuctionStorage })
            if (mail.GetStorage(kind).GetLastIndex() > 0) mailLines.Add($"{(int)kind} {mail.GetStorage(kind).GetLastIndex()}");
        // Idle and access rewards are single objects, not lists, so they exist even when the
        // account has no row. A default reward time is taken as no record and gives an empty text,
        // matching a query without rows.
        var idle = stages._stageAutoReward;
        var access = stages._accessReward;
        // Lists inside a record, such as equipment flags, are joined with commas in brackets and
        // have to equal the stored column text character for character, for example [0,1,0]. Enum
        // values are cast to int so that they print as numbers like the columns.
        return new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            ["hero"] = L(g._inventory._char.GetList(), c => $"{c._idx} {c._designId} {c._enchantLevel} {c._grade} {c._level} {B(c._isLock)} "
                + $"[{string.Join(",", c._equip.Select(B))}] {c._skinId} [{string.Join(",", c._magicList)}]"),
            ["item"] = L(g._inventory._item.GetList(), i => $"{i._designId} {i._count}"),
            ["currency"] = L(g._inventory._itemMoney.GetList().OfType<ItemMoney>(),
                m => $"{m._designId} {m._count} {m._timeDouble.ToString("R", CultureInfo.InvariantCulture)}"),
            ["party"] = L(PartyManager.Instance._partyList.Values, p => $"{p._slot} [{string.Join(",", p._charIdxList)}]"),
            ["tower"] = L(new[] { tower._tower }, t => t._level.ToString(CultureInfo.InvariantCulture)),
            ["tower_skill"] = L(tower._towerSkillList, s => $"{s._idx} {s._type} {s._level}"),
            ["tower_slot"] = L(tower._towerSlotList.Values, s => $"{s._slotId} {s._level}"),
            ["tower_stone"] = L(tower._towerStoneList.Values, s => $"{s._slotId} {s._itemId}"),
            ["tower_module"] = L(tower._towerModuleList.Values, m => $"{m._slotId} {m._enchantLevel}"),
            ["upgrade"] = L(g._upgrades.Values, u => $"{u._idx} {u._designId} {u._level}"),
            ["relic"] = L(RelicManager.Instance._relicList.Values, r => r._relicId.ToString(CultureInfo.InvariantCulture)),
            ["altar"] = L(AltarManager.Instance._altarList.Values, a => $"{a._altarId} {a._level}"),
            ["altar_sacrifice"] = L(AltarManager.Instance._altarSacrificeList.Values, s => $"{s._slot} {s._step}"),
            ["collection"] = L(CollectionManager.Instance._collectionList, c => c.ToString(CultureInfo.InvariantCulture)),
            ["hero_book"] = L(g._gameData._bookCharacter, b => b.ToString(CultureInfo.InvariantCulture)),
            ["skin"] = L(g._skinManager._skinList, s => s.ToString(CultureInfo.InvariantCulture)),
            ["hero_magic"] = L(g._characterMagicManager._dicMagicData.Values.SelectMany(l => l),
                m => $"{m.characterID} {m.positionNo} {m.designID} {B(m.isLocked)}"),
            ["stage"] = L(stages._stage.Values.SelectMany(w => w.Values), s => $"{s._idx} {s._worldId} {s._stage} {s._playCount}"),
            ["shop_record"] = L(ShopManager.Instance._recordList.Values, r => $"{r._shopId} {T(r._updateTime)} {r._sumCount} {r.count}"),
            ["shop_monthly"] = L(ShopManager.Instance._monthlyList.Values,
                m => $"{m._shopId} {T(m._startTime)} {T(m._endTime)} {T(m._lastRewardTime)} [{string.Join(",", m._rewardByDay.Select(B))}]"),
            ["gacha_record"] = L(GachaManager.Instance._gachaRecordList.Values,
                r => $"{r._gachaGroupIdx} {B(r._isFree)} {r._stepCount} {T(r._changeTime)} {r._accumBuyCount} {r._limitCount}"),
            // A login record with no day taken is only the list's marks of the days seen: the server stores it with the first claim.
            ["event_user_data"] = L(g._eventManager._eventList.Where(e => e._userData._eventIdx > 0
                && !(e._userData is EventLoginUserData login && login._listData.All(d => !d._checkDayReward))), e => e._eventIdx.ToString(CultureInfo.InvariantCulture)),
            ["mission"] = L(missions._missionDataList, m => $"{m._missionId} {T(m._endDate)} {B(m._replay)} {m._stepGroupId} {m._step}"),
            ["mission_progress"] = L(missions._missionProgressList.Values.SelectMany(l => l),
                p => $"{p._missionListId} {p._missionId} {p._curValue} {p._maxValue} {B(p._isReward)}"),
            ["achievement"] = L(missions._achievementProgressList.Values.SelectMany(l => l),
                a => $"{a._id} {a._curValue} {a._maxValue} {B(a._isReward)} {a._stepGroup} {a._step}"),
            ["special_mission"] = L(special._specialMissionGroupList.Values,
                s => $"{s._specialMissionId} {s._lastUpdateDay} {B(s._isPremium)} {T(s._lastUpdateDate)} {T(s._endDate)}"),
            ["special_mission_reward"] = L(special._specialMissionNormalRewardList.Values.Concat(special._specialMissionPremiumRewardList.Values).SelectMany(d => d.Values),
                r => $"{r._specialMissionId} {r._criteriaValue} {B(r._isPremium)} {r._rewardId} {T(r._rewardTime)}"),
            ["mail"] = string.Join(" | ", mailLines.Order(StringComparer.Ordinal)),
            ["ads_timer"] = L(g._adsRewardTimeDataList, a => $"{(int)a._adsRewardType} {T(a._rewardTime)} {B(a._isReady)} {a._rewardId1} {a._rewardCount1}"),
            ["idle_reward"] = idle._rewardTime == default ? "" : $"{idle._stage} {T(idle._rewardTime)} {idle._buyCount} {T(idle._buyResetTime)}",
            ["access_reward"] = access._rewardTime == default ? "" : $"{B(access._isReset)} {T(access._rewardTime)} {access._buyCount} {T(access._buyResetTime)} {access._adBuyCount}",
            ["client_save"] = L(g._gameData._clientSave.Values, s => $"{s._type} {s._value}"),
        };
    }
}
