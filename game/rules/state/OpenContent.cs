using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Game.Rules.State;

/// <summary>
/// The menus that open one by one as the player clears stages of the first world. For each it
/// knows the world-1 stage that opens it, the text of its name and its icon (from the game
/// settings "openMenu_*"); it says whether a menu is open, shows or hides the menu buttons and
/// makes a just-opened menu glow until the player first opens it. It lives on the current scene's
/// "Root" (a new scene gets a new one).
/// </summary>
public sealed class OpenContent : Component
{
    public enum Type
    {
        openMenu_Tower = 0,
        openMenu_Upgrade = 1,
        openMenu_Gatcha = 2,
        openMenu_Event = 3,
        openMenu_PopupShop = 4,
        openMenu_ChangeWorld = 5,
        openMenu_Achievement = 6,
        openMenu_Relic = 7,
        openMenu_Altar = 8,
        openMenu_Collection = 9,
        max = 10,
    }

    /// <summary>One unlockable menu.</summary>
    public sealed class Data
    {
        public Type _type;
        public int _stage;
        public int _language;
        public string _objName = "";
        public SceneObject? _targetForm;
    }

    /// <summary>The world whose stages open the menus.</summary>
    public const int UnlockWorld = 1;

    /// <summary>The glow effect's object name, on a button and on the top bar's menu.</summary>
    public const string ButtonFxName = "Prefab_ButtonOpenFx";

    public readonly Dictionary<Type, Data> _openContent = new();
    public readonly Dictionary<int, Data> _openContentStageId = new();
    public bool _isInit;
    public SceneObject? _menuButtonFx;
    public SceneObject? _achievementButtonFx;
    public SceneObject? _collectionButtonFx;

    private StageManager? _stages;

    /// <summary>The stage progress the rules read: the one handed over, else the single one.</summary>
    public StageManager Stages
    {
        get => _stages ?? StageManager.Instance;
        set => _stages = value;
    }

    /// <summary>
    /// The content-unlock component of the current scene, added to its "Root" and read at once on
    /// first use; without a scene a new one, read from the default tables, that belongs to nothing.
    /// </summary>
    public static OpenContent Instance
    {
        get
        {
            var root = StateClient.Current.SceneRoot;
            if (root == null || root.IsDestroying)
            {
                var alone = new OpenContent();
                alone.Init();
                return alone;
            }
            var found = root.Get<OpenContent>();
            if (found != null) return found;
            found = root.Add<OpenContent>();
            found.Init();
            return found;
        }
    }

    // ---- the settings -------------------------------------------------------------------------

    public void Init() => Init(Stages.Tables);

    /// <summary>
    /// Reads the setting of each menu: "stage,text id,icon name". A setting that is not exactly
    /// three fields of which the first two are whole numbers is logged and leaves its menu without
    /// data, which then counts as always open. A second menu on a stage already taken keeps the
    /// first one for the stage look-up.
    /// </summary>
    public void Init(TableSet tables)
    {
        _openContent.Clear();
        _openContentStageId.Clear();
        for (var type = Type.openMenu_Tower; type < Type.max; type++)
        {
            var data = ReadSetting(tables, type);
            if (data == null)
            {
                Log.Error("open content data error - " + type);
                continue;
            }
            _openContent[type] = data;
            _openContentStageId.TryAdd(data._stage, data);
        }
        _isInit = true;
    }

    /// <summary>One menu's setting, "stage,text id,icon name" (empty fields dropped); null when it does not read so.</summary>
    private static Data? ReadSetting(TableSet tables, Type type)
    {
        var fields = tables.GameConfig(type.ToString()).Split(',', StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length != 3
            || !int.TryParse(fields[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var stage)
            || !int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var language))
            return null;
        return new Data { _type = type, _stage = stage, _language = language, _objName = fields[2].Trim() };
    }

    public Data? GetData(Type type) => _openContent.TryGetValue(type, out var d) ? d : null;

    public Data? GetData(int stage) => _openContentStageId.TryGetValue(stage, out var d) ? d : null;

    /// <summary>The menu the world-1 stage of that number opens, or <c>max</c>.</summary>
    public Type FindOpenContentType(int stage) => GetData(stage)?._type ?? Type.max;

    /// <summary>
    /// The menu is open: its setting names no opening stage (0 or less, or no readable setting), or
    /// world 1's stage of that number is cleared. Rules without a scene ask it with their own tables
    /// and stage progress.
    /// </summary>
    public static bool IsOpen(Type type, TableSet? tables = null, StageManager? stages = null) =>
        IsOpen(ReadSetting(tables ?? TableSet.Default, type), stages ?? StageManager.Instance);

    private static bool IsOpen(Data? data, StageManager stages) => data is not { _stage: > 0 } || stages.IsClear(UnlockWorld, data._stage);

    /// <summary>The menu has an opening stage and it is cleared (a menu without one never glows).</summary>
    private bool IsUnlockedByStage(Data data) => data._stage > 0 && Stages.IsClear(UnlockWorld, data._stage);

    // ---- the buttons --------------------------------------------------------------------------

    /// <summary>Where each menu's button hangs: under the main menu, its "Menu" grid, its event grid, or the top bar's menu list.</summary>
    private static SceneObject? FindButton(Type type, StateClientMenus menus) => type switch
    {
        Type.openMenu_Tower => menus.MainMenu?.Find("Menu/Tower"),
        Type.openMenu_Upgrade => menus.MainMenu?.Find("Menu/Upgrade"),
        Type.openMenu_Gatcha => menus.MainMenu?.Find("Menu/Gatcha"),
        Type.openMenu_Event => menus.MainMenu?.Find("EventBtn/Grid/Event"),
        Type.openMenu_PopupShop => menus.MainMenu?.Find("ShopBtn"),
        Type.openMenu_ChangeWorld => menus.MainMenu?.Find("WorldMapBtn"),
        Type.openMenu_Achievement => menus.TopMenuList?.Find("Grid/Achievment"),
        Type.openMenu_Relic => menus.MainMenu?.Find("Menu/Relic"),
        Type.openMenu_Altar => menus.MainMenu?.Find("Menu/Altar"),
        Type.openMenu_Collection => menus.TopMenuList?.Find("Grid/Collection"),
        _ => null,
    };

    /// <summary>
    /// Shows the button of every open menu and hides the others; the menu the last stage clear just
    /// opened stays hidden until its opening effect has played. Then the "Menu" grid lays out again
    /// and the glow effects follow. Nothing while no scene is current.
    /// </summary>
    private readonly List<UIGrid> _grids = new();

    public void UpdateUI()
    {
        if (StateClient.Current.SceneRoot == null) return;
        var menus = StateClient.Current.Menus;
        var pending = Stages._openContentType;
        for (var type = Type.openMenu_Tower; type < Type.max; type++)
        {
            // A menu without data is not managed: its button stays as the layout has it.
            if (GetData(type) is not { } data) continue;
            data._targetForm = FindButton(type, menus);
            data._targetForm?.SetActive(IsOpen(data, Stages) && type != pending);
            // Every grid holding a button that came or went lays out again, not the "Menu" grid
            // alone: the events column would otherwise leave "Special" over "Event".
            if (data._targetForm?.Parent?.Get<UIGrid>() is { } grid && !_grids.Contains(grid)) _grids.Add(grid);
        }
        if (menus.MainMenu?.Find("Menu")?.Get<UIGrid>() is { } menu && !_grids.Contains(menu)) _grids.Add(menu);
        foreach (var grid in _grids) grid.Reposition();
        _grids.Clear();
        UpdateButtonFx();
    }

    /// <summary>
    /// Makes every unlocked menu that the player has not opened yet glow (not the one whose opening
    /// effect is still due); the top bar's menu glows with the achievement and collection buttons
    /// inside it. Nothing while no scene is current.
    /// </summary>
    public void UpdateButtonFx()
    {
        if (StateClient.Current.SceneRoot == null) return;
        var menus = StateClient.Current.Menus;
        _menuButtonFx = menus.TopUI?.Find("UserInfoGroup/Menu/" + ButtonFxName);
        var pending = Stages._openContentType;
        for (var type = Type.openMenu_Tower; type < Type.max; type++)
        {
            if (GetData(type) is not { _targetForm: { } button } data) continue;
            var glow = !Option.IsOpenContent(type) && type != pending && IsUnlockedByStage(data);
            switch (type)
            {
                case Type.openMenu_Achievement or Type.openMenu_Collection:
                    var fx = button.Find(ButtonFxName);
                    fx?.SetActive(glow);
                    _menuButtonFx?.SetActive(glow);
                    if (type == Type.openMenu_Achievement) _achievementButtonFx = glow ? fx : null;
                    else _collectionButtonFx = glow ? fx : null;
                    break;
                case Type.openMenu_PopupShop:
                    foreach (var child in button.Find("Grid")?.Children ?? [])
                        child.Find(ButtonFxName)?.SetActive(glow);
                    break;
                default:
                    button.Find(ButtonFxName)?.SetActive(glow);
                    break;
            }
        }
    }

    /// <summary>Marks the menu as opened by the player (its feature popup opened) and drops its glow.</summary>
    public void SaveButtonFx(Type type)
    {
        if (Option.IsOpenContent(type)) return;
        Option.SetOpenContent(type, true);
        UpdateButtonFx();
    }

    /// <summary>Forgets that the player opened any menu (developer input).</summary>
    public void ResetButtonFx()
    {
        for (var type = Type.openMenu_Tower; type < Type.max; type++) Option.SetOpenContent(type, false);
    }

    /// <summary>The top bar's menu glows exactly while a glowing button inside its closed list cannot be seen.</summary>
    protected override void Update()
    {
        if (_menuButtonFx == null || _menuButtonFx.IsDestroying) return;
        if (_achievementButtonFx != null && !_achievementButtonFx.IsDestroying)
            _menuButtonFx.SetActive(!_achievementButtonFx.ActiveInHierarchy);
        if (_collectionButtonFx != null && !_collectionButtonFx.IsDestroying)
            _menuButtonFx.SetActive(!_collectionButtonFx.ActiveInHierarchy);
    }
}
