using System.Numerics;
using Engine.Platform;
using Engine.UI;
using Game.Client.Shell.Content;
using Game.Client.Shell.Popups;
using Game.Client.Shell.Scenes;
using Game.Client.Tables;
using Game.Rules.Core;

namespace Game.Client.Widgets;

/// <summary>Puts the text of a language-table id on the label of its object, the common table's text where the language has none.</summary>
public sealed class LanguageApply : Component
{
    public int _languageID;

    protected override void Awake() => Apply();

    public void Apply()
    {
        var label = Owner.Get<UILabel>();
        if (label == null) return;
        label.Text = TextOf(_languageID);
    }

    /// <summary>The language table's text of an id, else the common table's.</summary>
    public static string TextOf(int id)
    {
        var text = TableManager.String(id);
        return string.IsNullOrEmpty(text) ? TableManager.CommonString(id) : text;
    }
}

/// <summary>Operations on labels that layouts and code share.</summary>
public static class WidgetExtension
{
    /// <summary>Shows the text of an id on the label; a <see cref="LanguageApply"/> on its object keeps that id from now on.</summary>
    public static void SetLanguage(UILabel label, int languageCode)
    {
        var apply = label.Owner.Get<LanguageApply>();
        if (apply != null) apply._languageID = languageCode;
        label.Text = TableManager.String(languageCode);
    }
}

/// <summary>A font size of its own for the label while the interface speaks Japanese, whose glyphs need it.</summary>
public sealed class JapaneseFontSize : Component
{
    public int _fontSize;

    protected override void Awake() => SetSize();

    public void SetSize()
    {
        var label = Owner.Get<UILabel>();
        if (label == null || Option.GetLanguage() != SupportLanguage.Language.Japanese) return;
        label.FontSize = _fontSize;
    }
}

/// <summary>A click on a link inside the label: the delegate gets the link, else the checked URL opener opens it.</summary>
public sealed class ClickLabel : Component, IUIClickHandler
{
    public delegate void ClickLabelDelegate(string link);

    public ClickLabelDelegate? m_delegate;

    public void SetDelegate(ClickLabelDelegate? _delegate) => m_delegate = _delegate;

    void IUIClickHandler.OnClick(UITouch touch) => OnClick(touch.Position);

    public void OnClick(Vector2 at)
    {
        var label = Owner.Get<UILabel>();
        var link = label?.GetUrlAtPosition(new Vector3(at, 0));
        if (string.IsNullOrEmpty(link)) return;
        if (m_delegate != null) m_delegate(link);
        else UrlOpener.Open(link);
    }
}

/// <summary>A label whose links go to a callback on a click; it takes a collider so clicks reach it.</summary>
public sealed class TextLink : Component, IUIClickHandler
{
    public delegate void callBack(string link);

    public UILabel? _label;
    public callBack? _callback;

    protected override void Awake()
    {
        if (Owner.Get<BoxCollider>() == null) Owner.Add<BoxCollider>();
        _label = Owner.Get<UILabel>();
    }

    void IUIClickHandler.OnClick(UITouch touch) => OnClick(touch.Position);

    public void OnClick(Vector2 at)
    {
        var link = _label?.GetUrlAtPosition(new Vector3(at, 0));
        if (link == null) return;
        _callback?.Invoke(link);
    }
}

/// <summary>A scrolling text list that shows the text of the device's region: Europe, Korea, Japan, else English.</summary>
public sealed class TextList : Component
{
    /// <summary>Country codes of the European text, tested in this order anywhere in the locale.</summary>
    public static readonly string[] EuropeCodes =
    [
        "BE", "BG", "CZ", "DK", "DE", "EE", "IE", "GR", "ES", "FR", "HR", "IT", "CY", "LV", "LT", "LU", "HU",
        "MT", "NL", "AT", "PL", "PT", "RO", "SI", "SK", "FI", "SE",
    ];

    public UITextList? textList;
    public string folder = "";
    public string fname = "";

    protected override void Start()
    {
        var locale = SupportLanguageList.GetLocale().ToUpperInvariant();
        EngineLog.Info(string.Format("TOLV - LOCALE - {0}", locale));
        var asset = ResManager.GetText(folder, fname + Suffix(locale));
        if (asset == null)
        {
            EngineLog.Warn($"text list '{Owner.Path}': no text '{fname + Suffix(locale)}' in '{folder}'");
            return;
        }
        textList?.Add(asset.text);
    }

    /// <summary>The text's regional suffix for an upper-case locale ("DE_DE", "KO_KR").</summary>
    public static string Suffix(string locale)
    {
        // The language part counts too, so pt_BR and es_MX read the European text.
        foreach (var code in EuropeCodes)
            if (locale.Contains(code, StringComparison.Ordinal)) return "_eu";
        if (locale.Contains("KR", StringComparison.Ordinal)) return "_kor";
        if (locale.Contains("JP", StringComparison.Ordinal)) return "_jp";
        return "_eng";
    }
}

/// <summary>The one hidden text input code can summon: out of sight under "Root", at most 16 characters.</summary>
public sealed class InstanceInput : Component
{
    public const string ObjectName = "InstantInput";
    public const int MaxCharacters = 16;

    public static InstanceInput? _instance;
    public UILabel? _label;
    public UIInput? _input;

    public static InstanceInput Instance
    {
        get
        {
            if (_instance != null && _instance.IsAlive && !_instance.Owner.IsDestroying) return _instance;
            var obj = new SceneObject(ObjectName, SceneRoot.Get());
            _instance = obj.Add<InstanceInput>();
            _instance.Initialize();
            return _instance;
        }
    }

    public void Initialize()
    {
        Owner.LocalPosition = new Vector3(0, 5000, 0);
        _label = Owner.Get<UILabel>() ?? Owner.Add<UILabel>();
        _input = Owner.Get<UIInput>() ?? Owner.Add<UIInput>();
        _input.Label = _label;
        _input.KeyboardType = UIKeyboardType.Default;
        Configure();
    }

    public void Reset()
    {
        if (_label != null) _label.Text = "";
        if (_input == null) return;
        _input.Value = "";
        Configure();
    }

    private void Configure()
    {
        if (_input == null) return;
        _input.InputType = UIInputType.Standard;
        _input.OnReturnKey = UIInputReturnKey.Submit;
        _input.Validation = UIInputValidation.None;
        _input.CharacterLimit = MaxCharacters;
    }

    public UILabel? GetLabel() => _label;
    public UIInput? GetInput() => _input;
    public string GetString() => _label?.Text ?? "";

    public void SetOnSubmit(Action<string> inputEvent) => _input?.SetOnSubmit(inputEvent);

    public void Select() => _input?.Select();

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}

/// <summary>Flashes a touch mark where each finger (or the left mouse button) goes down.</summary>
public sealed class InputMark : Component
{
    public const string TemplateFolder = "Common/InputTouch/";
    public const string TemplateName = "Prefab_InputTouch";

    public Template? _template;

    protected override void Awake() => _template = ResManager.GetObject(TemplateFolder, TemplateName);

    protected override void Update()
    {
        if (_template == null) return;
        foreach (var t in World.Input.Touches)
        {
            if (t.Phase != TouchPhase.Began || t.Id < -1) continue;
            var mark = _template.Instantiate(Owner);
            mark.Position = new Vector3(t.Position, 0);
            mark.SetActive(true);
            var animation = PopupClips.AnimationOf(mark);
            if (animation[IncreaseGauge.EffectClip] == null)
            {
                var clip = PopupClips.Find(IncreaseGauge.EffectClip);
                if (clip != null) animation.AddClip(clip);
            }
            AnimationSequence.Add(mark).PlaySequence(IncreaseGauge.EffectClip);
        }
    }
}
