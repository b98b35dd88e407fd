namespace Game.Client.Net;

/// <summary>The developer's clipboard helper: puts a text on the system clipboard and reads it back.</summary>
public static class EditorBoard
{
    public static void SetText(string text) => Util.clipboard = text ?? "";

    public static string GetText() => Util.clipboard;
}
