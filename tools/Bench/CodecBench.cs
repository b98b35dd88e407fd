/*
 * Times MessageHelper's making and reading of a message against direct AES and zstd calls on the
 * same JSON text. Setup builds that text once and derives the UTF-8 bytes, the compressed bytes,
 * the codec's frames and the bare ciphertexts from it, so it must run before any benchmark. The
 * codec gets its key through CodecSettings and the bare calls through the shared Aes object; both
 * must hold the same key for the pairs to compare like with like.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using palmora;
using ZstdSharp.Unsafe;

namespace Bench;

/// <summary>
/// The message codec on a 16 KB answer, beside the bare zstd and AES calls on the same bytes, so
/// the codec's own cost (encoding, framing, copies) shows as the difference.
/// </summary>
[MemoryDiagnoser]
public class CodecBench
{
    /// <summary>
    /// Its 32 ASCII characters become 32 bytes, a length Aes.Key accepts; it throws on any but 16,
    /// 24 or 32.
    /// </summary>
    private const string Key = "benchbenchbenchbenchbenchbench32";

    private string _text = "";
    private byte[] _utf8 = [];
    private byte[] _zstd = [];
    private byte[] _frame = [];
    private byte[] _frameZ = [];
    private byte[] _cipher = [];
    private byte[] _cipherZ = [];
    private Aes _aes = null!;

    [GlobalSetup]
    public void Setup()
    {
        CodecSettings.SetKey(Key);
        var list = new JsonArray();
        var i = 0;
        // The clone is needed because a JsonNode can have only one parent: adding the list itself
        // would throw on the second pass. The length is tested before a row is added, so the text
        // ends at or just over 16,384 characters.
        while (new JsonObject { ["_list"] = list.DeepClone() }.ToJsonString().Length < 16 * 1024)
            list.Add(new JsonObject { ["_idx"] = 1000 + i, ["_designId"] = 10001 + i % 12, ["_level"] = i % 60, ["_exp"] = i * 37L, ["_isLock"] = i % 3 == 0, ["_createTime"] = "2024-03-01T09:00:00Z" });
        _text = new JsonObject { ["_list"] = list, ["_result"] = 1 }.ToJsonString();
        _utf8 = Encoding.UTF8.GetBytes(_text);
        _zstd = Zstd.Compress(_utf8, 3).data!.Value.ToArray();
        _frame = MessageHelper.MakeMessage(_text, false, true).ToArray();
        _frameZ = MessageHelper.MakeMessage(_text, true, true).ToArray();
        _aes = Aes.Create();
        _aes.Key = Encoding.UTF8.GetBytes(Key);
        // PKCS7 adds 1 to 16 bytes, so 100 bytes in give 112 out; the reading benchmarks must
        // decrypt with the same padding.
        _cipher = _aes.EncryptEcb(_utf8, PaddingMode.PKCS7);
        _cipherZ = _aes.EncryptEcb(_zstd, PaddingMode.PKCS7);
    }

    [GlobalCleanup]
    public void Cleanup() => _aes.Dispose();

    // ---- building ----------------------------------------------------------------------------

    [Benchmark] public ArraySegment<byte> Make_Plain() => MessageHelper.MakeMessage(_text, false, true);

    [Benchmark] public byte[] Bare_Make_Plain() => _aes.EncryptEcb(_utf8, PaddingMode.PKCS7);

    /// <summary>The text to UTF-8 step alone, which the bare calls skip.</summary>
    [Benchmark] public int Bare_Utf8() => Encoding.UTF8.GetBytes(_text, _utf8Scratch);

    /// <summary>
    /// Allocated once, outside the timed call. GetBytes throws if the text does not fit; at three
    /// bytes a character at most, 16 K characters need under 50 KB.
    /// </summary>
    private readonly byte[] _utf8Scratch = new byte[64 * 1024];

    [Benchmark] public ArraySegment<byte> Make_Zstd() => MessageHelper.MakeMessage(_text, true, true);

    [Benchmark]
    public unsafe byte[] Bare_Make_Zstd()
    {
        // The bound is the worst-case compressed size, so only the first n bytes of dst are
        // encrypted.
        var bound = Methods.ZSTD_compressBound((nuint)_utf8.Length);
        var dst = new byte[(int)bound];
        nuint n;
        fixed (byte* s = _utf8)
        fixed (byte* d = dst)
            n = Methods.ZSTD_compress(d, bound, s, (nuint)_utf8.Length, 3);
        return _aes.EncryptEcb(dst.AsSpan(0, (int)n), PaddingMode.PKCS7);
    }

    // ---- reading -----------------------------------------------------------------------------

    [Benchmark] public JsonObject Get_Plain() => MessageHelper.GetMessage(_frame, true).data;

    [Benchmark] public byte[] Bare_Get_Plain() => _aes.DecryptEcb(_cipher, PaddingMode.PKCS7);

    [Benchmark] public JsonObject Get_Zstd() => MessageHelper.GetMessage(_frameZ, true).data;

    [Benchmark]
    public unsafe byte[] Bare_Get_Zstd()
    {
        var plain = _aes.DecryptEcb(_cipherZ, PaddingMode.PKCS7);
        fixed (byte* s = plain)
        {
            // The frame header gives the decompressed size, so dst needs no trimming.
            var size = Methods.ZSTD_getFrameContentSize(s, (nuint)plain.Length);
            var dst = new byte[(int)size];
            fixed (byte* d = dst) Methods.ZSTD_decompress(d, (nuint)size, s, (nuint)plain.Length);
            return dst;
        }
    }

    /// <summary>Reading also parses the JSON object; this is that parse alone.</summary>
    [Benchmark] public JsonNode? Bare_ParseJson() => JsonNode.Parse(_utf8);

    /// <summary>The bare calls plus the parse every reader needs: what the codec's reading adds to.</summary>
    [Benchmark] public JsonNode? Bare_Get_Plain_Parse() => JsonNode.Parse(Bare_Get_Plain());

    [Benchmark] public JsonNode? Bare_Get_Zstd_Parse() => JsonNode.Parse(Bare_Get_Zstd());
}
