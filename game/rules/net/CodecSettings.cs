using System.Security.Cryptography;
using System.Text;

namespace Game.Rules.Net;

/// <summary>
/// The key the client and the game server share for the message cipher. It is a setting, never
/// part of the code: the server makes one at first run into its settings, the client reads the
/// same one from its own settings and sets it here before the first call.
/// </summary>
public static class CodecSettings
{
    public const int KeyLength = 32;

    private const string KeyAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    private static byte[]? _keyArray;
    private static int _keyVersion;

    /// <summary>True once a key has been set.</summary>
    public static bool HasKey => Volatile.Read(ref _keyArray) != null;

    /// <summary>Changes whenever the key changes, so cached ciphers know to rebuild.</summary>
    internal static int KeyVersion => Volatile.Read(ref _keyVersion);

    /// <summary>Sets the shared key: 32 ASCII characters.</summary>
    public static void SetKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length != KeyLength || !Ascii.IsValid(key))
            throw new ArgumentException($"the message key must be {KeyLength} ASCII characters (got {key.Length} characters)", nameof(key));
        Volatile.Write(ref _keyArray, Encoding.UTF8.GetBytes(key));
        Interlocked.Increment(ref _keyVersion);
    }

    /// <summary>Forgets the key (tests, account switches of a tool).</summary>
    public static void ClearKey()
    {
        Volatile.Write(ref _keyArray, null);
        Interlocked.Increment(ref _keyVersion);
    }

    /// <summary>A new random key of letters and digits, for a settings file made at first run.</summary>
    public static string CreateRandomKey() => RandomNumberGenerator.GetString(KeyAlphabet, KeyLength);

    /// <summary>The byte key; a clear error while none is set.</summary>
    internal static byte[] KeyArray =>
        Volatile.Read(ref _keyArray)
        ?? throw new InvalidOperationException("no message key is set: load the shared key from the settings first (CodecSettings.SetKey)");
}
