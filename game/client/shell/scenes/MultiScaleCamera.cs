using Engine.Core;

namespace Game.Client.Shell.Scenes;

/// <summary>
/// The main camera as layouts set it: its aspect and orthographic size. On the desktop the window
/// letterboxes the design canvas itself, so nothing draws with these yet; they are kept for the
/// layouts that ask.
/// </summary>
public static class MainCamera
{
    /// <summary>The aspect a layout forced; null: the screen's own.</summary>
    public static float? Aspect { get; set; }

    public static float OrthographicSize { get; set; } = 1f;

    public static void Reset() => (Aspect, OrthographicSize) = (null, 1f);
}

/// <summary>A camera aspect component for layouts: fits the main camera to a desired size by a scale policy.</summary>
public sealed class MultiScaleCamera : Component
{
    public enum ScalePolicy { SHOW_ALL = 0, EXACT_FIT = 1, FIXED_WIDTH = 2, FIXED_HEIGHT = 3, NO_BORDER = 4, STRETCH = 5 }

    public float desiredWidth = 1280f;
    public float desiredHeight = 720f;
    public float pixelsToUnits = 100f;
    public ScalePolicy scalePolicy = ScalePolicy.SHOW_ALL;

    private float DesiredAspect => desiredWidth / desiredHeight;

    /// <summary>Stretch and exact fit force the desired aspect; every policy but show-all sets size 1.</summary>
    public void Set()
    {
        if (scalePolicy == ScalePolicy.SHOW_ALL) return;
        if (scalePolicy is ScalePolicy.STRETCH or ScalePolicy.EXACT_FIT) MainCamera.Aspect = DesiredAspect;
        MainCamera.OrthographicSize = 1f;
    }

    /// <summary>
    /// The size that shows the desired height at the pixels-to-units scale: exact fit also forces the
    /// aspect; fixed height shrinks it on a wider screen, fixed width grows it on a narrower one;
    /// stretch only forces the aspect.
    /// </summary>
    public void Set2()
    {
        if (scalePolicy == ScalePolicy.SHOW_ALL) return;
        var a = DesiredAspect;
        var r = Screen.Width / (float)Screen.Height;
        var size = desiredHeight * 0.5f / pixelsToUnits;
        if (scalePolicy == ScalePolicy.EXACT_FIT)
        {
            MainCamera.Aspect = a;
            MainCamera.OrthographicSize = size;
            return;
        }
        if (r >= a && scalePolicy == ScalePolicy.FIXED_HEIGHT) size *= a / r;
        else if (r < a && scalePolicy == ScalePolicy.FIXED_WIDTH) size *= a / r;
        if (scalePolicy == ScalePolicy.STRETCH) MainCamera.Aspect = a;
        else MainCamera.OrthographicSize = size;
    }
}
