using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.UI;

namespace Game.Client.Popups.Account;

/// <summary>Where a web view popup's frame is on the screen, in pixels from the screen's left and top.</summary>
public static class WebViewFrame
{
    public const float InterfaceWidth = 1280f;
    public const float InterfaceHeight = 720f;

    /// <summary>
    /// Maps the frame sprite (its size and its place relative to the popup, in interface units)
    /// onto a screen of SW x SH pixels showing IW x IH interface units.
    /// </summary>
    public static (int X, int Y, int Width, int Height) Map(float screenWidth, float screenHeight, float interfaceWidth, float interfaceHeight,
        int frameWidth, int frameHeight, Vector2 framePosition)
    {
        var sx = screenWidth / interfaceWidth;
        var sy = screenHeight / interfaceHeight;
        // Interface y grows upwards, the screen's downwards: a frame moved up stands nearer the top.
        var x = sx * (interfaceWidth / 2f - frameWidth / 2 + framePosition.X);
        var y = sy * (interfaceHeight / 2f - frameHeight / 2 - framePosition.Y);
        return ((int)x, (int)y, (int)(sx * frameWidth), (int)(sy * frameHeight));
    }

    /// <summary>The rectangle of the popup's "BG" / "White" sprite on the game's canvas now.</summary>
    public static (int X, int Y, int Width, int Height) Of(SceneObject popup)
    {
        var frame = popup.Find("BG/White");
        var sprite = frame?.Get<Widget>();
        if (frame == null || sprite == null) return default;
        var sw = Option.GetOption(Option.OptionType.Original_Screen_Width, GameWindowGeometry.CanvasWidth);
        var sh = Option.GetOption(Option.OptionType.Original_Screen_Height, GameWindowGeometry.CanvasHeight);
        float iw = InterfaceWidth, ih = InterfaceHeight;
        var letterBox = SceneDirector.GetLetterBox();
        var active = letterBox != null && letterBox.IsLetterBox() ? letterBox.GetLetterBoxActiveSize() : 0;
        if (active > 0)
        {
            if (letterBox!._isVertical) ih = active;
            else iw = active;
        }
        var at = frame.LocalPosition + (frame.Parent?.LocalPosition ?? Vector3.Zero);
        return Map(sw, sh, iw, ih, sprite.Width, sprite.Height, new Vector2(at.X, at.Y));
    }
}
