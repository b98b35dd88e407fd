using System.Data.Common;
using System.Globalization;

namespace Server.Store;

/// <summary>
/// What spans all players, kept as counts the writes change in their own transaction, so that
/// reading them costs the same however many players there are: the accounts, the players who
/// cleared each stage, and each player's furthest stage of a world with the counts a rank is
/// summed from.
/// <para>
/// A count is split into <see cref="Stripes"/> rows by the account (the account's id picks its
/// row), so that players clearing the same stage at once on several instances seldom wait on one
/// row; a read sums a row per stripe. A rank is the players further on, summed per stage reached,
/// plus the players at the same stage with a lower id, summed per block of <see cref="Block"/>
/// ids and counted within the player's own block: a few hundred rows whatever the players.
/// </para>
/// </summary>
public static class WorldStats
{
    public const int Stripes = 16;

    /// <summary>How many account ids one count of a rank covers.</summary>
    public const int Block = 1024;

    private const int Accounts = 0;
    private const int Clears = 1;

    /// <summary>The bucket of a furthest stage's count over all ids.</summary>
    private const int AllIds = -1;

    private static void Add(DbConnection db, DbTransaction tx, int kind, int worldId, int stage, int accountId, int delta) =>
        AccountStore.Exec(db, tx, """
            INSERT INTO stat_count (kind, world_id, stage, stripe, count) VALUES ($k, $w, $s, $p, $d)
            ON CONFLICT (kind, world_id, stage, stripe) DO UPDATE SET count = stat_count.count + excluded.count
            """, ("$k", kind), ("$w", worldId), ("$s", stage), ("$p", accountId % Stripes), ("$d", delta));

    public static void AccountMade(DbConnection db, DbTransaction tx, int accountId) => Add(db, tx, Accounts, 0, 0, accountId, 1);

    /// <summary>Takes an account that is about to be deleted out of every count (its rows go with it).</summary>
    public static void AccountGone(DbConnection db, DbTransaction tx, int accountId)
    {
        Add(db, tx, Accounts, 0, 0, accountId, -1);
        foreach (var (world, stage) in Pairs(db, tx, "SELECT world_id, stage FROM stage WHERE account_id = $a", accountId))
            Add(db, tx, Clears, world, stage, accountId, -1);
        foreach (var (world, best) in Pairs(db, tx, "SELECT world_id, best FROM world_best WHERE account_id = $a", accountId))
            Reached(db, tx, world, best, accountId, -1);
        AccountStore.Exec(db, tx, "DELETE FROM world_best WHERE account_id = $a", ("$a", accountId));
    }

    /// <summary>The account cleared a stage for the first time.</summary>
    public static void FirstClear(DbConnection db, DbTransaction tx, int accountId, int worldId, int stage)
    {
        Add(db, tx, Clears, worldId, stage, accountId, 1);
        var best = Best(db, tx, worldId, accountId);
        if (best >= stage) return;
        if (best > 0) Reached(db, tx, worldId, best, accountId, -1);
        AccountStore.Exec(db, tx, """
            INSERT INTO world_best (world_id, account_id, best) VALUES ($w, $a, $s)
            ON CONFLICT (world_id, account_id) DO UPDATE SET best = excluded.best
            """, ("$w", worldId), ("$a", accountId), ("$s", stage));
        Reached(db, tx, worldId, stage, accountId, 1);
    }

    private static void Reached(DbConnection db, DbTransaction tx, int worldId, int best, int accountId, int delta)
    {
        foreach (var bucket in new[] { AllIds, accountId / Block })
            AccountStore.Exec(db, tx, """
                INSERT INTO world_best_count (world_id, best, bucket, count) VALUES ($w, $b, $k, $d)
                ON CONFLICT (world_id, best, bucket) DO UPDATE SET count = world_best_count.count + excluded.count
                """, ("$w", worldId), ("$b", best), ("$k", bucket), ("$d", delta));
    }

    /// <summary>The account's furthest stage of the world; 0 when it cleared none there.</summary>
    public static int Best(DbConnection db, DbTransaction tx, int worldId, int accountId)
    {
        using var cmd = AccountStore.Command(db, tx, "SELECT best FROM world_best WHERE world_id = $w AND account_id = $a", ("$w", worldId), ("$a", accountId));
        var v = cmd.ExecuteScalar();
        return v is null or DBNull ? 0 : Convert.ToInt32(v, CultureInfo.InvariantCulture);
    }

    public static long AccountCount(DbConnection db, DbTransaction tx) =>
        Long(db, tx, "SELECT coalesce(sum(count), 0) FROM stat_count WHERE kind = 0 AND world_id = 0 AND stage = 0");

    /// <summary>How many accounts cleared each stage that any account cleared, by world and stage.</summary>
    public static List<(int worldId, int stage, long count)> ClearCounts(DbConnection db, DbTransaction tx)
    {
        using var cmd = AccountStore.Command(db, tx, """
            SELECT world_id, stage, sum(count) FROM stat_count WHERE kind = 1
            GROUP BY world_id, stage HAVING sum(count) > 0 ORDER BY world_id, stage
            """);
        using var r = cmd.ExecuteReader();
        var list = new List<(int, int, long)>();
        while (r.Read()) list.Add((r.GetInt32(0), r.GetInt32(1), r.GetInt64(2)));
        return list;
    }

    /// <summary>The world's first <paramref name="count"/> players, furthest first, the lower id first on a tie.</summary>
    public static List<(int accountId, string name, int best)> Leaders(DbConnection db, DbTransaction tx, int worldId, int count)
    {
        using var cmd = AccountStore.Command(db, tx, """
            SELECT w.account_id, a.name, w.best FROM world_best w JOIN account a ON a.id = w.account_id
            WHERE w.world_id = $w ORDER BY w.best DESC, w.account_id LIMIT $n
            """, ("$w", worldId), ("$n", count));
        using var r = cmd.ExecuteReader();
        var list = new List<(int, string, int)>();
        while (r.Read()) list.Add((r.GetInt32(0), r.GetString(1), r.GetInt32(2)));
        return list;
    }

    /// <summary>The account's rank in the world's order of <see cref="Leaders"/>; 0 when it cleared none there.</summary>
    public static int Rank(DbConnection db, DbTransaction tx, int worldId, int accountId, int best)
    {
        if (best <= 0) return 0;
        var block = accountId / Block;
        var further = Long(db, tx, "SELECT coalesce(sum(count), 0) FROM world_best_count WHERE world_id = $w AND bucket = -1 AND best > $b",
            ("$w", worldId), ("$b", best));
        var earlierBlocks = Long(db, tx, "SELECT coalesce(sum(count), 0) FROM world_best_count WHERE world_id = $w AND best = $b AND bucket >= 0 AND bucket < $k",
            ("$w", worldId), ("$b", best), ("$k", block));
        var inBlock = Long(db, tx, """
            SELECT count(*) FROM world_best WHERE world_id = $w AND best = $b AND account_id >= $f AND account_id < $a
            """, ("$w", worldId), ("$b", best), ("$f", block * Block), ("$a", accountId));
        return (int)(further + earlierBlocks + inBlock + 1);
    }

    private static long Long(DbConnection db, DbTransaction tx, string sql, params (string, object?)[] args)
    {
        using var cmd = AccountStore.Command(db, tx, sql, args);
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static List<(int, int)> Pairs(DbConnection db, DbTransaction tx, string sql, int accountId)
    {
        using var cmd = AccountStore.Command(db, tx, sql, ("$a", accountId));
        using var r = cmd.ExecuteReader();
        var list = new List<(int, int)>();
        while (r.Read()) list.Add((r.GetInt32(0), r.GetInt32(1)));
        return list;
    }
}
