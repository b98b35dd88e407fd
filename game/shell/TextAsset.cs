/// <summary>A text resource: its name (the file name without extension) and its whole text.</summary>
public sealed class TextAsset(string name, string text)
{
    public string name { get; } = name;
    public string text { get; } = text;

    public override string ToString() => name;
}
