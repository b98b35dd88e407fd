using System.Text;
using Engine.Core;

namespace Engine.UI;

public enum UIInputType { Standard, AutoCorrect, Password }

public enum UIKeyboardType { Default, ASCIICapable, NumbersAndPunctuation, URL, NumberPad, PhonePad, NamePhonePad, EmailAddress }

public enum UIInputValidation { None, Integer, Float, Alphanumeric, Username, Name }

public enum UIInputReturnKey { Default, Submit, NewLine }

/// <summary>
/// A text field on a label: takes the focus when pressed (or by <see cref="Select"/>), reads what is
/// typed while it has it, stops at <see cref="CharacterLimit"/>, and calls its change handlers on
/// every change and its submit handlers on return.
/// </summary>
public sealed class UIInput : Component, IUIPressHandler
{
    private string _value = "";
    private static UIInput? _selection;

    private UILabel? _label;

    /// <summary>The label that shows the text; the object's own when unset.</summary>
    public UILabel? Label
    {
        get => _label;
        set
        {
            _label = value;
            // What the player types is shown as written, never read as markup.
            if (value != null) value.SupportEncoding = false;
            if (IsAttached && Owner.ActiveInHierarchy) Show();
        }
    }

    private string _defaultText = "";

    /// <summary>Shown (in the label's colour, faded) while the field is empty and has no focus.</summary>
    public string DefaultText
    {
        get => DefaultTextId > 0 ? UIText.Resolve(DefaultTextId) : _defaultText;
        set
        {
            _defaultText = value ?? "";
            DefaultTextId = 0;
            Show();
        }
    }

    /// <summary>A text id shown as <see cref="DefaultText"/>, in the current language.</summary>
    public int DefaultTextId { get; set; }

    /// <summary>At most this many characters (0: no limit).</summary>
    public int CharacterLimit { get; set; }

    public UIInputType InputType { get; set; }
    public UIKeyboardType KeyboardType { get; set; }
    public UIInputValidation Validation { get; set; }
    public UIInputReturnKey OnReturnKey { get; set; } = UIInputReturnKey.Submit;

    /// <summary>Called with the new text after each change.</summary>
    public List<Action<string>> OnChange { get; private set; } = new();

    /// <summary>Called with the text when return submits it.</summary>
    public List<Action<string>> OnSubmit { get; private set; } = new();

    /// <summary>The field with the focus.</summary>
    public static UIInput? Selection => _selection != null && _selection.IsActiveAndEnabled ? _selection : null;

    public static UIInput? Current { get; private set; }

    public bool IsSelected
    {
        get => Selection == this;
        set { if (value) Select(); else if (IsSelected) RemoveFocus(); }
    }

    public string Value
    {
        get => _value;
        set => SetValue(value, notify: true);
    }

    public void SetOnSubmit(Action<string> handler)
    {
        OnSubmit.Clear();
        OnSubmit.Add(handler);
    }

    public void SetOnChange(Action<string> handler)
    {
        OnChange.Clear();
        OnChange.Add(handler);
    }

    protected override void Awake()
    {
        _label ??= Owner.Get<UILabel>();
        if (_label != null)
        {
            _label.SupportEncoding = false;
            // The label's own caption becomes the hint: its text id where it names one.
            if (_value.Length == 0 && DefaultText.Length == 0)
            {
                if (_label.TextId > 0) DefaultTextId = _label.TextId;
                else if (_label.Text.Length > 0) DefaultText = _label.Text;
            }
        }
        Show();
    }

    protected override void OnDisable()
    {
        if (_selection == this) _selection = null;
        Show();
    }

    /// <summary>Gives this field the focus (the keyboard opens on a phone).</summary>
    public void Select()
    {
        _selection = this;
        Show();
    }

    public void RemoveFocus()
    {
        if (_selection == this) _selection = null;
        Show();
    }

    void IUIPressHandler.OnPress(UITouch touch, bool pressed)
    {
        if (pressed && IsActiveAndEnabled) Select();
    }

    private void SetValue(string? text, bool notify)
    {
        var v = Validate(text ?? "");
        if (v == _value) { Show(); return; }
        _value = v;
        Show();
        if (!notify) return;
        Run(OnChange, v, "change");
    }

    private string Validate(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var ch in text)
        {
            if (CharacterLimit > 0 && CountOf(sb) >= CharacterLimit) break;
            if (Accepts(sb, ch)) sb.Append(ch);
        }
        return sb.ToString();
    }

    private static int CountOf(StringBuilder sb)
    {
        // Characters as the player sees them: a surrogate pair is one.
        var n = 0;
        for (var i = 0; i < sb.Length; i++) if (!char.IsLowSurrogate(sb[i])) n++;
        return n;
    }

    private bool Accepts(StringBuilder sb, char ch)
    {
        if (ch == '\n') return OnReturnKey == UIInputReturnKey.NewLine && Validation == UIInputValidation.None;
        if (char.IsControl(ch)) return false;
        return Validation switch
        {
            UIInputValidation.Integer => char.IsAsciiDigit(ch) || (ch == '-' && sb.Length == 0),
            UIInputValidation.Float => char.IsAsciiDigit(ch) || (ch == '-' && sb.Length == 0) || (ch == '.' && !sb.ToString().Contains('.')),
            UIInputValidation.Alphanumeric => char.IsAsciiLetterOrDigit(ch),
            UIInputValidation.Username => char.IsAsciiLetterOrDigit(ch) || ch == '_',
            UIInputValidation.Name => char.IsLetter(ch) || (ch == ' ' && sb.Length > 0 && sb[^1] != ' '),
            _ => true,
        };
    }

    protected override void Update()
    {
        if (!IsSelected) return;
        var input = World.Input;
        // A press elsewhere takes the focus away.
        foreach (var t in input.Touches)
        {
            if (t.Phase != TouchPhase.Began) continue;
            var onMe = false;
            for (var h = UICamera.Main?.Raycast(t.Position); h != null; h = h.Parent)
                if (h == Owner) { onMe = true; break; }
            if (!onMe) { RemoveFocus(); return; }
        }
        // Strokes in the order they were typed: "a", Backspace, "b" leaves "b".
        var text = _value;
        foreach (var k in input.Strokes)
        {
            switch (k.Kind)
            {
                case TextStrokeKind.Text:
                    text = Validate(text + k.Text);
                    break;
                case TextStrokeKind.Backspace when text.Length > 0:
                    text = text.Length >= 2 && char.IsLowSurrogate(text[^1]) ? text[..^2] : text[..^1];
                    break;
                case TextStrokeKind.Return:
                    if (text != _value) SetValue(text, notify: true);
                    if (OnReturnKey == UIInputReturnKey.NewLine) SetValue(_value + "\n", notify: true);
                    else Submit();
                    // Submitting may close the field; what follows goes nowhere then.
                    if (!IsSelected) return;
                    text = _value;
                    break;
            }
        }
        if (text != _value) SetValue(text, notify: true);
    }

    /// <summary>Calls the submit handlers with the current text.</summary>
    public void Submit() => Run(OnSubmit, _value, "submit");

    private void Run(List<Action<string>> handlers, string v, string what)
    {
        var previous = Current;
        Current = this;
        try
        {
            foreach (var h in handlers.ToArray())
            {
                try { h(v); }
                catch (Exception e) { EngineLog.Error($"input {what} on '{Owner.Path}' failed: {e}"); }
            }
        }
        finally { Current = previous; }
    }

    private void Show()
    {
        if (Label == null) return;
        var shown = InputType == UIInputType.Password ? new string('*', _value.Length) : _value;
        if (shown.Length == 0 && !IsSelected)
        {
            // The hint of a text id follows the language like any label of one.
            if (DefaultTextId > 0) { Label.TextId = DefaultTextId; return; }
            shown = DefaultText;
        }
        if (IsSelected) shown += "|";
        Label.Text = shown;
    }

    protected override void OnCloned(CloneMap map)
    {
        OnChange = new List<Action<string>>(OnChange);
        OnSubmit = new List<Action<string>>(OnSubmit);
    }
}

public enum UITextListStyle { Text, Chat }

/// <summary>
/// A scrolling text on a label: paragraphs are appended (the oldest drop out past
/// <see cref="ParagraphHistory"/>), wrapped at the label's width, and as many lines as fit are shown
/// from <see cref="ScrollValue"/> (0 top, 1 bottom). Chat style keeps the newest lines in view.
/// </summary>
public sealed class UITextList : Component, IUIScrollHandler
{
    private List<string> _paragraphs = new();
    private List<string> _lines = new();
    private bool _dirty = true;
    private float _scroll;
    private int _lastWidth = -1, _lastSize = -1;

    public UILabel? TextLabel { get; set; }
    public UITextListStyle Style { get; set; }
    public int ParagraphHistory { get; set; } = 100;
    public UIScrollBar? ScrollBar { get; set; }

    public IReadOnlyList<string> Paragraphs => _paragraphs;

    /// <summary>Every wrapped line.</summary>
    public IReadOnlyList<string> Lines { get { Rebuild(); return _lines; } }

    public int VisibleLineCount
    {
        get
        {
            var l = TextLabel;
            if (l == null) return 0;
            var lh = l.FontSize * 1.2f + l.SpacingY;
            return Math.Max(1, (int)((l.Height + 0.5f) / lh));
        }
    }

    /// <summary>0 shows the first lines, 1 the last.</summary>
    public float ScrollValue
    {
        get => _scroll;
        set { _scroll = Math.Clamp(value, 0f, 1f); Show(); }
    }

    protected override void Awake()
    {
        TextLabel ??= Owner.Get<UILabel>();
        if (TextLabel != null) TextLabel.Overflow = UILabelOverflow.ClampContent;
        ScrollBar?.AddOnChange(OnBar);
        Show();
    }

    private void OnBar(float v) => ScrollValue = v;

    /// <summary>Appends a paragraph (it may hold line breaks).</summary>
    public void Add(string text)
    {
        _paragraphs.Add(text ?? "");
        while (_paragraphs.Count > Math.Max(1, ParagraphHistory)) _paragraphs.RemoveAt(0);
        _dirty = true;
        if (Style == UITextListStyle.Chat) _scroll = 1f;
        Show();
    }

    public void Clear()
    {
        _paragraphs.Clear();
        _dirty = true;
        _scroll = 0;
        Show();
    }

    void IUIScrollHandler.OnScroll(float delta) => Scroll(delta);

    protected override void OnCloned(CloneMap map)
    {
        _paragraphs = new List<string>(_paragraphs);
        _lines = new List<string>();
        _dirty = true;
    }

    /// <summary>Moves by wheel notches (up shows earlier lines).</summary>
    public void Scroll(float delta)
    {
        var spare = Lines.Count - VisibleLineCount;
        if (spare <= 0) return;
        ScrollValue = _scroll - delta * 3f / spare;
    }

    private void Rebuild()
    {
        var l = TextLabel;
        if (l == null) return;
        if (!_dirty && _lastWidth == l.Width && _lastSize == l.FontSize) return;
        _dirty = false;
        _lastWidth = l.Width;
        _lastSize = l.FontSize;
        _lines.Clear();
        var m = TextMetrics.Current;
        foreach (var p in _paragraphs)
            foreach (var para in p.Split('\n'))
                WrapInto(para, l.Width, l.FontSize, m);
    }

    private void WrapInto(string text, float width, float size, ITextMeasurer m)
    {
        if (text.Length == 0 || m.Measure(text, size).X <= width) { _lines.Add(text); return; }
        var start = 0;
        while (start < text.Length)
        {
            var end = start + 1;
            var lastSpace = -1;
            while (end <= text.Length && m.Measure(text[start..end], size).X <= width)
            {
                if (text[end - 1] == ' ') lastSpace = end - 1;
                end++;
            }
            end--;
            if (end >= text.Length) { _lines.Add(text[start..]); break; }
            var cut = lastSpace > start ? lastSpace : Math.Max(end, start + 1);
            _lines.Add(text[start..cut].TrimEnd());
            start = cut;
            while (start < text.Length && text[start] == ' ') start++;
        }
    }

    private void Show()
    {
        var l = TextLabel;
        if (l == null) return;
        Rebuild();
        var visible = VisibleLineCount;
        var spare = Math.Max(0, _lines.Count - visible);
        var first = (int)MathF.Round(_scroll * spare);
        var n = Math.Min(visible, _lines.Count - first);
        l.Text = n <= 0 ? "" : string.Join('\n', _lines.GetRange(first, n));
        if (ScrollBar != null)
        {
            ScrollBar.BarSize = _lines.Count == 0 ? 1f : Math.Min(1f, (float)visible / _lines.Count);
            ScrollBar.SetValueQuietly(_scroll);
        }
    }
}
