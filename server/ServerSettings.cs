using System.Text.Json;
using Engine.Platform;
using Server.Store;

namespace Server;

/// <summary>
/// What the local server needs to run: where it listens, where the accounts are kept (an SQLite
/// file, or a PostgreSQL database that several instances share) and the message key it shares
/// with the game. Read from a JSON file in the user's data folder, made at first run with a fresh
/// random key; the key and the database password never go on a command line or into a log.
/// </summary>
public sealed class ServerSettings
{
    /// <summary>Loopback port; 0 takes any free port.</summary>
    public int Port { get; set; }

    /// <summary>The SQLite file of the accounts, used while no <see cref="DatabaseConnection"/> is set.</summary>
    public string DatabasePath { get; set; } = "";

    /// <summary>
    /// A PostgreSQL connection string ("Host=...;Port=...;Database=...;Username=..."): when set, the
    /// accounts live there and any number of instances may serve them. It holds no password.
    /// </summary>
    public string DatabaseConnection { get; set; } = "";

    /// <summary>The PostgreSQL user's password: a secret like the message key, kept only in this file.</summary>
    public string DatabasePassword { get; set; } = "";

    public bool UsesPostgres => !string.IsNullOrWhiteSpace(DatabaseConnection);

    /// <summary>The 32-character message key shared with the game.</summary>
    public string AesKey { get; set; } = "";

    /// <summary>
    /// The key the local store signs its receipts with (base64 of 32 random bytes). Only the
    /// server reads it: the game never sees it, and it never goes into a log.
    /// </summary>
    public string StoreKey { get; set; } = "";

    /// <summary>
    /// The OAuth client id of the game's sign-in: the audience of the identity tokens the sign-in
    /// issues and the account links accept. The game's build carries the same value.
    /// </summary>
    public string OAuthClientId { get; set; } = IdentityTokens.DefaultClientId;

    /// <summary>
    /// The login ids (account keys) of the staff accounts: only they are answered by the developer
    /// test calls. Nothing a request sends adds to it.
    /// </summary>
    public List<string> StaffLoginIds { get; set; } = new();

    /// <summary>
    /// The key the advert network's back end signs its impressions and reward tokens with (base64
    /// of 32 random bytes); like the store key, the server's alone and never logged.
    /// </summary>
    public string AdsKey { get; set; } = "";

    /// <summary>
    /// The key the collector takes from each analytics service ("engine", "cloud", "attribution",
    /// "second", "social"); a service not named here takes the build's key. Never logged.
    /// </summary>
    public Dictionary<string, string>? AnalyticsKeys { get; set; }

    /// <summary>Answers are sent compressed; requests follow what the last answer did.</summary>
    public bool CompressAnswers { get; set; } = true;

    /// <summary>
    /// How many new guest accounts one source address may make in a minute of the server's clock
    /// (0: no limit); a connect beyond it is refused and makes nothing.
    /// </summary>
    public int NewAccountsPerMinute { get; set; } = DefaultNewAccountsPerMinute;

    public const int DefaultNewAccountsPerMinute = 30;

    /// <summary>The folder in the user's data folder where the game looks for the same file.</summary>
    public static string DefaultFolder => LocalServerSettings.DefaultFolder;

    public static string DefaultFile => LocalServerSettings.DefaultFile;

    // Generated at build: read at every start before anything else, where the serializer's
    // reflection would cost most of a tenth of a second.
    private static System.Text.Json.Serialization.Metadata.JsonTypeInfo<ServerSettings> Json => ServerSettingsJson.Default.ServerSettings;

    /// <summary>Reads the settings file, making it (with a new random key) when it does not exist.</summary>
    public static ServerSettings LoadOrCreate(string file)
    {
        file = Path.GetFullPath(file);
        var folder = Path.GetDirectoryName(file)!;
        if (Directory.Exists(file)) throw new InvalidDataException($"server settings '{file}' is a folder, not a file");
        try
        {
            return Load(file, folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"server settings '{file}' cannot be read: {e.Message}", e);
        }
    }

    private static ServerSettings Load(string file, string folder)
    {
        // The folder and the file hold the message key: the owner's alone. The game's own data
        // folder is closed if an older build left it open; a folder named on the command line
        // is only made private when this makes it.
        if (LocalServerSettings.IsDefaultFolder(folder)) SafeFile.CreateOwnerOnlyFolder(DataFolders.PersistentDataPath);
        if (!Directory.Exists(folder) || LocalServerSettings.IsDefaultFolder(folder)) SafeFile.CreateOwnerOnlyFolder(folder);
        SafeFile.TakeOthersRights(file);
        if (!File.Exists(file))
        {
            var made = new ServerSettings
            {
                DatabasePath = Path.Combine(folder, "accounts.db"),
                AesKey = CodecSettings.CreateRandomKey(),
                StoreKey = StoreReceipts.CreateKey(),
                AdsKey = StoreReceipts.CreateKey(),
            };
            // Two games started at once may both find no file: the first one written wins and the
            // other reads it, so every server and game on the machine share one key.
            if (WritePrivate(file, JsonSerializer.Serialize(made, Json))) return made;
        }
        ServerSettings? s = null;
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                s = JsonSerializer.Deserialize<ServerSettings>(File.ReadAllText(file), Json);
                break;
            }
            catch (JsonException e)
            {
                // A file another server is writing this moment reads as cut short; wait for it a little.
                if (attempt < 10 && DateTime.UtcNow - File.GetLastWriteTimeUtc(file) < TimeSpan.FromSeconds(2))
                {
                    Thread.Sleep(50);
                    continue;
                }
                throw new InvalidDataException($"server settings '{file}' cannot be read: {e.Message}", e);
            }
            catch (IOException) when (attempt < 10)
            {
                // Held open by the server writing it (Windows).
                Thread.Sleep(50);
            }
        }
        if (s is null) throw new InvalidDataException($"server settings '{file}' are empty");
        if (string.IsNullOrEmpty(s.DatabasePath)) s.DatabasePath = Path.Combine(folder, "accounts.db");
        s.Validate(file);
        if (s.StoreKey.Length == 0 || s.AdsKey.Length == 0) AddSigningKeys(file, s);
        return s;
    }

    /// <summary>
    /// A settings file of an older server has no store or advert key: the missing ones are made and
    /// the file written again in place, privately, so what they sign stays good across starts.
    /// </summary>
    private static void AddSigningKeys(string file, ServerSettings s)
    {
        if (s.StoreKey.Length == 0) s.StoreKey = StoreReceipts.CreateKey();
        if (s.AdsKey.Length == 0) s.AdsKey = StoreReceipts.CreateKey();
        try
        {
            SafeFile.WriteAllBytesAtomic(file, System.Text.Encoding.UTF8.GetBytes(JsonSerializer.Serialize(s, Json)));
            SafeFile.TakeOthersRights(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"server settings '{file}': the signing keys cannot be added: {e.Message}", e);
        }
    }

    public void Validate(string where)
    {
        StaffLoginIds ??= new();
        if (StaffLoginIds.Any(string.IsNullOrWhiteSpace)) throw new InvalidDataException($"{where}: StaffLoginIds holds an empty login id");
        if (StoreKey.Length > 0 && !StoreReceipts.IsKey(StoreKey))
            throw new InvalidDataException($"{where}: the store key must be the base64 text of {StoreReceipts.KeyBytes} bytes");
        if (AdsKey.Length > 0 && !StoreReceipts.IsKey(AdsKey))
            throw new InvalidDataException($"{where}: the advert key must be the base64 text of {StoreReceipts.KeyBytes} bytes");
        if (NewAccountsPerMinute < 0) throw new InvalidDataException($"{where}: NewAccountsPerMinute {NewAccountsPerMinute} is below 0");
        if (Port is < 0 or > 65535) throw new InvalidDataException($"{where}: port {Port} is not a port");
        if (AesKey.Length != CodecSettings.KeyLength || !System.Text.Ascii.IsValid(AesKey))
            throw new InvalidDataException($"{where}: the message key must be {CodecSettings.KeyLength} ASCII characters");
        if (UsesPostgres) Store.PostgresStore.Parse(DatabaseConnection, $"{where}: DatabaseConnection");
        else if (string.IsNullOrWhiteSpace(DatabasePath)) throw new InvalidDataException($"{where}: no database file is set");
    }

    /// <summary>Writes a new settings file; false when another process made it first.</summary>
    private static bool WritePrivate(string file, string text)
    {
        // Made with "create new", so of two servers starting at once exactly one writes it; and
        // private from the moment it exists, as the key is a secret.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = SafeFile.OwnerFile;
        try
        {
            using (var fs = new FileStream(file, options))
            {
                fs.Write(System.Text.Encoding.UTF8.GetBytes(text));
                fs.Flush(flushToDisk: true);
            }
            return true;
        }
        catch (IOException) when (File.Exists(file))
        {
            return false;
        }
    }
}

[System.Text.Json.Serialization.JsonSourceGenerationOptions(WriteIndented = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(ServerSettings))]
internal sealed partial class ServerSettingsJson : System.Text.Json.Serialization.JsonSerializerContext;
