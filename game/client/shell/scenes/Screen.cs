namespace Game.Client.Shell.Scenes;

/// <summary>
/// The screen as the game sees it: its size in pixels, its orientation, the resolution the game
/// asked for and the frame rate it wants. The window reports its size here when it opens; tests
/// set it to try other screens.
/// </summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;

    /// <summary>Landscape-left or landscape-right; this game only runs in landscape on desktop.</summary>
    public static bool IsLandscape { get; set; } = true;

    public static bool FullScreen { get; private set; }

    /// <summary>Frames per second the game wants (30 on low quality or while paused, else 60).</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Screen sleep values: the screen never dims, or it follows the system setting.</summary>
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    /// <summary>
    /// Whether the screen may dim while the game runs. A desktop window has no screen sleep of its
    /// own to hold off, so the value is only kept: setting it changes nothing on the desktop.
    /// </summary>
    public static int SleepTimeout { get; set; } = NeverSleep;

    /// <summary>
    /// Multi-touch input. The desktop has one pointer (the mouse, reported as touches), so the value
    /// is only kept: setting it changes nothing on the desktop.
    /// </summary>
    public static bool MultiTouchEnabled { get; set; }

    /// <summary>Asks for a resolution; on desktop the window keeps its own size and fits the canvas in it.</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        Width = width;
        Height = height;
        FullScreen = fullScreen;
    }
}
