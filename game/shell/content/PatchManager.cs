using System.Globalization;
using Engine.Core;

/// <summary>
/// The content patcher. This stand-in answers what the login asks: the content folder already
/// holds every bundle, so a patch check finds nothing to download and ends at once; the checksums
/// of the configuration are kept for the design tables' stamp. The content patcher completes it.
/// </summary>
public sealed class PatchManager
{
    public enum PATCH_STATE
    {
        NONE = 0,
        GET_PATCH_CHECK = 1,
        UPDATE_PATCH = 2,
        END = 3,
        ERROR_PATCHINFO = 4,
        ERROR_PATCHDATA_LIST_EMPTY = 5,
        ERROR_PATCHDATA_GET_SIZE = 6,
        ERROR_PATCHDATA_DOWNLOAD_ASSET_LIST = 7,
        ERROR_PATCHDATA_DOWNLOAD_ASSET = 8,
        ERROR_SIZE = 9,
    }

    public static PatchManager Instance { get; } = new();

    private Dictionary<byte, Dictionary<string, string>> _crc = new();
    private Action<PATCH_STATE>? _callback;

    public void SetCRC(Dictionary<byte, Dictionary<string, string>> checksums) => _crc = checksums;

    /// <summary>Checks what needs downloading and reports its state on the main thread.</summary>
    public void CheckPatchInfo(Action<PATCH_STATE> callback)
    {
        _callback = callback;
        World.Current.MainThread.Post(() => callback(PATCH_STATE.END));
    }

    public bool CheckExistPatch() => false;

    public long GetDownLoadSize() => 0;

    /// <summary>Estimated download time in seconds.</summary>
    public int GetDownLoadTime() => 0;

    public void UpdatePatch() => _callback?.Invoke(PATCH_STATE.END);

    /// <summary>The checksum of a bundle (without ".zip") in the platform-0 table; 0 when unknown.</summary>
    public uint GetAssetBundleCRC(string bundle)
    {
        if (!_crc.TryGetValue(0, out var table)) return 0;
        if (!table.TryGetValue(bundle + ".zip", out var text) && !table.TryGetValue(bundle, out text)) return 0;
        return uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }
}
