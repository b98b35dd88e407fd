using System.Numerics;

namespace Engine.Core;

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>One pointer: -1 left, -2 right, -3 middle mouse button; 0 and up are fingers.</summary>
public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase);

/// <summary>
/// What the host read of input this frame, in design units (origin at the centre, y up).
/// Hosts fill it before the frame; tests feed it directly.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<int, Vector2> _down = new();

    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>Where the mouse is, even with no button down.</summary>
    public Vector2 PointerPosition { get; private set; }

    public float Wheel { get; private set; }

    /// <summary>The back key (Escape on desktop) went down this frame.</summary>
    public bool BackPressed { get; private set; }

    public string TypedText { get; private set; } = "";
    public bool ReturnPressed { get; private set; }
    public bool BackspacePressed { get; private set; }

    public void Press(int id, Vector2 position)
    {
        _down[id] = position;
        _touches.Add(new Touch(id, position, TouchPhase.Began));
        PointerPosition = position;
    }

    public void Move(int id, Vector2 position)
    {
        if (!_down.ContainsKey(id)) { PointerPosition = position; return; }
        _down[id] = position;
        _touches.Add(new Touch(id, position, TouchPhase.Moved));
        PointerPosition = position;
    }

    public void Release(int id, Vector2 position)
    {
        if (!_down.Remove(id)) return;
        _touches.Add(new Touch(id, position, TouchPhase.Ended));
        PointerPosition = position;
    }

    public void Hover(Vector2 position) => PointerPosition = position;
    public void Scroll(float delta) => Wheel += delta;
    public void PressBack() => BackPressed = true;
    public void Type(string text) => TypedText += text;
    public void PressReturn() => ReturnPressed = true;
    public void PressBackspace() => BackspacePressed = true;

    public bool IsDown(int id) => _down.ContainsKey(id);
    public IReadOnlyDictionary<int, Vector2> Held => _down;

    internal void EndFrame()
    {
        _touches.Clear();
        Wheel = 0;
        BackPressed = false;
        ReturnPressed = false;
        BackspacePressed = false;
        TypedText = "";
    }
}
