using Engine.Core;

namespace Engine.UI;

public enum UIButtonState { Normal, Pressed, Disabled }

/// <summary>
/// A pressable object: shows normal, pressed and disabled states on its target widget (colour, and
/// sprite names when given) and calls its click handlers in order. A disabled button still takes
/// the touch (nothing beneath it is pressed) but ignores it.
/// </summary>
public sealed class UIButton : Component, IUIPressHandler, IUIClickHandler
{
    private bool _isEnabled = true;
    private bool _pressed;
    private Color? _normalColor;
    private string? _normalSprite;

    /// <summary>The widget that shows the state; the object's own widget (else the first sprite below it) when unset.</summary>
    public Widget? Target { get; set; }

    public Color? NormalColor { get => _normalColor; set => _normalColor = value; }
    public Color? PressedColor { get; set; }
    public Color? DisabledColor { get; set; }

    public string? NormalSprite { get => _normalSprite; set => _normalSprite = value; }
    public string? PressedSprite { get; set; }
    public string? DisabledSprite { get; set; }

    /// <summary>The click handlers in calling order; each receives the pressed object.</summary>
    public List<Action<SceneObject>> OnClick { get; private set; } = new();

    /// <summary>The button whose handlers are running.</summary>
    public static UIButton? Current { get; private set; }

    public bool IsEnabled
    {
        get => _isEnabled;
        set
        {
            if (_isEnabled == value) return;
            _isEnabled = value;
            if (!value) _pressed = false;
            ApplyState();
        }
    }

    /// <summary>Held down by a touch right now.</summary>
    public bool IsPressed => _pressed && _isEnabled;

    public UIButtonState State => !_isEnabled ? UIButtonState.Disabled : _pressed ? UIButtonState.Pressed : UIButtonState.Normal;

    protected override void Awake()
    {
        Target ??= Owner.Get<Widget>() ?? Owner.GetInChildren<UISprite>(true);
        if (Target != null)
        {
            _normalColor ??= Target.Color;
            if (_normalSprite == null && Target is UISprite s) _normalSprite = s.SpriteName;
        }
        ApplyState();
    }

    protected override void OnDisable()
    {
        _pressed = false;
        ApplyState();
    }

    /// <summary>Replaces every handler with this one.</summary>
    public void SetOnClick(Action<SceneObject> handler)
    {
        OnClick.Clear();
        OnClick.Add(handler);
    }

    public void AddOnClick(Action<SceneObject> handler) => OnClick.Add(handler);

    public void ClearOnClick() => OnClick.Clear();

    /// <summary>Told of every click that reaches a button's handlers (the game plays its click sound from here).</summary>
    public static event Action<UIButton>? Clicked;

    /// <summary>Calls the handlers as a click would (ignored while disabled).</summary>
    public void Click()
    {
        if (!_isEnabled || !IsActiveAndEnabled) return;
        try { Clicked?.Invoke(this); }
        catch (Exception e) { EngineLog.Error($"click hook on '{Owner.Path}' failed: {e}"); }
        Run(OnClick.ToArray());
    }

    /// <summary>Calls only the first handler (the back key does this on "Back" and "Close" buttons).</summary>
    public bool RunFirstHandler()
    {
        if (OnClick.Count == 0) return false;
        Run([OnClick[0]]);
        return true;
    }

    private void Run(Action<SceneObject>[] handlers)
    {
        var previous = Current;
        Current = this;
        try
        {
            foreach (var h in handlers)
            {
                try { h(Owner); }
                catch (Exception e) { EngineLog.Error($"click on '{Owner.Path}' failed: {e}"); }
            }
        }
        finally { Current = previous; }
    }

    void IUIPressHandler.OnPress(UITouch touch, bool pressed)
    {
        if (!_isEnabled) return;
        _pressed = pressed;
        ApplyState();
    }

    void IUIClickHandler.OnClick(UITouch touch) => Click();

    private void ApplyState()
    {
        if (Target == null) return;
        var normal = _normalColor ?? Target.Color;
        var state = State;
        Target.Color = state switch
        {
            UIButtonState.Pressed => PressedColor ?? new Color(normal.R * 0.8f, normal.G * 0.8f, normal.B * 0.8f, normal.A),
            UIButtonState.Disabled => DisabledColor ?? new Color(0.55f, 0.55f, 0.55f, normal.A),
            _ => normal,
        };
        if (Target is UISprite sprite)
        {
            var name = state switch
            {
                UIButtonState.Pressed => PressedSprite ?? _normalSprite,
                UIButtonState.Disabled => DisabledSprite ?? _normalSprite,
                _ => _normalSprite,
            };
            if (name != null) sprite.SpriteName = name;
        }
    }

    protected override void OnCloned(CloneMap map)
    {
        OnClick = new List<Action<SceneObject>>(OnClick);
        _pressed = false;
    }

    /// <summary>
    /// Binds every button under a root (inactive ones too) to one handler that receives the pressed
    /// object; replaces their handlers unless <paramref name="append"/>.
    /// </summary>
    public static void BindAll(SceneObject root, Action<SceneObject> handler, bool append = false)
    {
        foreach (var b in root.GetAllInChildren<UIButton>(includeInactive: true))
        {
            if (append) b.AddOnClick(handler);
            else b.SetOnClick(handler);
        }
    }
}
