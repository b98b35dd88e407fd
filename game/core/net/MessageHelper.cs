/*
 * Turns request text into a message frame and a received frame back into a JSON object.
 * MakeMessage encodes the text, compresses it, enciphers it and puts the flag byte in front; the
 * GetMessage overloads split that byte off and pass the payload to Read, which undoes the steps in
 * reverse. The flag byte stays in the clear and records compression only, so sender and receiver
 * must agree on encryption beforehand. A step that fails throws.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace palmora;

/// <summary>
/// Builds and reads the frame of every server message: one flag byte (1 when the payload was
/// compressed) and the payload, UTF-8 JSON optionally zstd-compressed and enciphered.
/// </summary>
public static class MessageHelper
{
    public const int HeaderSize = 1;

    public const int CompressionLevel = 3;

    // Strict decoding: a payload that is not UTF-8 is a broken answer, not text to guess at.
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>What a frame held: its compression flag and the JSON object.</summary>
    public sealed class Message
    {
        public bool enableCompression;
        public JsonObject data = new();
    }

    /// <summary>
    /// Compression has to come before the cipher, since enciphered bytes hardly shrink and Read
    /// expects that order. With both switches off, "{}" becomes the three bytes 0, 123, 125.
    /// </summary>
    public static ArraySegment<byte> MakeMessage(string text, bool enableCompression, bool enableEncryption)
    {
        var plain = Utf8.GetBytes(text);
        ReadOnlySpan<byte> payload = plain;
        if (enableCompression)
        {
            var result = Zstd.Compress(plain, CompressionLevel);
            if (!result.IsSuccess)
                throw new InvalidDataException(
                    $"Failed to compress a data. errorCode={result.errorCode}, errorDescription={result.errorDescription}");
            payload = result.data!.Value;
        }

        byte[] frame;
        int length;
        if (enableEncryption)
        {
            frame = GC.AllocateUninitializedArray<byte>(HeaderSize + Crypto.AES.CiphertextLength(payload.Length));
            // Encrypt reports how many bytes it wrote, and the returned segment ends there; the
            // array was not zeroed, so nothing past that count may be sent.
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

    public static Message GetMessage(byte[] bytes, bool enableEncrypt) => GetMessage(bytes.AsSpan(), enableEncrypt);

    public static Message GetMessage(ArraySegment<byte> bytes, bool enableEncrypt) => GetMessage(bytes.AsSpan(), enableEncrypt);

    public static Message GetMessage(Stream stream, bool enableEncrypt)
    {
        var flag = stream.ReadByte();
        if (flag < 0) throw new InvalidDataException("the message is empty: it has no flag byte");
        using var rest = new MemoryStream();
        stream.CopyTo(rest);
        // GetBuffer exposes the stream's whole internal array, which can be larger than what was
        // written, so the span is cut at Length.
        return Read(flag != 0, rest.GetBuffer().AsSpan(0, (int)rest.Length), enableEncrypt);
    }

    public static Message GetMessage(ReadOnlySpan<byte> bytes, bool enableEncrypt)
    {
        // A lone flag byte passes this test; if neither enciphered nor compressed, its empty
        // payload fails in Read, because empty text is not JSON.
        if (bytes.Length < HeaderSize) throw new InvalidDataException("the message is empty: it has no flag byte");
        return Read(bytes[0] != 0, bytes[HeaderSize..], enableEncrypt);
    }

    private static Message Read(bool compressed, ReadOnlySpan<byte> payload, bool enableEncrypt)
    {
        if (enableEncrypt) payload = Crypto.AES.Decrypt(payload);
        if (compressed)
        {
            var result = Zstd.Decompress(payload);
            if (!result.IsSuccess)
                throw new InvalidDataException(
                    $"Failed to decompress a data. errorCode={result.errorCode}, errorDescription={result.errorDescription}");
            payload = result.data!.Value;
        }
        var node = JsonNode.Parse(Utf8.GetString(payload));
        // Parse returns null for the JSON text null, so that case is refused here together with
        // arrays and bare values.
        if (node is not JsonObject obj)
            throw new JsonException($"the message is not a JSON object but {(node is null ? "null" : node.GetValueKind().ToString())}");
        return new Message { enableCompression = compressed, data = obj };
    }
}
