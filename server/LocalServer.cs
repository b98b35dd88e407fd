using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Security.Cryptography;
using Server.Calls;
using Server.Data;
using Server.Store;

namespace Server;

/// <summary>
/// The local game server: speaks the client's frame, envelope and records on loopback, keeps the
/// accounts in its store (SQLite, or a PostgreSQL database that several instances share) and
/// runs every call in one transaction. An instance keeps nothing of a player between calls: the
/// sessions, the journal and the rest are the store's. Start it in-process (tests use port
/// 0 and their own database and key) or through <see cref="Program"/>.
/// </summary>
public sealed partial class LocalServer : IAsyncDisposable
{
    /// <summary>The largest request body read; a frame beyond it is refused unread.</summary>
    public const int MaxRequestBytes = palmora.MessageHelper.MaxRequestSize;

    public const string SessionPath = "getSession/get";
    public const string PingPath = "ping";

    private WebApplication? _app;
    // The calls running on the store at once. Calls run synchronously on pool threads: SQLite takes
    // one writer at a time, and a PostgreSQL instance keeps to a few per core, so a burst of
    // clients queues here, without holding threads, instead of starving the pool.
    private readonly StoreTurns _store;

    public ServerSettings Settings { get; }
    public CallRegistry Calls { get; }
    public IStore Store { get; }
    public Sessions Sessions { get; }
    public TestSwitches Switches { get; } = new();

    /// <summary>"http://127.0.0.1:port/" once started.</summary>
    public string Url { get; private set; } = "";
    public int Port { get; private set; }

    private StoreLock? _lock;

    /// <summary>
    /// Opens the store the settings name and brings it to the latest version; an SQLite file's
    /// lock is taken first. Throws <see cref="ServerStartException"/> when another server holds
    /// the file or the database cannot be used.
    /// </summary>
    /// <param name="checkDatabase">Reads the whole SQLite file for damage even when the last stop was clean.</param>
    /// <param name="checkBesideStart">
    /// An SQLite file's whole read runs beside the web host's start (<see cref="SqliteStore.Ready"/>):
    /// <see cref="StartAsync"/> returns only once the file passed, and a call reaching the port
    /// before waits for it. Otherwise the read ends before this returns.
    /// </param>
    public LocalServer(ServerSettings settings, CallRegistry? calls = null, bool checkDatabase = false, bool checkBesideStart = false)
    {
        settings.Validate("server settings");
        Settings = settings;
        Calls = calls ?? CallRegistry.CreateDefault();
        if (settings.UsesPostgres)
        {
            // Several instances share a database server: there is no file to lock.
            Store = new PostgresStore(settings.DatabaseConnection, settings.DatabasePassword);
        }
        else
        {
            _lock = StoreLock.Take(settings.DatabasePath);
            // The whole file is read for damage after a stop that was not clean (a crash, a kill),
            // or when asked; after a clean one it is as that server left it.
            try { Store = new SqliteStore(settings.DatabasePath, checkWhole: checkDatabase || !_lock.LastStopClean, checkBeside: checkBesideStart); }
            catch
            {
                _lock.Dispose();
                throw;
            }
        }
        Sessions = new Sessions(Store);
        _store = new StoreTurns(Store.OneWriterAtATime, StoreWorkers);
        if (Store is SqliteStore sqlite)
            sqlite.InTurn = work => _store.Run(() => { work(); return 0; }, CancellationToken.None).GetAwaiter().GetResult();
    }

    /// <summary>
    /// How many calls one instance runs on a shared database at once: a call there mostly waits (on
    /// its statements' round trips and on its commit reaching the disk), so a few per core keep the
    /// instance's processor busy; at most 48, so that two instances stay inside a database's default
    /// 100 connections.
    /// </summary>
    public static int StoreWorkers => Math.Clamp(3 * Environment.ProcessorCount, 12, 48);

    /// <summary>The parts of the server that share out the processor itself (one per core, at least 4).</summary>
    public static int CoreWorkers => Math.Max(4, Environment.ProcessorCount);

    /// <summary>The design tables the server reads, loaded once at its start and read-only after it.</summary>
    public TableSet Tables { get; private set; } = new();

    /// <summary>The data only the server holds (starter state, gacha offers, events ...), read once at its start.</summary>
    public ServerData Data { get; private set; } = new();

    /// <summary>The folder of the server-owned data; beside the bundles unless a test points elsewhere.</summary>
    public string DataFolder { get; set; } = DefaultDataFolder;

    /// <summary>
    /// Now on the game clock (UTC + 9 h, marked as UTC): the only clock the calls read. Tests set
    /// their own.
    /// </summary>
    public Func<DateTime> Clock { get; set; } = GameNow;

    /// <summary>
    /// The server's own dice: magic rolls, module enchantments and stage rewards. Calls run one at
    /// a time, so one generator serves them all; a test hands a seeded one.
    /// </summary>
    public Random Dice { get; set; } = new();

    /// <summary>How far a request's own time may be from the server's before it is answered 26.</summary>
    public static readonly TimeSpan MaxClockSkew = TimeSpan.FromMinutes(10);

    /// <summary>The dice of the rewards the server rolls (random boxes); tests may seed it.</summary>
    public Random Random { get; set; } = new();

    /// <summary>
    /// How long the answer of a call is kept to be replayed to a retry of the same request: as long
    /// as the request's own stamp can still be taken. A stamp may run <see cref="MaxClockSkew"/>
    /// ahead of the clock when it is answered and is taken until it is as far behind, so a shorter
    /// journal would apply the very same request twice.
    /// </summary>
    public static readonly TimeSpan JournalKeep = 2 * MaxClockSkew;

    /// <summary>How often an instance forgets the journal's answers older than <see cref="JournalKeep"/>.</summary>
    public static readonly TimeSpan JournalSweepEvery = TimeSpan.FromMinutes(1);

    private Timer? _sweep;

    /// <summary>
    /// Forgets the journal's answers older than <see cref="JournalKeep"/> on the server's clock, and the
    /// new-account counts of past minutes, in a transaction of its own beside the calls; returns how
    /// many answers went. A replay never reads an older
    /// answer anyway, so a sweep that comes late changes no answer.
    /// </summary>
    public int SweepJournal() => _store.Run(() =>
    {
        var db = Store.Rent();
        try
        {
            using var tx = Store.Begin(db);
            var now = Clock();
            var gone = CallJournal.Sweep(db, tx, now - JournalKeep);
            NewAccounts.Sweep(db, tx, now);
            tx.Commit();
            return gone;
        }
        finally { Store.Return(db); }
    }, CancellationToken.None).GetAwaiter().GetResult();

    private void SweepQuietly()
    {
        try { SweepJournal(); }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or ObjectDisposedException)
        {
            // Another instance sweeping the same rows, or the server stopping: the next sweep takes them.
            if (!Store.MustRetry(e) && e is not ObjectDisposedException)
                Console.Error.WriteLine($"the journal sweep failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>The folder of the server's design tables: the table bundle's folder.</summary>
    public string TableFolder => Path.Combine(BundleFolder, "XmlConvert");

    /// <summary>
    /// Starts listening. A missing or broken table stops the start with an InvalidDataException that names it.
    /// The tables and the server's data load beside the web host's own start; no call is answered before both are in.
    /// </summary>
    public async Task StartAsync()
    {
        if (_app != null) throw new InvalidOperationException("the server is already running");
        if (!Settings.UsesPostgres) _lock ??= StoreLock.Take(Settings.DatabasePath);
        var tableFolder = TableFolder;
        var dataFolder = DataFolder;
        var (tables, data) = LoadedAhead is { } early && early.tableFolder == tableFolder && early.dataFolder == dataFolder
            ? (early.tables, early.data)
            : LoadAhead(tableFolder, dataFolder);
        LoadedAhead = null;
        // The store's check, where it runs beside the start, is waited for as the tables are.
        var storeReady = (Store as SqliteStore)?.Ready ?? Task.CompletedTask;
        var loaded = Task.WhenAll(tables, data, storeReady);
        if (WarmUpOnStart) _ = ProtocolWarmUp.Start();
        // The message key is process-wide: the server and an in-process game share it.
        CodecSettings.SetKey(Settings.AesKey);

        WebApplication app;
        try
        {
            var ahead = Ahead;
            Ahead = null;
            app = ahead != null ? await ahead.ConfigureAwait(false) : BuildHost();
            // Only loopback, on the port of the settings (0: any free one).
            app.Urls.Add($"http://127.0.0.1:{Settings.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        }
        catch
        {
            await Quietly(loaded).ConfigureAwait(false);
            throw;
        }
        app.Use(RefuseUnreadableBodies);
        // A fixed port may be reached before the tables are in: such a call waits for them.
        app.Use(async (ctx, next) =>
        {
            await loaded.ConfigureAwait(false);
            await next(ctx).ConfigureAwait(false);
        });
        MapRoutes(app);
        // The routes are built beside the web host's start rather than at the first request.
        if (WarmUpOnStart) _ = Task.Run(() => { foreach (var source in ((IEndpointRouteBuilder)app).DataSources) _ = source.Endpoints.Count; });
        try
        {
            await app.StartAsync().ConfigureAwait(false);
            // A file that fails its check is refused here, before anything is announced or served.
            await storeReady.ConfigureAwait(false);
            // The warm-up runs on beside the first calls rather than before listening is announced:
            // waiting for it cost a published (ahead-compiled) start more than its first call saved,
            // and a built one the same.
            if (WarmUpOnStart) _ = WarmUp(new Uri(app.Urls.First()).Port);
            Tables = await tables.ConfigureAwait(false);
            Data = await data.ConfigureAwait(false);
        }
        catch (IOException e) when (e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
        {
            await Quietly(loaded).ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
            throw new ServerStartException($"port {Settings.Port} on 127.0.0.1 is in use by another program; choose another with --port", e);
        }
        catch
        {
            await Quietly(loaded).ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        _app = app;
        _sweep = new Timer(_ => SweepQuietly(), null, JournalSweepEvery, JournalSweepEvery);
        var address = app.Urls.First();
        Port = new Uri(address).Port;
        Url = $"http://127.0.0.1:{Port}/";
        ConfigFiles.Origin = new Uri(Url.TrimEnd('/'));
    }

    /// <summary>
    /// The tables and the server's data loading since before the store opened (<see cref="LoadAhead"/>),
    /// taken by the next <see cref="StartAsync"/> when they are of its folders.
    /// </summary>
    public (string tableFolder, string dataFolder, Task<TableSet> tables, Task<ServerData> data)? LoadedAhead { get; set; }

    /// <summary>
    /// Begins loading the design tables and the server's data on workers, so that a program's start
    /// opens (and after a crash checks) the store meanwhile.
    /// </summary>
    public static (Task<TableSet> tables, Task<ServerData> data) LoadAhead(string tableFolder, string dataFolder) =>
        (Task.Run(() => TableLoader.LoadFolder(tableFolder, TableSet.MainTables)), Task.Run(() => ServerData.Load(dataFolder)));

    /// <summary>The folder of the design tables beside the server's own assembly.</summary>
    public static string DefaultTableFolder => Path.Combine(Bundles.BundleFiles.DefaultFolder, "XmlConvert");

    /// <summary>The folder of the server's own data beside its assembly.</summary>
    public static string DefaultDataFolder => Path.Combine(AppContext.BaseDirectory, "content", ServerData.FolderName);

    /// <summary>
    /// A web host built ahead on a worker (<see cref="BuildHostAhead"/>), taken by the next
    /// <see cref="StartAsync"/> in place of building one then.
    /// </summary>
    public Task<WebApplication>? Ahead { get; set; }

    /// <summary>
    /// Begins building the web host on a worker, so that the program's start reads its settings and
    /// opens the store meanwhile: building it is a large part of a start's time before listening.
    /// </summary>
    public static Task<WebApplication> BuildHostAhead() => Task.Run(BuildHost);

    private static WebApplication BuildHost()
    {
        // The server reads its own settings file, never appsettings files: its content root is
        // its own folder, whatever the working folder, and nothing there is watched for changes
        // (a watch of a large working folder cost a second at every start).
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            Args = ["--hostBuilder:reloadConfigOnChange=false"],
        });
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // A failed start is reported once, as one line (ServerStartException), not as a logged trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        // Signals are the program's to handle (Program); a server inside a test or a game process
        // must not take them over.
        builder.Services.AddSingleton<IHostLifetime, NoSignalsLifetime>();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = StopGrace);
        // Where it listens is the server's to say when it starts (StartAsync), so a host can be built ahead.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = MaxRequestBytes);
        return builder.Build();
    }

    /// <summary>
    /// Sends a few requests to itself and builds its routes as it starts, so that the first calls
    /// of a client pay less for what a first request builds (the game's title waits for that first answer).
    /// </summary>
    public bool WarmUpOnStart { get; set; }

    /// <summary>The path of the warm-up request; no route answers it.</summary>
    public const string WarmUpPath = "/warm-up";

    private static async Task WarmUp(int port)
    {
        // No route first, then the session call and a call of no name, which the client sends a
        // moment later. None of them stores or changes anything.
        await Ask(port, $"GET {WarmUpPath} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n", default).ConfigureAwait(false);
        _ = Task.Run(async () =>
        {
            var frame = palmora.MessageHelper.MakeMessage("{\"inputParam\":\"{}\"}", false, true);
            await Ask(port, $"GET /{SessionPath} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n", default).ConfigureAwait(false);
            await Ask(port, $"POST /api{WarmUpPath}/ HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/octet-stream\r\n"
                            + $"Content-Length: {frame.Count}\r\nConnection: close\r\n\r\n", frame).ConfigureAwait(false);
        });
    }

    private static async Task Ask(int port, string head, ArraySegment<byte> body)
    {
        try
        {
            using var client = new System.Net.Sockets.TcpClient();
            await client.ConnectAsync(System.Net.IPAddress.Loopback, port).ConfigureAwait(false);
            var stream = client.GetStream();
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head)).ConfigureAwait(false);
            if (body.Count > 0) await stream.WriteAsync(body).ConfigureAwait(false);
            var buffer = new byte[512];
            while (await stream.ReadAsync(buffer).ConfigureAwait(false) > 0) { }
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or ObjectDisposedException)
        {
            // Only a head start: a failed warm-up changes nothing.
        }
    }

    // A start given up waits for its loads to end (their own failure is not the reason reported).
    private static async Task Quietly(Task task)
    {
        try { await task.ConfigureAwait(false); }
        catch (Exception) { }
    }

    /// <summary>
    /// Stops listening once the calls in flight are answered, then closes the database (its log
    /// folded in) and lets go of its lock.
    /// </summary>
    public async Task StopAsync()
    {
        var app = _app;
        _app = null;
        if (_sweep != null) await _sweep.DisposeAsync().ConfigureAwait(false);
        _sweep = null;
        if (app != null)
        {
            // The calls in flight are answered; a client still sending its request after the grace
            // is cut off, so a stop never waits on it.
            using var grace = new CancellationTokenSource(StopGrace);
            await app.StopAsync(grace.Token).ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
        }
        Store.Close();
        // A file refused by its check is never marked clean: the next start reads it whole again.
        if (Store is not SqliteStore { Ready.IsCompletedSuccessfully: false }) _lock?.MarkCleanStop();
        _lock?.Dispose();
        _lock = null;
    }

    /// <summary>How long a stop waits for the requests still open before it closes their connections.</summary>
    public static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(2);

    private sealed class NoSignalsLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    /// <summary>
    /// More routes from other parts of the server (remote configuration, content bundles): each
    /// writes this in its own file.
    /// </summary>
    partial void MapConfigRoutes(WebApplication app);

    /// <summary>The content bundles, their manifest and checksum list (server/Bundles).</summary>
    partial void MapBundleRoutes(WebApplication app);

    /// <summary>The local store (server/LocalServer.Store.cs).</summary>
    partial void MapStoreRoutes(WebApplication app);

    /// <summary>The event pictures (server/LocalServer.Images.cs).</summary>
    partial void MapImageRoutes(WebApplication app);

    /// <summary>The notice board's pages (server/LocalServer.Notices.cs).</summary>
    partial void MapNoticeRoutes(WebApplication app);

    /// <summary>The sign-in provider (server/LocalServer.Identity.cs).</summary>
    partial void MapIdentityRoutes(WebApplication app);

    /// <summary>The crash collector (server/LocalServer.Crash.cs).</summary>
    partial void MapCrashRoutes(WebApplication app);
    /// <summary>The advert network's back end (server/LocalServer.Ads.cs).</summary>
    partial void MapAdsRoutes(WebApplication app);
    /// <summary>The analytics collector (server/LocalServer.Analytics.cs).</summary>
    partial void MapAnalyticsRoutes(WebApplication app);

    private void MapRoutes(WebApplication app)
    {
        app.MapGet("/" + PingPath, async ctx =>
        {
            Switches.Counted(PingPath);
            var fault = Switches.Take(PingPath);
            if (fault != null && await ApplyTransportFault(ctx, fault).ConfigureAwait(false)) return;
            ctx.Response.ContentType = "text/plain";
            await ctx.Response.WriteAsync("pong").ConfigureAwait(false);
        });
        app.MapGet("/" + SessionPath, async ctx =>
        {
            const string name = "getSession";
            Switches.Counted(name);
            var fault = Switches.Take(name);
            if (fault != null && await ApplyTransportFault(ctx, fault).ConfigureAwait(false)) return;
            // The session call is a plain GET: a body means a client that does not speak the protocol.
            var probe = new byte[1];
            if (await ctx.Request.Body.ReadAsync(probe).ConfigureAwait(false) > 0)
            {
                await Refuse(ctx, StatusCodes.Status400BadRequest, "the session call carries no body").ConfigureAwait(false);
                return;
            }
            var ack = new GetSesionParamAck { _result = fault?.Result ?? WWWData.STATE.STATE_SUCCESS, _time = Clock() };
            await WriteFrame(ctx, RecordJson.Serialize(ack), fault?.Compress ?? Settings.CompressAnswers).ConfigureAwait(false);
        });
        app.MapPost("/api/{call}/", (HttpContext ctx, string call) => HandleCall(ctx, call));
        MapConfigRoutes(app);
        MapBundleRoutes(app);
        MapStoreRoutes(app);
        MapImageRoutes(app);
        MapNoticeRoutes(app);
        MapIdentityRoutes(app);
        MapCrashRoutes(app);
        MapAdsRoutes(app);
        MapAnalyticsRoutes(app);
    }

    private static DateTime GameNow() => DateTime.SpecifyKind(DateTime.UtcNow.AddHours(9), DateTimeKind.Utc);

    /// <summary>Delay, HTTP error or broken frame; true when the answer was already written.</summary>
    private static async Task<bool> ApplyTransportFault(HttpContext ctx, TestSwitches.Fault fault)
    {
        if (fault.DelayMs > 0) await Task.Delay(fault.DelayMs, ctx.RequestAborted).ConfigureAwait(false);
        if (fault.HttpStatus > 0)
        {
            ctx.Response.StatusCode = fault.HttpStatus;
            await ctx.Response.WriteAsync("switched error").ConfigureAwait(false);
            return true;
        }
        if (fault.BrokenFrame)
        {
            ctx.Response.ContentType = "application/octet-stream";
            var junk = new byte[48];
            Random.Shared.NextBytes(junk);
            junk[0] = 0;
            await ctx.Response.Body.WriteAsync(junk).ConfigureAwait(false);
            return true;
        }
        return false;
    }

    private async Task HandleCall(HttpContext ctx, string call)
    {
        Switches.Counted(call);
        var fault = Switches.Take(call);
        if (fault != null && await ApplyTransportFault(ctx, fault).ConfigureAwait(false)) return;

        var body = await ReadBodyOrRefuse(ctx).ConfigureAwait(false);
        if (body == null) return;

        string input;
        string? key;
        bool compressed;
        ReqParam header;
        try
        {
            var message = palmora.MessageHelper.GetMessage(body, true, MaxRequestBytes);
            compressed = message.enableCompression;
            if (message.data["inputParam"] is not JsonValue v || !v.TryGetValue<string>(out input!))
                throw new InvalidDataException("the envelope has no inputParam text");
            key = message.data["requestKey"] is JsonValue k && k.TryGetValue<string>(out var ks) ? ks : null;
            header = RecordJson.Deserialize<ReqParam>(input);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Garbage, a wrong key, a broken zstd frame or a bad envelope: nothing is read further.
            await Refuse(ctx, StatusCodes.Status400BadRequest, "unreadable frame: " + e.GetType().Name).ConfigureAwait(false);
            return;
        }
        Switches.Saw(call, compressed);

        var compress = fault?.Compress ?? Settings.CompressAnswers;
        if (fault?.Result is { } forced)
        {
            var forcedAck = new AckParam { _result = forced, _resultValue = fault.ResultValue, _time = Clock() };
            forcedAck._blockInfo._type = fault.Block;
            await WriteFrame(ctx, RecordJson.Serialize(forcedAck), compress).ConfigureAwait(false);
            return;
        }
        string answer;
        // For SQLite, waiting here instead of in its busy handler's sleeps keeps a burst of calls
        // (the login batch) from stalling.
        var source = ctx.Connection.RemoteIpAddress?.ToString() ?? "";
        try { answer = await _store.Run(() => Run(call, input, key, header, source), ctx.RequestAborted).ConfigureAwait(false); }
        catch (OperationCanceledException) { return; }
        // The lost answer of a test: the call is committed, the client times out and retries.
        if (fault?.HoldAnswerMs > 0)
        {
            try { await Task.Delay(fault.HoldAnswerMs, ctx.RequestAborted).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
        await WriteFrame(ctx, answer, compress).ConfigureAwait(false);
    }

    /// <summary>How often one call's transaction is run when the database keeps giving it up for a concurrent one.</summary>
    public const int MaxTransactionAttempts = 40;

    /// <summary>How many transactions were run again since the start (for the load figures).</summary>
    public int TransactionRetries => _retries;

    private int _retries;

    /// <summary>How many calls a fault of the server ended (an exception, logged) since the start.</summary>
    public int FaultedCalls => _faults;

    private int _faults;

    /// <summary>
    /// Runs one call in one transaction: all of its changes are kept, or none. The rules of every
    /// call come first: the session, the journal (a retry of a request answered within
    /// <see cref="JournalKeep"/> gets that answer again and changes nothing), the request's clock,
    /// the right to developer calls and the event buffs the client applied. When the database
    /// gives the transaction up for a concurrent one (PostgreSQL under several instances), the
    /// transaction is run again from its start, the handler included, and the client sees one
    /// answer. Returns the answer as JSON text.
    /// </summary>
    /// <param name="source">The address the request came from; empty for a call made inside the process.</param>
    internal string Run(string call, string input, string? requestKey, ReqParam header, string source = "")
    {
        var entry = Calls.Find(call);
        if (entry == null) return RecordJson.Serialize(new AckParam { _result = WWWData.STATE.STATE_ERROR, _time = Clock() });
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return RunOnce(entry, call, input, requestKey, header, source);
            }
            catch (Exception e) when (Store.MustRetry(e))
            {
                if (attempt >= MaxTransactionAttempts)
                {
                    Console.Error.WriteLine($"server call {call} gave up after {attempt} attempts: {e.GetType().Name}: {e.Message}");
                    return RecordJson.Serialize(new AckParam { _result = WWWData.STATE.STATE_ERROR, _time = Clock() });
                }
                Interlocked.Increment(ref _retries);
                // A short, growing, random pause, so the transactions that met do not meet again.
                Thread.Sleep(Random.Shared.Next(1, Math.Min(8 << Math.Min(attempt, 5), 250)));
            }
        }
    }

    private string RunOnce(CallRegistry.Entry entry, string call, string input, string? requestKey, ReqParam header, string source)
    {
        var now = Clock();
        AckParam Refusal(WWWData.STATE code) => new() { _result = code, _time = now };
        var db = Store.Rent();
        try { return RunOnce(entry, call, input, requestKey, header, source, now, db, Refusal); }
        finally { Store.Return(db); }
    }

    private string RunOnce(CallRegistry.Entry entry, string call, string input, string? requestKey, ReqParam header, string source, DateTime now,
        System.Data.Common.DbConnection db, Func<WWWData.STATE, AckParam> Refusal)
    {
        using var tx = Store.Begin(db);
        CallContext ctx;
        string answer;
        try
        {
            // What is answered before the handler runs wrote nothing: it is committed, not given up.
            string Early(AckParam ack)
            {
                tx.Commit();
                return RecordJson.Serialize(ack);
            }
            Session? session = null;
            Account? account = null;
            var hash = "";
            (PlayerStore.Visit?, bool) lastVisit = default;
            if (entry.NeedsSession)
            {
                hash = RequestHash(call, input);
                // Beside other instances the player's calls take turns from here: the lock is taken
                // in the statement that finds the session, and the session is read again under it,
                // so a connect that ended it just before is seen.
                if (string.IsNullOrEmpty(requestKey) || !Store.LockSessionPlayer(db, tx, Sessions.KeyHash(requestKey)))
                    return Early(Refusal(WWWData.STATE.STATE_INVALID_REQUEST_KEY));
                // The session, its account, the journal's answer and the last visit in one read.
                if (Sessions.Open(db, tx, requestKey, header._clientUDID, call, hash) is not { } opening)
                    return Early(Refusal(WWWData.STATE.STATE_INVALID_REQUEST_KEY));
                (session, account) = (opening.Session, opening.Account);
                // A stamp the clock refuses is refused before the journal is read: the journal keeps
                // an answer exactly as long as its request's stamp can be taken.
                if (StampRefused(header, now)) return Early(Refusal(WWWData.STATE.STATE_REQUIRED_TIME_SYNC));
                if (opening.Answer != null && opening.AnsweredAt >= now - JournalKeep)
                {
                    tx.Commit();
                    return opening.Answer;
                }
                lastVisit = (opening.LastVisit, true);
            }
            var refusal = CommonRefusal(entry, header, account, now);
            if (refusal != null) return Early(Refusal(refusal.Value));
            ctx = new CallContext
            {
                Server = this, CallName = call, Db = db, Tx = tx, RequestText = input, Header = header,
                Session = session, Account = account, Now = now, Source = source, LastVisit = lastVisit,
            };
            var mark = Store.WriteMark(db, tx);
            var ack = entry.Handler(ctx);
            if (ack._result != WWWData.STATE.STATE_SUCCESS)
            {
                tx.Rollback();
                // A refused call still saw the player there.
                if (account != null)
                {
                    using var seen = Store.Begin(db);
                    if (!Store.OneWriterAtATime) Store.LockPlayer(db, seen, account.Id);
                    NotePresence(new PlayerStore(db, seen, account.Id) { KnownLastVisit = lastVisit }, now, changed: false);
                    seen.Commit();
                }
                return RecordJson.Serialize(ack);
            }
            var journal = false;
            if (account != null)
            {
                // The account as the call left it, never as the request described it. An account the
                // call deleted has nothing left to journal; a call that wrote nothing left it as it was.
                var (changed, written) = Store.WroteSinceReading(db, tx, mark, account.Id);
                var after = changed ? written : account;
                ack._User = after?.ToUser(false) ?? new CUser();
                journal = changed && after != null;
                if (after != null) NotePresence(ctx.Player, now, changed);
            }
            answer = RecordJson.Serialize(ack);
            // Replaying a call that changed nothing is harmless: only a change is journalled.
            if (journal) CallJournal.Write(db, tx, account!.Id, call, hash, answer, now);
            tx.Commit();
        }
        catch (Exception e) when (!Store.MustRetry(e))
        {
            Interlocked.Increment(ref _faults);
            Console.Error.WriteLine($"server call {call} failed: {e.GetType().Name}: {e.Message}");
            return RecordJson.Serialize(Refusal(WWWData.STATE.STATE_ERROR));
        }
        foreach (var a in ctx.AfterCommit) a();
        return answer;
    }

    /// <summary>
    /// Every call of a session is the player's presence, written when the visit needs it (see
    /// <see cref="PlayerStore.PresenceStep"/>). A call that wrote anything also allows one more of
    /// the deeds each call may stand for (a scene or language change); a read that writes nothing
    /// allows none.
    /// </summary>
    private static void NotePresence(PlayerStore player, DateTime now, bool changed)
    {
        var noted = player.Seen(now);
        if (!changed && !noted) return;
        player.AllowOneOfEach(PerCallDeedTypes);
    }

    private static readonly int[] PerCallDeedTypes = ServerProgress.PerCallDeeds.Select(t => (int)t).ToArray();

    /// <summary>
    /// A staff account: one whose login id the settings list, or one the server's own database marks
    /// with a permission above 0. Nothing a request sends makes an account staff.
    /// </summary>
    public bool IsStaff(Account account) =>
        account.Permission > 0 || Settings.StaffLoginIds.Contains(account.UserKey, StringComparer.Ordinal);

    /// <summary>The permission an account's connect answer reports: a listed staff account is at least a tester.</summary>
    public int PermissionOf(Account account) =>
        Math.Max(account.Permission, Settings.StaffLoginIds.Contains(account.UserKey, StringComparer.Ordinal) ? (int)accountPermission.eType.ACCOUNT_TESTER : 0);

    private readonly System.Collections.Concurrent.ConcurrentDictionary<(int account, string call), bool> _refusedTestCalls = new();

    /// <summary>Where the server writes the lines an operator should see; standard error unless a test listens.</summary>
    public Action<string> Warn { get; set; } = line => Console.Error.WriteLine(line);

    /// <summary>A test call of an account that is no staff: written once per account and call, however often it comes again.</summary>
    private void NoteRefusedTestCall(string call, Account? account)
    {
        var id = account?.Id ?? 0;
        if (!_refusedTestCalls.TryAdd((id, call), true)) return;
        Warn($"test call {call} refused: account {id} is not a staff account");
    }

    /// <summary>The refusal every call shares, before its handler runs; null to go on.</summary>
    private WWWData.STATE? CommonRefusal(CallRegistry.Entry entry, ReqParam header, Account? account, DateTime now)
    {
        if (StampRefused(header, now)) return WWWData.STATE.STATE_REQUIRED_TIME_SYNC;
        if (entry.Developer && (account == null || !IsStaff(account)))
        {
            NoteRefusedTestCall(entry.Name, account);
            return WWWData.STATE.STATE_NOT_HAVE_PERMISSION;
        }
        if (header._activeBuffGroup is { Count: > 0 } applied)
        {
            var running = EventCalls.RunningBuffGroups(Tables, now).Select(g => g._groupId).ToHashSet();
            if (applied.Any(g => g == null || !running.Contains(g._groupId))) return WWWData.STATE.STATE_EVENT_BUFF_NOT_SYNC;
        }
        return null;
    }

    /// <summary>A client whose clock is far from ours would see times and windows that are not the server's.</summary>
    private static bool StampRefused(ReqParam header, DateTime now)
    {
        var skew = header._time - now;
        return skew > MaxClockSkew || skew < -MaxClockSkew;
    }

    /// <summary>The journal's key of a request: the hash of its call name and exact text.</summary>
    internal static string RequestHash(string call, string input) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(call + "\n" + input)));

    /// <summary>
    /// The request's body, or null once it was refused: too large (413), or a body the transport
    /// itself cannot read (a broken chunk size: 400, one plain line, nothing logged).
    /// </summary>
    private static async Task<byte[]?> ReadBodyOrRefuse(HttpContext ctx)
    {
        try { return await ReadBody(ctx.Request).ConfigureAwait(false); }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            await Refuse(ctx, e.StatusCode, "request too large").ConfigureAwait(false);
        }
        catch (Exception e) when (e is BadHttpRequestException or IOException && !ctx.RequestAborted.IsCancellationRequested)
        {
            try { await Refuse(ctx, StatusCodes.Status400BadRequest, "unreadable request body").ConfigureAwait(false); }
            catch (Exception gone) when (gone is IOException or OperationCanceledException or InvalidOperationException) { }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            // The client went away half way: there is no one to answer.
        }
        return null;
    }

    /// <summary>
    /// A body the transport cannot read (a broken chunk size) is a plain 400 on every route, never a
    /// 500 with a trace: a route that reads no body of its own (a GET) has it read here first, kept
    /// for the route to look at, and whatever a route's reading throws past it is answered the same.
    /// </summary>
    private static async Task RefuseUnreadableBodies(HttpContext ctx, RequestDelegate next)
    {
        var request = ctx.Request;
        if ((HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method))
            && (request.ContentLength > 0 || request.Headers.TransferEncoding.Count > 0))
        {
            request.EnableBuffering();
            try
            {
                await request.Body.CopyToAsync(Stream.Null, ctx.RequestAborted).ConfigureAwait(false);
                request.Body.Position = 0;
            }
            catch (Exception e) when (e is BadHttpRequestException or IOException && !ctx.RequestAborted.IsCancellationRequested)
            {
                await RefuseBody(ctx, e).ConfigureAwait(false);
                return;
            }
        }
        try { await next(ctx).ConfigureAwait(false); }
        catch (Exception e) when (e is BadHttpRequestException or IOException && !ctx.Response.HasStarted && !ctx.RequestAborted.IsCancellationRequested)
        {
            await RefuseBody(ctx, e).ConfigureAwait(false);
        }
    }

    private static async Task RefuseBody(HttpContext ctx, Exception e)
    {
        var tooLarge = e is BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge };
        try
        {
            await Refuse(ctx, tooLarge ? StatusCodes.Status413PayloadTooLarge : StatusCodes.Status400BadRequest,
                tooLarge ? "request too large" : "unreadable request body").ConfigureAwait(false);
        }
        catch (Exception gone) when (gone is IOException or OperationCanceledException or InvalidOperationException) { }
    }

    private static async Task<byte[]> ReadBody(HttpRequest request)
    {
        using var ms = new MemoryStream();
        await request.Body.CopyToAsync(ms).ConfigureAwait(false);
        if (ms.Length > MaxRequestBytes) throw new BadHttpRequestException("request too large", StatusCodes.Status413PayloadTooLarge);
        return ms.ToArray();
    }

    private static async Task Refuse(HttpContext ctx, int status, string why)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/plain";
        await ctx.Response.WriteAsync(why).ConfigureAwait(false);
    }

    private static async Task WriteFrame(HttpContext ctx, string answer, bool compress)
    {
        var frame = palmora.MessageHelper.MakeMessage(answer, compress, true);
        ctx.Response.ContentType = "application/octet-stream";
        ctx.Response.ContentLength = frame.Count;
        await ctx.Response.Body.WriteAsync(frame.AsMemory()).ConfigureAwait(false);
    }
}
