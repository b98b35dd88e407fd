using System.Numerics;

namespace Engine.Core;

public enum TouchPhase { Began, Moved, Stationary, Ended, Cancelled }

/// <summary>One pointer: -1 left, -2 right, -3 middle mouse button; 0 and up are fingers.</summary>
public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase);

/// <summary>
/// One finger as gestures read it this frame: where it is, how far it moved since the last frame
/// and its phase. The left mouse button counts as a finger (-1); the other buttons do not.
/// </summary>
public readonly record struct FingerTouch(int Id, Vector2 Position, Vector2 Movement, TouchPhase Phase);

/// <summary>
/// What the host read of input this frame, in design units (origin at the centre, y up).
/// Hosts fill it before the frame; tests feed it directly.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<int, Vector2> _down = new();
    private readonly Dictionary<int, Vector2> _atFrameStart = new();
    private readonly HashSet<int> _began = new();
    private readonly Dictionary<int, Vector2> _ended = new();
    private List<FingerTouch>? _fingers;

    /// <summary>Turns the mouse wheel and a modifier drag into a two-finger pinch.</summary>
    public DesktopPinch DesktopPinch { get; } = new();

    /// <summary>The desktop's pinch modifier (Ctrl) is held; the window sets it every frame.</summary>
    public bool PinchModifier { get; set; }

    /// <summary>
    /// The fingers of this frame, lowest id first: held ones and those lifted this frame. On a
    /// desktop the wheel or a modifier drag stands in for two fingers (<see cref="DesktopPinch"/>).
    /// </summary>
    public IReadOnlyList<FingerTouch> Fingers => _fingers ??= DesktopPinch.Apply(this, RealFingers());

    // The fingers are read every frame: one list, refilled, so a frame without touches allocates nothing.
    private readonly List<FingerTouch> _realFingers = new();

    private List<FingerTouch> RealFingers()
    {
        var list = _realFingers;
        list.Clear();
        foreach (var (id, pos) in _down)
        {
            if (id < -1) continue;
            if (_began.Contains(id)) { list.Add(new FingerTouch(id, pos, Vector2.Zero, TouchPhase.Began)); continue; }
            var from = _atFrameStart.TryGetValue(id, out var f) ? f : pos;
            list.Add(new FingerTouch(id, pos, pos - from, pos != from ? TouchPhase.Moved : TouchPhase.Stationary));
        }
        foreach (var (id, pos) in _ended)
        {
            if (id < -1 || _down.ContainsKey(id)) continue;
            var from = _atFrameStart.TryGetValue(id, out var f) ? f : pos;
            list.Add(new FingerTouch(id, pos, pos - from, TouchPhase.Ended));
        }
        if (list.Count > 1) list.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        return list;
    }

    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>Where the mouse is, even with no button down.</summary>
    public Vector2 PointerPosition { get; private set; }

    public float Wheel { get; private set; }

    /// <summary>The back key (Escape on desktop) went down this frame.</summary>
    public bool BackPressed { get; private set; }

    /// <summary>The back key went up this frame: the moment the game acts on it.</summary>
    public bool BackReleased { get; private set; }

    private readonly List<TextStroke> _strokes = new();

    /// <summary>Typed characters, Backspace and Return of this frame, in the order they came.</summary>
    public IReadOnlyList<TextStroke> Strokes => _strokes;

    public string TypedText => string.Concat(_strokes.Where(k => k.Kind == TextStrokeKind.Text).Select(k => k.Text));
    public bool ReturnPressed => _strokes.Any(k => k.Kind == TextStrokeKind.Return);
    public bool BackspacePressed => _strokes.Any(k => k.Kind == TextStrokeKind.Backspace);

    public void Press(int id, Vector2 position)
    {
        _down[id] = position;
        _began.Add(id);
        _ended.Remove(id);
        _fingers = null;
        _touches.Add(new Touch(id, position, TouchPhase.Began));
        PointerPosition = position;
    }

    public void Move(int id, Vector2 position)
    {
        if (!_down.ContainsKey(id)) { PointerPosition = position; return; }
        _down[id] = position;
        _fingers = null;
        _touches.Add(new Touch(id, position, TouchPhase.Moved));
        PointerPosition = position;
    }

    public void Release(int id, Vector2 position)
    {
        if (!_down.Remove(id)) return;
        _ended[id] = position;
        _fingers = null;
        _touches.Add(new Touch(id, position, TouchPhase.Ended));
        PointerPosition = position;
    }

    public void Hover(Vector2 position) => PointerPosition = position;
    public void Scroll(float delta)
    {
        Wheel += delta;
        _fingers = null;
    }
    public void PressBack() => BackPressed = true;
    public void ReleaseBack() => BackReleased = true;

    /// <summary>The back key went down and up again (both within this frame).</summary>
    public void TapBack() { PressBack(); ReleaseBack(); }

    public void Type(string text)
    {
        if (text.Length == 0) return;
        // Characters typed in a row make one stroke, so a frame of typing stays one piece of text.
        if (_strokes.Count > 0 && _strokes[^1].Kind == TextStrokeKind.Text)
            _strokes[^1] = new TextStroke(TextStrokeKind.Text, _strokes[^1].Text + text);
        else _strokes.Add(new TextStroke(TextStrokeKind.Text, text));
    }

    public void PressReturn() => _strokes.Add(new TextStroke(TextStrokeKind.Return, ""));
    public void PressBackspace() => _strokes.Add(new TextStroke(TextStrokeKind.Backspace, ""));

    public bool IsDown(int id) => _down.ContainsKey(id);
    public IReadOnlyDictionary<int, Vector2> Held => _down;

    internal void EndFrame()
    {
        // The pinch layer keeps its state only when this frame's fingers were worked out.
        _ = Fingers;
        DesktopPinch.Commit();
        _fingers = null;
        _began.Clear();
        _ended.Clear();
        _atFrameStart.Clear();
        foreach (var (id, pos) in _down) _atFrameStart[id] = pos;
        _touches.Clear();
        Wheel = 0;
        BackPressed = false;
        BackReleased = false;
        _strokes.Clear();
    }
}

public enum TextStrokeKind { Text, Backspace, Return }

/// <summary>One piece of typing: text, or the Backspace or Return key.</summary>
public readonly record struct TextStroke(TextStrokeKind Kind, string Text);

public enum InputEventKind { Press, Release, Move, BackDown, BackUp, Text, Backspace, Return, Wheel }

/// <summary>One thing the window saw, in design units where it has a place.</summary>
public readonly record struct InputEvent(InputEventKind Kind, int Id = 0, Vector2 Position = default, string Text = "", float Amount = 0);

/// <summary>
/// Every press, release, key and character the window saw since the last frame, in the order it
/// saw them. A press and a release that both came between two frames stay two events, so the
/// frame gets a press, a release and so a click, where a look at the buttons' state would see
/// nothing. The window fills it from its event callbacks; each frame starts by draining it.
/// </summary>
public sealed class InputQueue
{
    private readonly List<InputEvent> _events = new();

    public int Count => _events.Count;

    public void Add(in InputEvent e) => _events.Add(e);

    /// <summary>Hands every queued event to the frame's input, oldest first, and empties the queue.</summary>
    public void DrainInto(InputState input)
    {
        foreach (var e in _events)
        {
            switch (e.Kind)
            {
                case InputEventKind.Press: input.Press(e.Id, e.Position); break;
                case InputEventKind.Release: input.Release(e.Id, e.Position); break;
                case InputEventKind.Move: input.Move(e.Id, e.Position); break;
                case InputEventKind.BackDown: input.PressBack(); break;
                case InputEventKind.BackUp: input.ReleaseBack(); break;
                case InputEventKind.Text: input.Type(e.Text); break;
                case InputEventKind.Backspace: input.PressBackspace(); break;
                case InputEventKind.Return: input.PressReturn(); break;
                case InputEventKind.Wheel: input.Scroll(e.Amount); break;
            }
        }
        _events.Clear();
    }
}
