/*
 * Exercises the wire format of client messages: one flag byte in clear, then a payload that may be
 * zstd-compressed and AES-encrypted. MakeMessage builds such a frame from JSON text, and
 * GetMessage undoes the steps in reverse order and parses the result into an object. Some tests
 * bypass MakeMessage and assemble frames by hand to reach inputs it would not produce. Both
 * directions use the static key in CodecSettings, which the constructor sets and Dispose clears.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using palmora;

public class MessageCodecTests : IDisposable
{
    private const string Key = "0123456789abcdefghijklmnopqrstuv";

    public MessageCodecTests() => CodecSettings.SetKey(Key);

    public void Dispose() => CodecSettings.ClearKey();

    /// <summary>
    /// Encrypts any payload under any flag, so a test can make the flag and the content disagree.
    /// </summary>
    private static byte[] Frame(byte flag, byte[] payload) => new[] { flag }.Concat(Crypto.AES.Encrypt(payload)).ToArray();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_empty_object_round_trips(bool compress)
    {
        var frame = MessageHelper.MakeMessage("{}", compress, true);
        Assert.Equal(compress ? 1 : 0, frame[0]);
        var msg = MessageHelper.GetMessage(frame.ToArray(), true);
        Assert.Equal(compress, msg.enableCompression);
        Assert.Equal("{}", msg.data.ToJsonString());

        // The stream overload has to give the same result as the array overload.
        using var stream = new MemoryStream(frame.ToArray(), writable: false);
        Assert.Equal("{}", MessageHelper.GetMessage(stream, true).data.ToJsonString());
    }

    [Fact]
    public void A_larger_answer_round_trips_compressed_and_the_frame_is_smaller()
    {
        var text = "{\"_list\":[" + string.Join(",", Enumerable.Range(0, 500).Select(i => $"{{\"_id\":{i},\"_name\":\"hero\"}}")) + "]}";
        var plain = MessageHelper.MakeMessage(text, false, true);
        var packed = MessageHelper.MakeMessage(text, true, true);
        // The 500 near-identical entries compress well, so a packed frame above a quarter of the
        // plain size suggests that compression did not happen.
        Assert.True(packed.Count < plain.Count / 4);
        Assert.Equal(text, MessageHelper.GetMessage(packed, true).data.ToJsonString());
        // The last argument of both calls turns encryption on or off. The frame records
        // compression but the reader is told about encryption, so both sides must agree on it.
        Assert.Equal(text, MessageHelper.GetMessage(MessageHelper.MakeMessage(text, true, false), false).data.ToJsonString());
    }

    [Fact]
    public void Flag_zero_means_no_decompression_even_for_a_zstd_payload()
    {
        var zstd = Zstd.Compress(Encoding.UTF8.GetBytes("{}"), 3).data!.Value.ToArray();
        // The compressed bytes are taken as JSON text and fail there. The exact exception type is
        // left open.
        Assert.ThrowsAny<Exception>(() => MessageHelper.GetMessage(Frame(0, zstd), true));
        Assert.Equal("{}", MessageHelper.GetMessage(Frame(0, Encoding.UTF8.GetBytes("{}")), true).data.ToJsonString());
    }

    [Fact]
    public void Any_non_zero_flag_counts_as_compressed()
    {
        var zstd = Zstd.Compress(Encoding.UTF8.GetBytes("{\"a\":1}"), 3).data!.Value.ToArray();
        // MakeMessage writes 0 or 1, but the reader tests for non-zero, so 2 is decompressed too.
        var msg = MessageHelper.GetMessage(Frame(2, zstd), true);
        Assert.True(msg.enableCompression);
        Assert.Equal(1, msg.data["a"]!.GetValue<int>());
    }

    [Fact]
    public void A_zstd_frame_without_its_content_size_cannot_be_read()
    {
        // Frame header without a content-size field: single segment off, FCS flag 0, then a
        // raw last block of 2 bytes "{}".
        var frame = new byte[] { 0x28, 0xB5, 0x2F, 0xFD, 0x00, 0x58, 0x11, 0x00, 0x00, (byte)'{', (byte)'}' };
        // The reader takes the output size from the frame header before it decompresses, so a
        // frame without that field is refused even though its two content bytes would be valid
        // JSON.
        var e = Assert.Throws<InvalidDataException>(() => MessageHelper.GetMessage(Frame(1, frame), true));
        Assert.Equal("Failed to decompress a data. errorCode=ZSTD_error_GENERIC, errorDescription=Unknown error: The content size unknown or error", e.Message);
    }

    [Fact]
    public void A_frame_declaring_more_than_16_MiB_is_refused_before_allocating()
    {
        // Single-segment frame with an 8-byte content size of 4 GiB and no blocks after it.
        var header = new List<byte> { 0x28, 0xB5, 0x2F, 0xFD, 0xE0 };
        header.AddRange(BitConverter.GetBytes(4UL << 30));
        var e = Assert.Throws<InvalidDataException>(() => MessageHelper.GetMessage(Frame(1, header.ToArray()), true));
        Assert.StartsWith("Failed to decompress a data. errorCode=ZSTD_error_GENERIC, errorDescription=", e.Message);
        // 16 * 1024 * 1024 = 16777216. Finding the limit in the message shows that the size check
        // refused the frame, not the missing blocks.
        Assert.Contains("16777216", e.Message);
    }

    [Fact]
    public void A_request_is_read_with_the_1_MiB_cap_before_anything_is_allocated()
    {
        // A frame of a few hundred bytes that inflates to 2 MiB: an answer may, a request may not.
        var text = "{\"inputParam\":\"" + new string(' ', 2 << 20) + "\"}";
        var frame = MessageHelper.MakeMessage(text, true, true).ToArray();
        // Repeated spaces shrink to almost nothing, so the length of the received frame says
        // little about the memory needed to unpack it.
        Assert.True(frame.Length < 1024);
        Assert.Equal(text.Length, MessageHelper.GetMessage(frame, true).data.ToJsonString().Length);
        // The cap is an argument: the default let the same frame through one line earlier, and the
        // smaller request limit stops it. The text is ASCII, so its length in characters equals
        // the declared bytes.
        var e = Assert.Throws<InvalidDataException>(() => MessageHelper.GetMessage(frame, true, MessageHelper.MaxRequestSize));
        Assert.Contains($"declares {text.Length} bytes, more than the {MessageHelper.MaxRequestSize}", e.Message);

        // Exactly at the cap is still a request.
        var full = "{\"inputParam\":\"" + new string(' ', MessageHelper.MaxRequestSize - 17) + "\"}";
        // The JSON around the spaces takes 15 characters before and 2 after, hence the 17. This
        // line guards that sum if the text is edited.
        Assert.Equal(MessageHelper.MaxRequestSize, full.Length);
        // There is nothing to assert: the limit is inclusive, so the call must simply not throw.
        MessageHelper.GetMessage(MessageHelper.MakeMessage(full, true, true).ToArray(), true, MessageHelper.MaxRequestSize);
    }

    [Fact]
    public void An_empty_zstd_frame_is_refused()
    {
        var empty = Zstd.Compress(ReadOnlySpan<byte>.Empty, 3).data!.Value.ToArray();
        var e = Assert.Throws<InvalidDataException>(() => MessageHelper.GetMessage(Frame(1, empty), true));
        Assert.EndsWith("errorDescription=The frame is valid but empty.", e.Message);
    }

    [Fact]
    public void A_wrong_key_fails_cleanly()
    {
        // With a wrong key the padding check usually fails, but about once in 256 tries it passes
        // by chance and the garbage reaches the next stage. Hence the repeats, alternating
        // compressed and plain frames, and the three accepted exception types.
        for (var i = 0; i < 20; i++)
        {
            // The round before left a random key in place, so the known key is set again before
            // encoding.
            CodecSettings.SetKey(Key);
            var frame = MessageHelper.MakeMessage("{\"_result\":1,\"n\":" + i + "}", i % 2 == 0, true).ToArray();
            CodecSettings.SetKey(CodecSettings.CreateRandomKey());
            var e = Record.Exception(() => MessageHelper.GetMessage(frame, true));
            Assert.True(e is CryptographicException or InvalidDataException or JsonException, e?.GetType().Name ?? "no error");
        }
    }

    [Fact]
    public void Damaged_frames_are_errors()
    {
        Assert.Throws<InvalidDataException>(() => MessageHelper.GetMessage(Array.Empty<byte>(), true));
        // After the flag there are 3 bytes, which is no multiple of the 16-byte AES block.
        Assert.Throws<CryptographicException>(() => MessageHelper.GetMessage(new byte[] { 0, 1, 2, 3 }, true));
        // An array is valid JSON, but a message must be an object.
        Assert.ThrowsAny<JsonException>(() => MessageHelper.GetMessage(Frame(0, Encoding.UTF8.GetBytes("[1]")), true));
        Assert.ThrowsAny<JsonException>(() => MessageHelper.GetMessage(Frame(0, Encoding.UTF8.GetBytes("{\"a\":1")), true));
        // 0xFF never occurs in UTF-8. Bad text is reported as InvalidDataException, apart from the
        // JSON errors above.
        Assert.Throws<InvalidDataException>(() => MessageHelper.GetMessage(Frame(0, new byte[] { (byte)'{', (byte)'"', 0xFF, (byte)'"', (byte)':', (byte)'1', (byte)'}' }), true));
    }

    [Fact]
    public void The_key_is_a_setting_of_32_ascii_characters()
    {
        CodecSettings.ClearKey();
        var e = Assert.Throws<InvalidOperationException>(() => MessageHelper.MakeMessage("{}", false, true));
        Assert.Contains("key", e.Message);
        Assert.Throws<ArgumentException>(() => CodecSettings.SetKey("short"));
        // The length in characters is right here, but é is not ASCII and takes two bytes in UTF-8,
        // which would make 64 key bytes instead of 32.
        Assert.Throws<ArgumentException>(() => CodecSettings.SetKey(new string('é', 32)));
        var k = CodecSettings.CreateRandomKey();
        Assert.Equal(32, k.Length);
        Assert.NotEqual(k, CodecSettings.CreateRandomKey());
    }

    [Fact]
    public void The_cipher_is_aes_256_ecb_with_pkcs7()
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key);
        var bytes = Encoding.UTF8.GetBytes("sixteen bytes!!!");
        var mine = Crypto.AES.Encrypt(bytes);
        // ECB uses no initialisation vector, so equal input gives equal output and can be compared
        // with the platform's own cipher.
        Assert.Equal(aes.EncryptEcb(bytes, PaddingMode.PKCS7), mine);
        // PKCS7 always adds padding, so an input of exactly 16 bytes grows by a whole block to 32.
        Assert.Equal(32, mine.Length);
        Assert.Equal(bytes, Crypto.AES.Decrypt(mine));
    }
}
