using System.Security.Cryptography;

namespace Game.Rules.Net;

/// <summary>Ciphers of the server messages.</summary>
public static class Crypto
{
    /// <summary>AES-256, ECB, PKCS#7 over the whole buffer, with the shared key of <see cref="CodecSettings"/>.</summary>
    public static class AES
    {
        public static byte[] keyArray => CodecSettings.KeyArray;

        // One cipher object per thread: the server answers calls on many threads at once.
        [ThreadStatic] private static Aes? _aes;
        [ThreadStatic] private static int _aesKeyVersion;

        private static Aes Cipher
        {
            get
            {
                var version = CodecSettings.KeyVersion;
                if (_aes != null && _aesKeyVersion == version) return _aes;
                var key = CodecSettings.KeyArray;
                _aes?.Dispose();
                _aes = Aes.Create();
                _aes.Key = key;
                _aesKeyVersion = version;
                return _aes;
            }
        }

        public static int CiphertextLength(int plainLength) => Cipher.GetCiphertextLengthEcb(plainLength, PaddingMode.PKCS7);

        public static byte[] Encrypt(ReadOnlySpan<byte> bytes) => Cipher.EncryptEcb(bytes, PaddingMode.PKCS7);

        /// <summary>Enciphers into a buffer of at least <see cref="CiphertextLength"/> bytes; returns the bytes written.</summary>
        public static int Encrypt(ReadOnlySpan<byte> bytes, Span<byte> destination) =>
            Cipher.EncryptEcb(bytes, destination, PaddingMode.PKCS7);

        /// <summary>Deciphers; a wrong key, a damaged body or bad padding raises a CryptographicException.</summary>
        public static byte[] Decrypt(ReadOnlySpan<byte> bytes) => Cipher.DecryptEcb(bytes, PaddingMode.PKCS7);

        /// <summary>Deciphers into a buffer at least as long as the input; returns the bytes written.</summary>
        public static int Decrypt(ReadOnlySpan<byte> bytes, Span<byte> destination) =>
            Cipher.DecryptEcb(bytes, destination, PaddingMode.PKCS7);
    }
}
