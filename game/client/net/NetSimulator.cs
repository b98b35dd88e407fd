using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Net;

/// <summary>
/// The developer's network simulator: a field for a delay in milliseconds that the transfer waits
/// before each call, and a label with the last call's class and time. It lives across scenes;
/// nothing in the game attaches it (a developer does, through <see cref="Attach"/>).
/// </summary>
public sealed class NetSimulator : Component
{
    public const string TemplateFolder = "Common/";
    public const string TemplateName = "Prefab_NetSimulator";
    public const int ElapseTextId = 47170;
    public const int MaxDelayLength = 5;

    public string _IntentionalDelayMS = "0";
    public string _lastClassName = "";
    public long _lastElpaseMS;

    private UIInput? _field;
    private UILabel? _label;

    /// <summary>Puts a simulator on an interface root of its own that outlives the scenes and hands it to the transfer.</summary>
    public static NetSimulator Attach()
    {
        var holder = new SceneObject("NetSimulator") { Layer = SceneBase.UILayer };
        SceneObject.KeepAcrossScenes(holder);
        holder.Add<UIRoot>();
        var sim = holder.Add<NetSimulator>();
        WebConnector._netSimulator = sim;
        return sim;
    }

    protected override void Awake()
    {
        var view = Templates.Instantiate(TemplateFolder, TemplateName, Owner, TemplateName);
        _field = view.Find("Delay")?.Get<UIInput>();
        _label = view.Find("Elapse")?.Get<UILabel>();
        if (_field != null)
        {
            _field.CharacterLimit = MaxDelayLength;
            _field.Value = _IntentionalDelayMS;
            _field.SetOnChange(text => _IntentionalDelayMS = text);
        }
    }

    protected override void Update()
    {
        if (_label == null) return;
        _label.SetPlainText(TableManager.FormatText(TableManager.String(ElapseTextId), _lastClassName,
            _lastElpaseMS.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>The last call's class and time; the periodic progress uploads would hide every other call, so they are left out.</summary>
    public void SetElapseValue(string className, long ms)
    {
        if (className is "WWWAchievementProgress" or "WWWMissionProgress") return;
        _lastClassName = className;
        _lastElpaseMS = ms;
    }

    /// <summary>The delay in milliseconds; 0 when the field holds no number.</summary>
    public long GetDelayValue() =>
        long.TryParse(_IntentionalDelayMS, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public float GetDelaySeconds() => GetDelayValue() / 1000f;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(WebConnector._netSimulator, this)) WebConnector._netSimulator = null;
    }
}
