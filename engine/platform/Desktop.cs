namespace Engine.Platform;

/// <summary>
/// What the desktop itself offers a game window: the clipboard text and the system mouse cursor.
/// The window host puts the real ones in place; without a window they are only remembered.
/// </summary>
public interface IDesktop
{
    string ClipboardText { get; set; }

    bool CursorVisible { get; set; }
}

/// <summary>The desktop of a world without a window: it keeps what it is given and shows nothing.</summary>
public sealed class HeadlessDesktop : IDesktop
{
    public string ClipboardText { get; set; } = "";

    public bool CursorVisible { get; set; } = true;
}
