using System.Data.Common;

namespace Server.Store;

/// <summary>
/// Where the server keeps everything between calls: the players, their sessions, the journal of
/// answered calls, battle sessions and the server's counters. Two kinds: the embedded SQLite file
/// (the default) and a PostgreSQL database that several server instances share. Both run the same
/// statements (<see cref="AccountStore.Command"/>) and the same numbered steps (<see cref="Schema"/>).
/// </summary>
public interface IStore
{
    /// <summary>"SQLite" or "PostgreSQL".</summary>
    string Kind { get; }

    /// <summary>The file or the database, as messages name it; never a password.</summary>
    string Where { get; }

    /// <summary>True when the store takes one writer at a time and the server queues calls for it.</summary>
    bool OneWriterAtATime { get; }

    DbConnection Open();

    /// <summary>
    /// The connection of one call (or sweep), given back with <see cref="Return"/>: a pooled one, or
    /// where the server runs one call at a time, the one kept open for them all.
    /// </summary>
    DbConnection Rent();

    void Return(DbConnection c);

    /// <summary>The transaction of one call, at the isolation that keeps its meaning beside other instances.</summary>
    DbTransaction Begin(DbConnection c);

    /// <summary>
    /// True when the database gave the transaction up so that a concurrent one could keep its
    /// meaning (a serialization failure or a deadlock): the server runs the call's transaction
    /// again; the player's call itself is never repeated.
    /// </summary>
    bool MustRetry(Exception e);

    /// <summary>
    /// A mark of what the connection has written so far; <see cref="WroteSince"/> tells whether the
    /// transaction wrote a row after it. A call that wrote nothing changed nothing: its answer is not
    /// journalled.
    /// </summary>
    long WriteMark(DbConnection c, DbTransaction tx);

    /// <summary>True when the transaction wrote a row after <paramref name="mark"/> (or may have: never false when it did).</summary>
    bool WroteSince(DbConnection c, DbTransaction tx, long mark);

    /// <summary>
    /// Holds the player's own lock to the end of the transaction: one player's calls run one after
    /// the other on every instance, while other players' calls go on beside them. Nothing for a store
    /// that runs one call at a time anyway.
    /// </summary>
    void LockPlayer(DbConnection c, DbTransaction tx, int accountId);

    /// <summary>
    /// Holds the lock of the player whose session has the key hash, as <see cref="LockPlayer"/>, in
    /// the statement that finds it; false when no session has it. Always true where one call runs at a time.
    /// </summary>
    bool LockSessionPlayer(DbConnection c, DbTransaction tx, string keyHash);

    /// <summary>
    /// Whether the transaction wrote a row after <paramref name="mark"/> (as <see cref="WroteSince"/>)
    /// and, when it did, the account as it now stands (null when the transaction deleted it).
    /// </summary>
    (bool wrote, Account? after) WroteSinceReading(DbConnection c, DbTransaction tx, long mark, int accountId);

    /// <summary>Lets go of the pooled connections (the server stops).</summary>
    void Close();
}
