namespace Game.Rules.Tables;

/// <summary>An atlas sprite named by a design row.</summary>
public sealed class SpriteData
{
    public string? _folder;
    public string? _atlas;
    public string? _image;

    public bool IsActive => !string.IsNullOrEmpty(_image);
}

/// <summary>An object template named by a design row.</summary>
public sealed class PrefabData
{
    public string? _folder;
    public string? _prefab;

    public bool IsActive => !string.IsNullOrEmpty(_prefab);
}

/// <summary>A texture named by a design row.</summary>
public sealed class TextureData
{
    public string? _folder;
    public string? _texture;
}

/// <summary>A skeletal figure's data named by a design row, with its battle and interface scales.</summary>
public sealed class SkeletonAssetRef
{
    public string? _folder;
    public string? _data;
    public float _scale;
    public float _uiScale;
}

/// <summary>One content bundle of the current content version: its name, 128-bit hash (32 hex digits) and CRC-32.</summary>
public sealed class AssetBundleData
{
    public string _assetbundleName = "";
    public string _hash = "";
    public uint _crc;
}
