namespace Game.Client.Shell.Content;

/// <summary>A text resource: its name (the file name without extension) and its whole text.</summary>
public sealed class TextAsset(string name, string text)
{
    public string name { get; } = name;
    public string text { get; } = text;

    public override string ToString() => name;
}

/// <summary>An image resource: its name and its encoded bytes (PNG or JPEG); <see cref="Path"/> is the file the window draws, when there is one.</summary>
public sealed class Texture2D(string name, byte[] bytes, string? path = null)
{
    public string name { get; } = name;
    public byte[] bytes { get; } = bytes;
    public string? Path { get; } = path;

    public override string ToString() => name;

    /// <summary>True when the bytes start like a PNG or a JPEG file.</summary>
    public static bool IsImage(ReadOnlySpan<byte> b) =>
        (b.Length >= 8 && b[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]))
        || (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF);
}

/// <summary>Any other resource: its name and bytes.</summary>
public sealed class BinaryAsset(string name, byte[] bytes)
{
    public string name { get; } = name;
    public byte[] bytes { get; } = bytes;

    public override string ToString() => name;
}
