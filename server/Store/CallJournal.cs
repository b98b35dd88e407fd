using System.Data.Common;

namespace Server.Store;

/// <summary>
/// The answers of recent calls by (account, call, hash of the request text). A client retries a
/// call with the very same text when its answer was lost; the journal hands that answer back
/// instead of applying the call twice (read with the session, <see cref="Calls.Sessions.Open(DbConnection, DbTransaction, string?, string?, string, string)"/>).
/// Written in the call's own transaction, so an answer is journalled exactly when its changes are kept.
/// </summary>
public static class CallJournal
{
    /// <summary>Keeps an answer. What is older than the window is forgotten by <see cref="Sweep"/>, never per call.</summary>
    public static void Write(DbConnection db, DbTransaction tx, int accountId, string call, string hash, string answer, DateTime now) =>
        AccountStore.Exec(db, tx, """
            INSERT INTO call_journal (account_id, call, request_hash, answer, answered_at) VALUES ($a, $c, $h, $x, $t)
            ON CONFLICT (account_id, call, request_hash) DO UPDATE SET answer = excluded.answer, answered_at = excluded.answered_at
            """, ("$a", accountId), ("$c", call), ("$h", hash), ("$x", answer), ("$t", AccountStore.Stamp(now)));

    /// <summary>
    /// Forgets every answer older than <paramref name="forgetBefore"/>, of all accounts, through the
    /// index on the answer's time: the cost is the rows that expired, whatever the history.
    /// Returns how many went.
    /// </summary>
    public static int Sweep(DbConnection db, DbTransaction tx, DateTime forgetBefore) =>
        // Times are kept in one sortable form, so the text comparison is a time comparison.
        AccountStore.Exec(db, tx, "DELETE FROM call_journal WHERE answered_at < $t", ("$t", AccountStore.Stamp(forgetBefore)));
}
