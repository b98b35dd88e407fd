using System.Numerics;

namespace Engine.Core;

/// <summary>
/// What a mouse player has for a two-finger pinch: a wheel notch, or a drag with the modifier
/// (Ctrl) held, becomes two fingers either side of the pointer that spread (wheel up, drag up) or
/// close (wheel down, drag down). The frame after the last wheel notch, and the frame the drag ends,
/// the two fingers lift, so the pinch ends as a lifted finger would end it. Real fingers always win.
/// </summary>
public sealed class DesktopPinch
{
    /// <summary>Ids of the two stand-in fingers, far above any real finger's.</summary>
    public const int FirstId = 1000;

    /// <summary>Finger-distance change of one wheel notch, in design units.</summary>
    public float WheelDistance { get; set; } = 10f;

    /// <summary>Half the stand-in fingers' distance; a frame's change is held within it.</summary>
    public const float HalfSpan = 200f;

    private bool _open;
    private Vector2 _centre;
    private bool _dragging;
    // What this frame worked out, kept when the frame ends.
    private bool _nextOpen;
    private Vector2 _nextCentre;
    private bool _nextDragging;

    /// <summary>A stand-in pinch runs (between its first notch or drag and the frame its fingers lift).</summary>
    public bool IsPinching => _open;

    internal List<FingerTouch> Apply(InputState input, List<FingerTouch> real)
    {
        _nextOpen = _open;
        _nextCentre = _centre;
        _nextDragging = _dragging;
        if (real.Exists(t => t.Id >= 0))
        {
            _nextOpen = false;
            _nextDragging = false;
            return real;
        }
        var mouse = real.FindIndex(t => t.Id == -1);
        float? change = null;
        if (input.PinchModifier && mouse >= 0 && real[mouse].Phase != TouchPhase.Ended)
        {
            if (!_open) _nextCentre = real[mouse].Position;
            _nextDragging = true;
            change = real[mouse].Movement.Y;
        }
        else if (input.Wheel != 0 && !_dragging)
        {
            if (!_open) _nextCentre = input.PointerPosition;
            _nextDragging = false;
            change = input.Wheel * WheelDistance;
        }
        if (change is not { } d)
        {
            if (!_open) return real;
            _nextOpen = false;
            _nextDragging = false;
            // The lifting frame shows the two fingers alone, so the pinch sees two touches ending.
            return Fingers(_centre, 0f, TouchPhase.Ended);
        }
        _nextOpen = true;
        d = Math.Clamp(d, -HalfSpan, HalfSpan);
        return Fingers(_nextCentre, d, d != 0 ? TouchPhase.Moved : TouchPhase.Stationary);
    }

    internal void Commit()
    {
        _open = _nextOpen;
        _centre = _nextCentre;
        _dragging = _nextDragging;
    }

    /// <summary>Two fingers on a line through the centre whose distance grew by <paramref name="change"/> this frame.</summary>
    private static List<FingerTouch> Fingers(Vector2 centre, float change, TouchPhase phase)
    {
        var half = HalfSpan + change / 2f;
        var step = new Vector2(change / 2f, 0);
        return
        [
            new FingerTouch(FirstId, centre + new Vector2(half, 0), step, phase),
            new FingerTouch(FirstId + 1, centre - new Vector2(half, 0), -step, phase),
        ];
    }
}
