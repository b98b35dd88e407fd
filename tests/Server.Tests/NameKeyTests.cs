/*
 * Checks that names which look the same count as the same name, first on the key function alone
 * and then through a running server. The first class compares the keys of two spellings directly.
 * The abstract class holds the rename tests, and its two sealed subclasses run them on SQLite and
 * on PostgreSQL by passing a flag. A rename case signs in two guests in turn, so the second one
 * asks for a name the first already holds.
 */
using Server.Calls;
using Server.Store;
using STATE = Game.Rules.Net.WWWResult.STATE;

namespace Server.Tests;

/// <summary>Names compared by what they look like.</summary>
public sealed class NameKeyTests
{
    /// <summary>
    /// The false rows matter as much as the true ones: they fail if folding goes too far, for
    /// example by dropping accents. The key may also merge several letters into one, as "rn" and
    /// "m" do in Barn and Bam.
    /// </summary>
    public static TheoryData<string, string, bool> Pairs => new()
    {
        { "𝐀𝐛𝐜𝐝", "Abcd", true },   // mathematical bold
        { "𝔄𝔟𝔠𝔡", "Abcd", true },   // mathematical fraktur
        { "Ａｂｃｄ", "Abcd", true },   // full width
        { "Аbcd", "Abcd", true },     // a Cyrillic capital A
        { "ΑΒCD", "abcd", true },     // Greek capitals
        { "Ёlka", "Ëlka", true },     // a Cyrillic letter with its mark
        { "àbcd", "Àbcd", true },     // case beyond ASCII
        { "àbcd", "abcd", false },    // a mark is no look-alike
        { "ARIA", "Aria", true },
        { "B0b", "Bob", true },
        { "Barn", "Bam", true },
        { "Abce", "Abcd", false },
        { "Дмитрий", "Dmitry", false }, // a name in its own script is its own name
        { "민수", "민수", true },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Names_that_read_alike_have_one_key(string one, string other, bool alike) =>
        Assert.Equal(alike, NameKey.Of(one) == NameKey.Of(other));
}

/// <summary>Renames judged by the name keys on the SQLite file.</summary>
public sealed class NameRenameTests() : NameRenameRules(postgres: false);

/// <summary>The same renames on PostgreSQL: every name gets the same answer.</summary>
public sealed class NameRenameTestsOnPostgres() : NameRenameRules(postgres: true), IOnPostgres;

public abstract class NameRenameRules(bool postgres) : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so each data row gets its own
    /// client, started and disposed around it.
    /// </summary>
    private readonly RawClient _c = new(postgres);

    public Task InitializeAsync() => _c.StartAsync();

    public Task DisposeAsync() => _c.DisposeAsync().AsTask();

    /// <summary>
    /// Each row gives the first guest's name, the name the second guest then asks for, and the
    /// answer to that second request. The prohibited rows do not collide with "Abcd"; they read as
    /// "admin" in other letters.
    /// </summary>
    public static TheoryData<string, string, STATE> Renames => new()
    {
        { "Abcd", "𝐀𝐛𝐜𝐝", STATE.STATE_USERNAME_EXIST },
        { "Abcd", "Ａｂｃｄ", STATE.STATE_USERNAME_EXIST },
        { "Abcd", "Аbcd", STATE.STATE_USERNAME_EXIST },
        { "Àbcd", "àbcd", STATE.STATE_USERNAME_EXIST },
        { "Abcd", "àbcd", STATE.STATE_SUCCESS },
        { "Abcd", "Abce", STATE.STATE_SUCCESS },
        { "Abcd", "𝐚𝐝𝐦𝐢𝐧", STATE.STATE_USERNAME_PROHIBITION },
        { "Abcd", "аdmіn", STATE.STATE_USERNAME_PROHIBITION }, // Cyrillic а and і
    };

    [StoreTheory]
    [MemberData(nameof(Renames))]
    public async Task A_name_that_reads_like_a_taken_one_is_refused(string taken, string name, STATE expected)
    {
        var first = (await _c.Connect("guest-first"))._requestKey;
        Assert.Equal(STATE.STATE_SUCCESS, (await _c.Post<ChangeNameAck>("ChangeName", new ChangeNameReq { _userName = taken }, first))._result);
        var second = (await _c.Connect("guest-second"))._requestKey;
        Assert.Equal(expected, (await _c.Post<ChangeNameAck>("ChangeName", new ChangeNameReq { _userName = name }, second))._result);
        // Counts accounts holding a key: a refused rename must leave the second guest without one,
        // so only the first counts.
        Assert.Equal(expected == STATE.STATE_SUCCESS ? 2 : 1, _c.Scalar("SELECT count(*) FROM account WHERE name_key <> ''"));
        // The player's own name again, in another form, is no other account's.
        Assert.Equal(STATE.STATE_SUCCESS, (await _c.Post<ChangeNameAck>("ChangeName", new ChangeNameReq { _userName = taken.ToUpperInvariant() }, first))._result);
    }

    [StoreFact]
    public async Task A_database_made_before_the_keys_gets_the_keys_of_its_names_and_of_two_that_read_alike_the_later_keeps_its_name_unkeyed()
    {
        await using var c = new RawClient(postgres);
        await c.StartAsync(prepareStore: db =>
        {
            // Stopping at version 15 lets the rows go in without a key, so the keys counted below
            // must come from the server's start.
            Schema.Migrate(db, "test", upTo: 15);
            foreach (var (key, name) in new[] { ("guest-a", "Abcd"), ("guest-b", "Аbcd"), ("guest-c", "Zed") })
                AccountStore.Exec(db, null, """
                    INSERT INTO account (user_key, name, create_time, prev_connect_time, last_connect_time)
                    VALUES ($u, $n, '2026-01-01T00:00:00.0000000Z', '2026-01-01T00:00:00.0000000Z', '2026-01-01T00:00:00.0000000Z')
                    """, ("$u", key), ("$n", name));
        });
        // Three rows went in but guest-a and guest-b share a key, so only guest-a and guest-c hold
        // one.
        Assert.Equal(2, c.Scalar("SELECT count(*) FROM account WHERE name_key <> ''"));
        Assert.Equal(0, c.Scalar("SELECT count(*) FROM account WHERE user_key = 'guest-b' AND name_key <> ''"));
        Assert.Equal("Аbcd", (await c.Connect("guest-b"))._User._name);
        var key = (await c.Connect("guest-new"))._requestKey;
        Assert.Equal(STATE.STATE_USERNAME_EXIST, (await c.Post<ChangeNameAck>("ChangeName", new ChangeNameReq { _userName = "abcd" }, key))._result);
        Assert.Equal(STATE.STATE_USERNAME_EXIST, (await c.Post<ChangeNameAck>("ChangeName", new ChangeNameReq { _userName = "ZED" }, key))._result);
    }
}
