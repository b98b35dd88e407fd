using System.Globalization;
using System.Numerics;
using Engine.UI;

namespace Game.Client.Widgets;

/// <summary>
/// Makes the direct children of its object radio buttons: each shows its child "On" or "Off", a
/// button placed directly in a child selects that child, and the owner learns the selected child's
/// name on the next frame (not while the group's object is inactive). Tab bars and sort bars use it.
/// </summary>
public sealed class RadioGroup : Component
{
    public delegate void SelectDelegate(string name);

    public SelectDelegate? _selectDelegate;
    public Dictionary<string, SceneObject> _radioStringList = new();
    public Dictionary<int, SceneObject> _radioIndexList = new();
    public string _curSelect = "";

    protected override void OnCloned(CloneMap map)
    {
        _radioStringList = _radioStringList.ToDictionary(kv => kv.Key, kv => map.Map(kv.Value)!);
        _radioIndexList = _radioIndexList.ToDictionary(kv => kv.Key, kv => map.Map(kv.Value)!);
        _selectDelegate = null;
    }

    /// <summary>Takes the children as the radio buttons and selects the one at <paramref name="firstIndex"/> (an index outside them keeps the selection).</summary>
    public void Init(int firstIndex, SelectDelegate? selectDelegate)
    {
        _radioStringList.Clear();
        _radioIndexList.Clear();
        for (var i = 0; i < Owner.ChildCount; i++)
        {
            var child = Owner.GetChild(i);
            _radioStringList.TryAdd(child.Name, child);
            _radioIndexList[i] = child;
        }
        _selectDelegate = selectDelegate;
        SceneDirector.BuildButtonMessage(Owner, this, nameof(Message));
        if (_radioIndexList.TryGetValue(firstIndex, out var first)) _curSelect = first.Name;
        SelectNextFrame();
    }

    /// <summary>Selects a child by name among those an earlier <see cref="Init(int, SelectDelegate)"/> took.</summary>
    public void Init(string firstName, SelectDelegate? selectDelegate)
    {
        _selectDelegate = selectDelegate;
        SceneDirector.BuildButtonMessage(Owner, this, nameof(Message));
        if (_radioStringList.ContainsKey(firstName)) _curSelect = firstName;
        SelectNextFrame();
    }

    public void Message(SceneObject btn)
    {
        _curSelect = btn.Parent?.Name ?? btn.Name;
        SelectNextFrame();
    }

    // One selection a frame: several requests in a frame call the owner once, with the last.
    private void SelectNextFrame()
    {
        CancelInvoke(nameof(Select));
        Invoke(nameof(Select), 0f);
    }

    public void Select()
    {
        Switch();
        if (Owner.ActiveInHierarchy && _selectDelegate != null) _selectDelegate(_curSelect);
    }

    private void Switch()
    {
        foreach (var (name, child) in _radioStringList)
        {
            if (child.IsDestroying) continue;
            var on = name == _curSelect;
            child.Find("On")?.SetActive(on);
            child.Find("Off")?.SetActive(!on);
        }
    }

    public void ManualSelect(string name)
    {
        _curSelect = name;
        SelectNextFrame();
    }

    /// <summary>Shows a selection at once without telling the owner.</summary>
    public void ManualSelectMenu(string name)
    {
        _curSelect = name;
        Switch();
    }

    /// <summary>Selects one child and hides the others.</summary>
    public void FixMenu(string name)
    {
        _curSelect = name;
        foreach (var (n, child) in _radioStringList)
            if (n != name && !child.IsDestroying) child.SetActive(false);
        SelectNextFrame();
    }

    public void ReleaseFixFilter()
    {
        foreach (var child in _radioStringList.Values)
            if (!child.IsDestroying) child.SetActive(true);
    }
}

/// <summary>
/// A drop-down list under a button: the button shows the chosen item; a tap opens the list, a tap
/// on an item chooses it (the owner hears of each change once) and a tap anywhere else closes it.
/// </summary>
public sealed class SimpleComboBox : Component
{
    public delegate void ComboBoxMessage(int index);

    public const string ListName = "ComboList";

    public ComboBoxMessage? _delegate;
    public int _curIndex = -1;
    public SceneObject? _itemTemplate;
    public float _height;
    public UIButton? _curButton;
    public UILabel? _curButtonLabel;
    public bool _isListShow;
    public SceneObject? _listRoot;
    public Dictionary<int, SceneObject> _list = new();
    public Dictionary<int, int> _nameList = new();
    public Dictionary<int, string> _nameListString = new();

    private Action<SceneObject>? _toggle;

    protected override void OnCloned(CloneMap map)
    {
        _list = _list.ToDictionary(kv => kv.Key, kv => map.Map(kv.Value)!);
        _nameList = new Dictionary<int, int>(_nameList);
        _nameListString = new Dictionary<int, string>(_nameListString);
        _toggle = null;
        _delegate = null;
    }

    /// <summary>Builds the list from plain texts and shows <paramref name="initIndex"/>.</summary>
    public void InitComboBox(IReadOnlyList<string>? comboList, ComboBoxMessage? del, int initIndex)
    {
        Begin(del);
        _nameListString.Clear();
        if (comboList == null || comboList.Count == 0) return;
        for (var i = 0; i < comboList.Count; i++) AddItem(i, comboList[i]);
        Finish(initIndex);
    }

    /// <summary>Builds the list from text ids and shows <paramref name="initIndex"/>.</summary>
    public void InitComboBox(IReadOnlyList<int>? comboList, ComboBoxMessage? del, int initIndex)
    {
        Begin(del);
        _nameList.Clear();
        if (comboList == null || comboList.Count == 0) return;
        for (var i = 0; i < comboList.Count; i++) AddItem(i, comboList[i]);
        Finish(initIndex);
    }

    private void Begin(ComboBoxMessage? del)
    {
        _curButton = Owner.GetInChildren<UIButton>();
        _curButtonLabel = _curButton?.Owner.GetInChildren<UILabel>() ?? Owner.GetInChildren<UILabel>();
        if (_curButton != null)
        {
            // Initialised again, the button keeps one toggle, not two.
            if (_toggle != null) _curButton.OnClick.Remove(_toggle);
            _toggle = _ => onCurButton();
            _curButton.AddOnClick(_toggle);
        }
        var box = _itemTemplate?.Get<BoxCollider>();
        if (box != null) _height = box.EffectiveSize.Y;
        if (_listRoot != null) SceneObject.Destroy(_listRoot);
        _listRoot = new SceneObject(ListName, Owner) { LocalPosition = new Vector3(0, -_height, 0) };
        _list.Clear();
        _delegate = del;
    }

    private void Finish(int initIndex)
    {
        SoundManager.UpdateButtonSound(_listRoot);
        SetItem(initIndex);
        ShowList(false);
    }

    public void AddItem(int index, int languageID)
    {
        var label = Make(index);
        if (label == null) return;
        _nameList[index] = languageID;
        label.Text = TableManager.String(languageID);
    }

    public void AddItem(int index, string name)
    {
        var label = Make(index);
        if (label == null) return;
        _nameListString[index] = name;
        label.SetPlainText(name);
    }

    private UILabel? Make(int index)
    {
        if (_list.ContainsKey(index) || _listRoot == null) return null;
        if (_itemTemplate == null)
        {
            Log.Error($"combo box '{Owner.Path}' has no item template: item {index} left out");
            return null;
        }
        var item = SceneObject.Clone(_itemTemplate, _listRoot, index.ToString(CultureInfo.InvariantCulture));
        item.SetActive(true);
        item.LocalPosition = new Vector3(0, -(_height * _list.Count), 0);
        SceneDirector.BuildButtonMessage(item, this, nameof(onListSel));
        _list[index] = item;
        return item.GetInChildren<UILabel>(includeInactive: true);
    }

    private string? TextOf(int index) =>
        _nameList.TryGetValue(index, out var id) ? TableManager.String(id)
        : _nameListString.TryGetValue(index, out var s) ? s : null;

    /// <summary>Chooses an item: the button shows it and the owner hears of it, unless it was chosen already.</summary>
    public void SetItem(int index)
    {
        ShowList(false);
        if (index == _curIndex) return;
        _curIndex = index;
        var text = TextOf(index);
        if (text != null) _curButtonLabel?.SetPlainText(text);
        _delegate?.Invoke(index);
    }

    /// <summary>Shows the first plain-text item of that text and tells the owner its index (0 when none matches).</summary>
    public void SetItem(string name)
    {
        ShowList(false);
        foreach (var (index, text) in _nameListString.OrderBy(kv => kv.Key))
        {
            if (text != name) continue;
            _curButtonLabel?.SetPlainText(text);
            _delegate?.Invoke(index);
            return;
        }
        _delegate?.Invoke(0);
    }

    /// <summary>The index an item object stands for, from its name; -1 when there is no such item.</summary>
    public int GetItem(int index) =>
        _list.TryGetValue(index, out var item) && int.TryParse(item.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : -1;

    public void ShowList(bool isShow)
    {
        _isListShow = isShow;
        _listRoot?.SetActive(isShow);
    }

    public void onCurButton() => ShowList(!_isListShow);

    public void onListSel(SceneObject selectObj)
    {
        var item = selectObj;
        while (item.Parent != null && item.Parent != _listRoot) item = item.Parent;
        if (int.TryParse(item.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index)) SetItem(index);
    }

    // After the touches were dispatched, so a tap on an item is chosen before the list closes.
    protected override void LateUpdate()
    {
        if (!_isListShow) return;
        var touches = World.Input.Touches;
        if (touches.Count == 0 || touches[0].Phase != TouchPhase.Ended) return;
        var hit = UICamera.Main?.Raycast(touches[0].Position);
        if (hit == null || _curButton == null || hit.Name != _curButton.Owner.Name) ShowList(false);
    }
}

/// <summary>A hint bubble a popup shows at a world position with a text; a tap on it hides it.</summary>
public sealed class SimpleToolTip : Component
{
    public const string TemplateFolder = "Common/";
    public const string TemplateName = "Prefab_ToolTip";
    public const string BubbleName = "SimpleToolTip";

    public SceneObject? _toolTip;
    public UILabel? _label;

    public static SimpleToolTip Add(SceneObject obj)
    {
        var c = obj.Get<SimpleToolTip>();
        if (c != null) return c;
        c = obj.Add<SimpleToolTip>();
        c.Build();
        return c;
    }

    private void Build()
    {
        var template = ResManager.GetObject(TemplateFolder, TemplateName);
        if (template == null)
        {
            Log.Error($"tool tip on '{Owner.Path}': no template '{TemplateFolder}{TemplateName}'");
            return;
        }
        _toolTip = template.Instantiate(Owner, BubbleName);
        SceneDirector.BuildButtonMessage(_toolTip, this, nameof(Message));
        _label = _toolTip.GetInChildren<UILabel>(includeInactive: true);
        _toolTip.SetActive(false);
    }

    public bool IsShown => _toolTip != null && _toolTip.ActiveSelf;

    /// <summary>How far above the deepest panel holding it the bubble draws: over that popup's own panels, under the next popup (50 up).</summary>
    public const int DepthAboveHolder = 30;

    public void Show(Vector3 worldPos, string msg)
    {
        if (_toolTip == null) return;
        _toolTip.Position = worldPos;
        _label?.SetPlainText(msg);
        // Placed among the panels of what holds it, not at a fixed depth over every popup: a popup
        // opened later covers the bubble like the rest of the popup beneath it.
        if (_toolTip.Get<UIPanel>() is { } panel) panel.Depth = HolderDepth() + DepthAboveHolder;
        _toolTip.SetActive(true);
    }

    private int HolderDepth()
    {
        var depth = 0;
        for (var o = Owner; o != null; o = o.Parent)
            if (o.Get<UIPanel>() is { Enabled: true } p) depth = Math.Max(depth, p.Depth);
        return depth;
    }

    public void OffsetLocalPosition(Vector3 pos)
    {
        if (_toolTip != null) _toolTip.LocalPosition += pos;
    }

    public void Message(SceneObject btn) => _toolTip?.SetActive(false);
}
