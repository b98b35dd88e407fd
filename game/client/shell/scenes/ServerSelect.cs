using System.Globalization;
using System.Xml;
using Engine.UI;
using Game.Client.Widgets;

namespace Game.Client.Shell.Scenes;

/// <summary>
/// The login screen's picker of the configuration set, for developers only: the "Config" resource's
/// sets but the store and live ones, each with its address for this client version. Choosing
/// another stores it in the option SelectedConfig and starts again from the title.
/// </summary>
public sealed class ServerSelect : Component
{
    /// <summary>Sets whose names hold one of these (in lower case) are never offered.</summary>
    public static readonly string[] Skipped = ["ios", "onestore", "japan", "global", "live"];

    public Dictionary<string, string> _dicConfig = new(StringComparer.Ordinal);
    public List<string> _comboList = new();

    private SimpleComboBox? _combo;
    private UILabel? _url;
    private bool _ready;

    protected override void Awake() => Owner.SetActive(DeveloperSettings.IsDeveloper);

    // Start runs once the object is first shown: a hidden picker reads nothing.
    protected override void Start()
    {
        if (!_ready && Owner.ActiveInHierarchy) SetUp();
    }

    /// <summary>The offered sets of a "Config" text, each address formatted with the version; a broken row is left out and logged.</summary>
    public static List<(string name, string url)> ReadConfigs(string text, int major, int middle, int minor)
    {
        var kept = new List<(string, string)>();
        var doc = new XmlDocument();
        try { doc.LoadXml(text); }
        catch (XmlException e)
        {
            Log.Error($"ServerSelect: the Config resource does not read: {e.Message}");
            return kept;
        }
        foreach (var node in doc.SelectNodes("/Root/Config")?.OfType<XmlElement>() ?? [])
        {
            var name = UtilXml.GetAttrVal_S(node, "ConfigName");
            var template = UtilXml.GetAttrVal_S(node, "ConfigURL");
            var lower = name.ToLowerInvariant();
            if (Skipped.Any(lower.Contains)) continue;
            try { kept.Add((name, string.Format(CultureInfo.InvariantCulture, template, major, middle, minor))); }
            catch (FormatException)
            {
                Log.Error($"ServerSelect: the address of '{name}' does not format");
            }
        }
        return kept;
    }

    public void SetUp()
    {
        _ready = true;
        _dicConfig.Clear();
        _comboList.Clear();
        var v = palmora.System.version;
        var text = ResManager.GetText("", ConfigLoader.ResourceName)?.text ?? "";
        foreach (var (name, url) in ReadConfigs(text, v.CLIENT_MAJOR_VERSION, v.CLIENT_MIDDLE_VERSION, v.CLIENT_MINOR_VERSION))
        {
            if (!_dicConfig.TryAdd(name, url)) continue;
            _comboList.Add(name);
        }
        var current = Option.GetOption(Option.OptionType.SelectedConfig, "");
        if (_comboList.Count > 0 && !_comboList.Contains(current))
        {
            current = _comboList[0];
            Option.SetOption(Option.OptionType.SelectedConfig, current);
        }
        if (current.Length == 0)
        {
            current = ConfigLoader.GetConfigString();
            Option.SetOption(Option.OptionType.SelectedConfig, current);
        }
        _url = Owner.Find("URL/Background/Label")?.Get<UILabel>();
        _url?.SetPlainText(_dicConfig.GetValueOrDefault(current, ""));
        _combo = Owner.GetInChildren<SimpleComboBox>();
        _combo?.InitComboBox(_comboList, OnSelect, Math.Max(0, _comboList.IndexOf(current)));
    }

    /// <summary>Another set is stored and the game starts again from the title; the current one changes nothing.</summary>
    public void OnSelect(int index)
    {
        if (index < 0 || index >= _comboList.Count) return;
        var name = _comboList[index];
        if (name == Option.GetOption(Option.OptionType.SelectedConfig, "")) return;
        Option.SetOption(Option.OptionType.SelectedConfig, name);
        _url?.SetPlainText(_dicConfig.GetValueOrDefault(name, ""));
        SceneDirector.ChangeScene(TitleScene.SceneName, SceneDirector.LoadingType.FadeEffect);
    }
}
