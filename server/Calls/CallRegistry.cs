using System.Data.Common;
using Server.Data;
using Server.Store;

namespace Server.Calls;

/// <summary>One signed-in client: the request key it got from its connect call.</summary>
public sealed record Session(string RequestKey, int AccountId, string DeviceId);

/// <summary>
/// What a handler works with: its request, the account of the session (none for the connect
/// call), and the connection and transaction the whole call runs in. A handler that returns a
/// result other than success has all its changes rolled back.
/// </summary>
public sealed class CallContext
{
    public required LocalServer Server { get; init; }
    public required string CallName { get; init; }
    public required DbConnection Db { get; init; }
    public required DbTransaction Tx { get; init; }
    public required string RequestText { get; init; }
    public required ReqParam Header { get; init; }
    public Session? Session { get; init; }
    public Account? Account { get; init; }

    /// <summary>Now on the game clock (UTC + 9 h).</summary>
    public DateTime Now { get; init; }

    /// <summary>The address the request came from; empty for a call made inside the process.</summary>
    public string Source { get; init; } = "";

    /// <summary>What happens only once the call's changes are committed (sessions opened or closed).</summary>
    public List<Action> AfterCommit { get; } = new();

    public T Req<T>() where T : ReqParam => RecordJson.Deserialize<T>(RequestText);

    private PlayerStore? _player;

    /// <summary>The rows of the session's account, inside this call's transaction.</summary>
    public PlayerStore Player => _player ??= new PlayerStore(Db, Tx, RequireAccount.Id) { PresentAt = Now, KnownLastVisit = LastVisit };

    /// <summary>The player's last visit as the call's first read found it (unknown for a call without a session).</summary>
    public (PlayerStore.Visit? visit, bool known) LastVisit { get; init; }

    /// <summary>Takes an account's own lock for the rest of the call; false where the store runs one call at a time and needs none.</summary>
    public bool LockPlayer(int accountId)
    {
        if (Server.Store.OneWriterAtATime) return false;
        Server.Store.LockPlayer(Db, Tx, accountId);
        return true;
    }

    /// <summary>The design tables the server loaded at its start.</summary>
    public TableSet Tables => Server.Tables;

    /// <summary>The server-owned data (starter state, gacha offers, events ...).</summary>
    public ServerData Data => Server.Data;

    /// <summary>The session's account; calls that need one are never run without it.</summary>
    public Account RequireAccount => Account ?? throw new InvalidOperationException($"{CallName} ran without an account");

    public int Exec(string sql, params (string name, object? value)[] args) => AccountStore.Exec(Db, Tx, sql, args);

    public DbCommand Command(string sql, params (string name, object? value)[] args) => AccountStore.Command(Db, Tx, sql, args);

    /// <summary>An answer with a result code and the account record.</summary>
    public T Answer<T>(WWWData.STATE result = WWWData.STATE.STATE_SUCCESS) where T : AckParam, new()
    {
        var ack = new T { _result = result, _time = Now };
        if (Account != null) ack._User = Account.ToUser(false);
        return ack;
    }
}

/// <summary>
/// Server calls by name. Adding a call: write a handler taking the context and answering its
/// answer record, and register it here with the call name of its path (api/{name}/).
/// </summary>
public sealed class CallRegistry
{
    /// <param name="Developer">A test or developer call: refused with 15 unless the account's permission is above 0.</param>
    public sealed record Entry(string Name, Func<CallContext, AckParam> Handler, bool NeedsSession, bool Developer = false);

    private readonly Dictionary<string, Entry> _calls = new(StringComparer.Ordinal);

    /// <param name="needsSession">False only for the call that opens a session (connect).</param>
    /// <param name="developer">True for test and developer calls.</param>
    public void Add(string name, Func<CallContext, AckParam> handler, bool needsSession = true, bool developer = false)
    {
        if (!_calls.TryAdd(name, new Entry(name, handler, needsSession, developer)))
            throw new InvalidOperationException($"server call '{name}' is registered twice");
    }

    /// <summary>A call whose handler fills a fresh answer (most fetches): <paramref name="fill"/> writes its fields.</summary>
    public void Fetch<TAck>(string name, Action<CallContext, TAck> fill) where TAck : AckParam, new() =>
        Add(name, ctx =>
        {
            var ack = ctx.Answer<TAck>();
            fill(ctx, ack);
            return ack;
        });

    public Entry? Find(string name) => _calls.TryGetValue(name, out var e) ? e : null;

    public IEnumerable<string> Names => _calls.Keys;

    /// <summary>Every call the server answers.</summary>
    public static CallRegistry CreateDefault()
    {
        var r = new CallRegistry();
        AccountCalls.Register(r);
        ClientSaveCalls.Register(r);
        HeroCalls.Register(r);
        TowerCalls.Register(r);
        StageCalls.Register(r);
        ShopCalls.Register(r);
        EventCalls.Register(r);
        MissionCalls.Register(r);
        MailCalls.Register(r);
        ServiceCalls.Register(r);
        DeveloperCalls.Register(r);
        AdsCalls.Register(r);
        RankingCalls.Register(r);
        MonitorCalls.Register(r);
        return r;
    }
}
