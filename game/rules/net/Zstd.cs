using ZstdSharp.Unsafe;
using static ZstdSharp.Unsafe.Methods;

namespace palmora;

/// <summary>zstd through the library's own C interface, one call per operation.</summary>
public static class Zstd
{
    /// <summary>
    /// The largest content an answer frame may declare. A frame states its own size, so a broken
    /// or hostile answer could otherwise make the client allocate whatever it names.
    /// </summary>
    public const ulong MaxContentSize = 16 * 1024 * 1024;

    // What ZSTD_getFrameContentSize answers for a frame without a size and for a bad frame.
    private const ulong ContentSizeUnknown = ulong.MaxValue;
    private const ulong ContentSizeError = ulong.MaxValue - 1;

    /// <summary>The library's public error codes, with its numbers.</summary>
    public enum ErrorCode
    {
        ZSTD_error_no_error = 0,
        ZSTD_error_GENERIC = 1,
        ZSTD_error_prefix_unknown = 10,
        ZSTD_error_version_unsupported = 12,
        ZSTD_error_frameParameter_unsupported = 14,
        ZSTD_error_frameParameter_windowTooLarge = 16,
        ZSTD_error_corruption_detected = 20,
        ZSTD_error_checksum_wrong = 22,
        ZSTD_error_literals_headerWrong = 24,
        ZSTD_error_dictionary_corrupted = 30,
        ZSTD_error_dictionary_wrong = 32,
        ZSTD_error_dictionaryCreation_failed = 34,
        ZSTD_error_parameter_unsupported = 40,
        ZSTD_error_parameter_combination_unsupported = 41,
        ZSTD_error_parameter_outOfBound = 42,
        ZSTD_error_tableLog_tooLarge = 44,
        ZSTD_error_maxSymbolValue_tooLarge = 46,
        ZSTD_error_maxSymbolValue_tooSmall = 48,
        ZSTD_error_stabilityCondition_notRespected = 50,
        ZSTD_error_stage_wrong = 60,
        ZSTD_error_init_missing = 62,
        ZSTD_error_memory_allocation = 64,
        ZSTD_error_workSpace_tooSmall = 66,
        ZSTD_error_dstSize_tooSmall = 70,
        ZSTD_error_srcSize_wrong = 72,
        ZSTD_error_dstBuffer_null = 74,
        ZSTD_error_noForwardProgress_destFull = 80,
        ZSTD_error_noForwardProgress_inputEmpty = 82,
        ZSTD_error_frameIndex_tooLarge = 100,
        ZSTD_error_seekableIO = 102,
        ZSTD_error_dstBuffer_wrong = 104,
        ZSTD_error_maxCode = 120,
    }

    /// <summary>The outcome of one zstd operation: the bytes on success, the library's error otherwise.</summary>
    public readonly struct Result
    {
        public readonly ErrorCode errorCode;
        public readonly string errorDescription;
        public readonly ArraySegment<byte>? data;

        public Result(ErrorCode code, string description, ArraySegment<byte>? bytes = null)
        {
            errorCode = code;
            errorDescription = description;
            data = bytes;
        }

        public bool IsSuccess => errorCode == ErrorCode.ZSTD_error_no_error && data.HasValue;

        internal static Result Ok(ArraySegment<byte> bytes) => new(ErrorCode.ZSTD_error_no_error, "", bytes);

        internal static Result Failed(nuint code) => new((ErrorCode)ZSTD_getErrorCode(code), ZSTD_getErrorName(code));
    }

    public static string GetVersionString() => ZSTD_versionString();

    public static uint GetVersionNumber() => ZSTD_versionNumber();

    public static int GetMaxLevel() => ZSTD_maxCLevel();

    public static bool IsError(nuint code) => ZSTD_isError(code);

    /// <summary>One frame of the bytes at the level, with its content size recorded.</summary>
    public static Result Compress(ReadOnlySpan<byte> bytes, int level)
    {
        var bound = ZSTD_compressBound((nuint)bytes.Length);
        if (ZSTD_isError(bound)) return Result.Failed(bound);
        var dst = GC.AllocateUninitializedArray<byte>(checked((int)bound));
        var written = CompressInto(bytes, dst, level);
        return ZSTD_isError(written) ? Result.Failed(written) : Result.Ok(new ArraySegment<byte>(dst, 0, (int)written));
    }

    /// <summary>The bound of a compressed size, for a caller that brings its own buffer.</summary>
    internal static int CompressBound(int length) => checked((int)ZSTD_compressBound((nuint)length));

    // Each thread keeps its compression context: making one anew for every frame cost more than the
    // compression of a small answer itself. The frame is the same either way.
    [ThreadStatic]
    private static unsafe ZSTD_CCtx_s* t_context;

    /// <summary>Compresses into the buffer; the size written or a library error code.</summary>
    internal static unsafe nuint CompressInto(ReadOnlySpan<byte> bytes, Span<byte> dst, int level)
    {
        var context = t_context;
        if (context == null) t_context = context = ZSTD_createCCtx();
        fixed (byte* src = bytes)
        fixed (byte* d = dst)
            return ZSTD_compressCCtx(context, d, (nuint)dst.Length, src, (nuint)bytes.Length, level);
    }

    /// <summary>Decompresses one frame into a buffer of exactly the size it records.</summary>
    public static Result Decompress(ReadOnlySpan<byte> bytes)
    {
        var failed = ContentSize(bytes, out var size);
        if (failed.HasValue) return failed.Value;
        var dst = GC.AllocateUninitializedArray<byte>(size);
        failed = DecompressInto(bytes, dst);
        return failed ?? Result.Ok(new ArraySegment<byte>(dst, 0, size));
    }

    /// <summary>The content size a frame records, or why it cannot be used.</summary>
    internal static unsafe Result? ContentSize(ReadOnlySpan<byte> bytes, out int size, ulong maxSize = MaxContentSize)
    {
        size = 0;
        ulong declared;
        fixed (byte* src = bytes) declared = ZSTD_getFrameContentSize(src, (nuint)bytes.Length);
        if (declared == ContentSizeUnknown || declared == ContentSizeError)
            return new Result(ErrorCode.ZSTD_error_GENERIC, "Unknown error: The content size unknown or error");
        if (declared == 0)
            return new Result(ErrorCode.ZSTD_error_GENERIC, "The frame is valid but empty.");
        if (declared > maxSize)
            return new Result(ErrorCode.ZSTD_error_GENERIC,
                $"The frame declares {declared} bytes, more than the {maxSize} the message may hold.");
        size = (int)declared;
        return null;
    }

    /// <summary>Decompresses into a buffer of exactly the recorded size; null on success.</summary>
    internal static unsafe Result? DecompressInto(ReadOnlySpan<byte> bytes, Span<byte> dst)
    {
        nuint written;
        fixed (byte* src = bytes)
        fixed (byte* d = dst)
            written = ZSTD_decompress(d, (nuint)dst.Length, src, (nuint)bytes.Length);
        if (ZSTD_isError(written)) return Result.Failed(written);
        if (written != (nuint)dst.Length)
            return new Result(ErrorCode.ZSTD_error_corruption_detected,
                $"The frame declares {dst.Length} bytes but holds {written}.");
        return null;
    }
}
