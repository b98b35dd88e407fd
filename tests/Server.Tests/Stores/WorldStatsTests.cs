/*
 * Compares the counts and ranks that WorldStats keeps with the same figures counted afresh from
 * the stage rows. One abstract class holds the test, and its two subclasses run it on SQLite and
 * on PostgreSQL. The test first writes accounts and clears straight through the store, then checks
 * the server's answers, then WorldStats itself, and last resets an account. The order matters,
 * because the reset changes the totals checked before it.
 */
using Server.Store;
using STATE = Game.Rules.Net.WWWResult.STATE;

namespace Server.Tests.Stores;

/// <summary>The counts that span all players, kept by the writes, on the SQLite file.</summary>
public sealed class WorldStatsTests() : WorldStatsRules(postgres: false);

/// <summary>The same counts on PostgreSQL.</summary>
public sealed class WorldStatsTestsOnPostgres() : WorldStatsRules(postgres: true), IOnPostgres;

public abstract class WorldStatsRules(bool postgres) : IAsyncLifetime
{
    private readonly RawClient _c = new(postgres);

    /// <summary>
    /// Needs no check for a missing PostgreSQL: StoreFact then turns the test into a skipped case,
    /// which never builds this class.
    /// </summary>
    public Task InitializeAsync() => _c.StartAsync();

    public Task DisposeAsync() => _c.DisposeAsync().AsTask();

    // Ids across several blocks of a rank's counts, some sharing one.
    private static readonly int[] Ids = [3, 4, 1023, 1024, 1025, 2047, 2048, 5000, 5001, 9999];

    /// <summary>
    /// The reference order: highest stage first, ties to the lower account id. A player's index
    /// here plus one is the expected rank.
    /// </summary>
    private List<(int id, int best)> CountedOrder(int world) => Rows(
        "SELECT account_id, max(stage) AS best FROM stage WHERE world_id = $w GROUP BY account_id ORDER BY best DESC, account_id", ("$w", world));

    private List<(int, int)> Rows(string sql, params (string, object?)[] args)
    {
        using var db = _c.Server.Store.Open();
        using var cmd = AccountStore.Command(db, null, sql, args);
        using var r = cmd.ExecuteReader();
        var list = new List<(int, int)>();
        while (r.Read()) list.Add((Convert.ToInt32(r.GetValue(0)), Convert.ToInt32(r.GetValue(1))));
        return list;
    }

    [StoreFact]
    public async Task The_kept_counts_and_ranks_are_what_counting_every_row_gives_and_the_calls_answer_them()
    {
        // The fixed seed repeats the same clears on every run, so a failure can be reproduced.
        var dice = new Random(7);
        using (var db = _c.Server.Store.Open())
        {
            using var tx = db.BeginTransaction();
            foreach (var id in Ids)
            {
                AccountStore.Exec(db, tx, """
                    INSERT INTO account (id, user_key, name, create_time, prev_connect_time, last_connect_time)
                    VALUES ($id, $u, $n, '2026-01-01T00:00:00.0000000Z', '2026-01-01T00:00:00.0000000Z', '2026-01-01T00:00:00.0000000Z')
                    """, ("$id", id), ("$u", $"stats-{id}"), ("$n", id % 2 == 0 ? $"P{id}" : ""));
                // The account was inserted by plain SQL, so the kept counts have to be told of it
                // here.
                WorldStats.AccountMade(db, tx, id);
            }
            // Several clears of a stage, ties, and a player who goes back to an earlier stage.
            for (var i = 0; i < 80; i++)
                new PlayerStore(db, tx, Ids[dice.Next(Ids.Length)]).ClearStage(1 + dice.Next(2), 1 + dice.Next(6));
            // Deleted after the clears, so whatever this account added to the counts must be taken
            // out again.
            AccountStore.Delete(db, tx, 2047);
            tx.Commit();
        }

        var key = (await _c.Connect("stats-1024"))._requestKey;
        var stats = await _c.Post<StatGetStageAck>("StatGetStage", new StatGetStageReq(), key);
        // Ten accounts made and one deleted leave nine; connecting as stats-1024 finds its row and
        // adds none.
        Assert.Equal(Ids.Length - 1, stats._totalUser);
        // World and stage are packed into one number, world 2 stage 3 being 203; stages stop at 6,
        // so no two pairs collide.
        Assert.Equal(Rows("SELECT world_id * 100 + stage, count(*) FROM stage GROUP BY world_id, stage ORDER BY world_id, stage"),
            stats._list.Select(s => (s._worldId * 100 + s._stageId, (int)s._clearCount)));

        using (var db = _c.Server.Store.Open())
        {
            using var tx = db.BeginTransaction();
            foreach (var world in new[] { 1, 2 })
            {
                var order = CountedOrder(world);
                Assert.Equal(order, WorldStats.Leaders(db, tx, world, 100).Select(l => (l.accountId, l.best)));
                foreach (var id in Ids)
                {
                    // An account with no clear in this world, such as the deleted 2047, gives -1,
                    // so both its best and its rank are expected to be 0.
                    var at = order.FindIndex(o => o.id == id);
                    var best = WorldStats.Best(db, tx, world, id);
                    Assert.Equal(at < 0 ? 0 : order[at].best, best);
                    Assert.True(at + 1 == WorldStats.Rank(db, tx, world, id, best), $"world {world}, account {id}");
                }
            }
        }

        var ranking = (await _c.Post<GetWorldRankingAck>("GetWorldRanking", new GetWorldRankingReq { worldId = 1 }, key)).rankingResult;
        var first = CountedOrder(1);
        // Even ids were given a name and odd ids an empty one, for which the ranking shows NoName.
        Assert.Equal(first.Select(o => (o.id % 2 == 0 ? $"P{o.id}" : Server.Calls.RankingCalls.NoName, o.best)),
            ranking.rankings!.Select(r => (r.name, r.stage)));
        Assert.Equal(Enumerable.Range(1, first.Count), ranking.rankings!.Select(r => r.rank));
        var mine = first.FindIndex(o => o.id == 1024);
        Assert.Equal(mine + 1, ranking.myRank);
        Assert.Equal(mine < 0 ? 0 : first[mine].best, ranking.myStage);
        Assert.Equal(STATE.STATE_SUCCESS, (await _c.Post<ResetAccountAck>("ResetAccount", new ResetAccountReq(), key))._result);
        // The reset takes one more account off, leaving eight. The count is asked for as stats-3,
        // whose account already exists, so this connect does not raise it.
        Assert.Equal(Ids.Length - 2, (await _c.Post<StatGetStageAck>("StatGetStage", new StatGetStageReq(), (await _c.Connect("stats-3"))._requestKey))._totalUser);
    }
}
