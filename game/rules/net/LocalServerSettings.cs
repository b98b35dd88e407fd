using System.Text.Json;
using Engine.Platform;

namespace Game.Rules.Net;

/// <summary>
/// Where the local server keeps its settings (port, database, the message key) and how the game
/// reads the key from them. One file serves both sides, so the key is never passed on a command
/// line, through the environment or into a log.
/// </summary>
public static class LocalServerSettings
{
    public const string FileName = "settings.json";

    public const string FolderName = "server";

    /// <summary>The server's folder under the user's data folder.</summary>
    public static string DefaultFolder => Path.Combine(DataFolders.PersistentDataPath, FolderName);

    /// <summary>Whether a folder is the server's folder in the user's data folder (made or not).</summary>
    public static bool IsDefaultFolder(string folder) =>
        string.Equals(Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar),
            Path.Combine(DataFolders.PersistentDataLocation, FolderName), StringComparison.Ordinal);

    public static string DefaultFile => Path.Combine(DefaultFolder, FileName);

    /// <summary>The message key of a settings file; a clear error when the file is missing or broken.</summary>
    public static string ReadKey(string file)
    {
        if (!File.Exists(file)) throw new InvalidDataException($"server settings '{file}' do not exist");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllText(file)); }
        catch (JsonException e) { throw new InvalidDataException($"server settings '{file}' cannot be read: {e.Message}", e); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("AesKey", out var key) || key.ValueKind != JsonValueKind.String)
                throw new InvalidDataException($"server settings '{file}' hold no message key");
            var text = key.GetString()!;
            if (text.Length != CodecSettings.KeyLength || !System.Text.Ascii.IsValid(text))
                throw new InvalidDataException($"server settings '{file}': the message key must be {CodecSettings.KeyLength} ASCII characters");
            return text;
        }
    }

    /// <summary>Sets the codec's key from a settings file.</summary>
    public static void UseKeyOf(string file) => CodecSettings.SetKey(ReadKey(file));
}
