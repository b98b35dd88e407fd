using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Utf8Text = System.Text.Unicode.Utf8;

namespace palmora;

/// <summary>
/// Builds and reads the frame of every server message: one flag byte (1 when the payload was
/// compressed) and the payload, UTF-8 JSON optionally zstd-compressed and enciphered.
/// </summary>
public static class MessageHelper
{
    public const int HeaderSize = 1;

    public const int CompressionLevel = 3;

    /// <summary>
    /// The largest request, as a body and as the content its frame declares: a server reads
    /// requests with this cap, so a small frame cannot make it allocate an answer's worth.
    /// </summary>
    public const int MaxRequestSize = 1 << 20;

    // Strict: text that cannot be UTF-8 (a lone surrogate) is an error, not a silent "?".
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>What a frame held: its compression flag and the JSON object.</summary>
    public sealed class Message
    {
        public bool enableCompression;
        public JsonObject data = new();
    }

    public static ArraySegment<byte> MakeMessage(string text, bool enableCompression, bool enableEncryption)
    {
        // Working buffers come from the shared pool: only the frame itself is a new array.
        var plainBuf = ArrayPool<byte>.Shared.Rent(Utf8.GetMaxByteCount(text.Length));
        byte[]? packedBuf = null;
                try
        {
            ReadOnlySpan<byte> payload = plainBuf.AsSpan(0, Utf8.GetBytes(text, plainBuf));
            if (enableCompression)
            {
                packedBuf = ArrayPool<byte>.Shared.Rent(Zstd.CompressBound(payload.Length));
                var written = Zstd.CompressInto(payload, packedBuf, CompressionLevel);
                if (Zstd.IsError(written))
                {
                    var error = Zstd.Result.Failed(written);
                    throw new InvalidDataException(
                        $"Failed to compress a data. errorCode={error.errorCode}, errorDescription={error.errorDescription}");
                }
                payload = packedBuf.AsSpan(0, (int)written);
            }

            byte[] frame;
            int length;
            if (enableEncryption)
            {
                frame = GC.AllocateUninitializedArray<byte>(HeaderSize + Crypto.AES.CiphertextLength(payload.Length));
                length = HeaderSize + Crypto.AES.Encrypt(payload, frame.AsSpan(HeaderSize));
            }
            else
            {
                frame = GC.AllocateUninitializedArray<byte>(HeaderSize + payload.Length);
                payload.CopyTo(frame.AsSpan(HeaderSize));
                length = frame.Length;
            }
            frame[0] = enableCompression ? (byte)1 : (byte)0;
            return new ArraySegment<byte>(frame, 0, length);
        }
        finally
        {
            Release(plainBuf);
            Release(packedBuf);
        }
    }

    // maxContent: the most bytes the compressed payload may declare, checked before anything is allocated.
    public static Message GetMessage(byte[] bytes, bool enableEncrypt, ulong maxContent = Zstd.MaxContentSize) =>
        GetMessage(bytes.AsSpan(), enableEncrypt, maxContent);

    public static Message GetMessage(ArraySegment<byte> bytes, bool enableEncrypt, ulong maxContent = Zstd.MaxContentSize) =>
        GetMessage(bytes.AsSpan(), enableEncrypt, maxContent);

    public static Message GetMessage(Stream stream, bool enableEncrypt, ulong maxContent = Zstd.MaxContentSize)
    {
        var flag = stream.ReadByte();
        if (flag < 0) throw new InvalidDataException("the message is empty: it has no flag byte");
        using var rest = new MemoryStream();
        stream.CopyTo(rest);
        return Read(flag != 0, rest.GetBuffer().AsSpan(0, (int)rest.Length), enableEncrypt, maxContent);
    }

    public static Message GetMessage(ReadOnlySpan<byte> bytes, bool enableEncrypt, ulong maxContent = Zstd.MaxContentSize)
    {
        if (bytes.Length < HeaderSize) throw new InvalidDataException("the message is empty: it has no flag byte");
        return Read(bytes[0] != 0, bytes[HeaderSize..], enableEncrypt, maxContent);
    }

    private static Message Read(bool compressed, ReadOnlySpan<byte> payload, bool enableEncrypt, ulong maxContent)
    {
        byte[]? plainBuf = null, unpackedBuf = null;
        try
        {
            if (enableEncrypt)
            {
                plainBuf = ArrayPool<byte>.Shared.Rent(Math.Max(payload.Length, 1));
                payload = plainBuf.AsSpan(0, Crypto.AES.Decrypt(payload, plainBuf));
            }
            if (compressed)
            {
                var failed = Zstd.ContentSize(payload, out var size, maxContent);
                if (!failed.HasValue)
                {
                    unpackedBuf = ArrayPool<byte>.Shared.Rent(size);
                    failed = Zstd.DecompressInto(payload, unpackedBuf.AsSpan(0, size));
                }
                if (failed is { } error)
                    throw new InvalidDataException(
                        $"Failed to decompress a data. errorCode={error.errorCode}, errorDescription={error.errorDescription}");
                payload = unpackedBuf.AsSpan(0, size);
            }
            if (!Utf8Text.IsValid(payload))
                throw new InvalidDataException("the message is not UTF-8 text");
            // The parsed object owns its own copy, so the pooled buffers can go back.
            var node = JsonNode.Parse(payload);
            if (node is not JsonObject obj)
                throw new JsonException($"the message is not a JSON object but {(node is null ? "null" : node.GetValueKind().ToString())}");
            return new Message { enableCompression = compressed, data = obj };
        }
        finally
        {
            Release(plainBuf);
            Release(unpackedBuf);
        }
    }

    private static void Release(byte[]? buffer)
    {
        if (buffer != null) ArrayPool<byte>.Shared.Return(buffer);
    }
}
