using Engine.UI;

namespace Game.Client.Battle;

/// <summary>
/// The bonus rows of a battle: each hero's own, a list per side fixed when the battle is set up
/// (the player's account-wide rows; none for the enemies), and the timed modifiers that wave
/// firings lay on both sides, shown as buff icons named by their index.
/// </summary>
public sealed class BattleContentsFunction : Component, IBattleBonusSource
{
    public enum Team { User = 0, Enemy = 1 }

    public const string IconFolder = "Battle/Prefab/";
    public const string IconName = "Prefab_BattleBuffIcon";

    /// <summary>One active wave modifier: its own record (function, condition, value), seconds active and its duration (0 or less: never ends).</summary>
    public sealed class EnemyPatternContentsFunction
    {
        public ContentsFunctionData _data = new();
        public float _time;
        public float _timeMax;
    }

    public readonly Dictionary<Team, List<ContentsFunctionData>> _battleContentsFunctionData = new();
    public readonly List<EnemyPatternContentsFunction> _enemyPatternContentsFunction = new();
    private readonly List<ContentsFunctionData> _noted = new();
    public Template? _icon;
    public UIGrid? _buffGrid;
    public BattleData? _battleData;

    public void Init(BattleData battle, UIGrid? grid, IEnumerable<ContentsFunctionData> userRows)
    {
        _battleData = battle;
        _buffGrid = grid;
        if (grid != null) ClearChildren(grid.Owner);
        _icon = ResManager.GetObject(IconFolder, IconName);
        _battleContentsFunctionData[Team.User] = new List<ContentsFunctionData>(userRows);
        _battleContentsFunctionData[Team.Enemy] = new List<ContentsFunctionData>();
        _version++;
    }

    // Each hero's rows are gathered once and kept until the wave modifiers change: a stat is looked
    // up many times a frame, and the rows stay the same between firings.
    private sealed class Rows
    {
        public readonly List<ContentsFunctionData> List = new();
        public int Version = -1;
    }

    private readonly Dictionary<Character, Rows> _rows = new(ReferenceEqualityComparer.Instance);
    private readonly Rows _sideRows = new();
    private int _version;

    /// <summary>
    /// The hero's own rows, its side's list, then every active wave modifier; for no hero the player
    /// side's. The list is the battle's own, kept between calls: read it, never change it.
    /// </summary>
    public List<ContentsFunctionData> GetContentsFunction(Character? hero)
    {
        Rows rows;
        if (hero == null) rows = _sideRows;
        else if (!_rows.TryGetValue(hero, out rows!)) _rows[hero] = rows = new Rows();
        if (rows.Version == _version && (hero == null || hero._isInitBaseContentsFunction)) return rows.List;
        var list = rows.List;
        list.Clear();
        if (hero != null) list.AddRange(hero.GetContentsFunctionList(_battleData?._stats ?? StatContext.Client));
        var team = hero == null || hero._isUser ? Team.User : Team.Enemy;
        if (_battleContentsFunctionData.TryGetValue(team, out var side)) list.AddRange(side);
        foreach (var m in _enemyPatternContentsFunction) list.Add(m._data);
        rows.Version = _version;
        return list;
    }

    /// <summary>
    /// A wave firing's rows: an active modifier of the same function and condition takes the new
    /// value and starts again unless it is the stronger (larger magnitude); rows that matched none
    /// join as new modifiers.
    /// </summary>
    public void AddEnemyPatternContentsFunction(IReadOnlyList<ContentsFunctionData> rows, float contentsFunctionTime)
    {
        _noted.Clear();
        var active = _enemyPatternContentsFunction.Count;
        foreach (var row in rows)
        {
            var matched = false;
            for (var i = 0; i < active; i++)
            {
                var m = _enemyPatternContentsFunction[i];
                if (m._data._designId != row._designId || m._data._condition != row._condition) continue;
                matched = true;
                if (Math.Abs(m._data._value) > Math.Abs(row._value)) continue;
                m._data._value = row._value;
                m._time = 0f;
                m._timeMax = contentsFunctionTime;
            }
            if (!matched) _noted.Add(row);
        }
        if (_noted.Count > 0) _version++;
        foreach (var row in _noted)
            _enemyPatternContentsFunction.Add(new EnemyPatternContentsFunction
            {
                _data = new ContentsFunctionData { _designId = row._designId, _condition = row._condition, _value = row._value },
                _timeMax = contentsFunctionTime,
            });
        UpdateEnemyPatternContentsFunctionData();
    }

    protected override void Update()
    {
        if (_battleData == null || !_battleData.IsAlive || !_battleData._isPlay) return;
        UpdateEnemyPatternContentsFunctionTime(Time.DeltaTime);
    }

    /// <summary>Timers in battle time; the expired go and the icons are rebuilt when any went.</summary>
    public void UpdateEnemyPatternContentsFunctionTime(float delta)
    {
        var removed = 0;
        foreach (var m in _enemyPatternContentsFunction)
            if (m._timeMax > 0f) m._time += delta;
        removed = _enemyPatternContentsFunction.RemoveAll(m => m._timeMax > 0f && m._timeMax <= m._time);
        if (removed == 0) return;
        _version++;
        UpdateEnemyPatternContentsFunctionData();
    }

    /// <summary>One icon per modifier, named by its index, with the function's sprite.</summary>
    public void UpdateEnemyPatternContentsFunctionData()
    {
        if (_buffGrid == null) return;
        ClearChildren(_buffGrid.Owner);
        if (_enemyPatternContentsFunction.Count == 0 || _icon == null) return;
        var functions = TableManager.Get<DesignContentsFunction>();
        for (var i = 0; i < _enemyPatternContentsFunction.Count; i++)
        {
            var obj = _icon.Instantiate(_buffGrid.Owner, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var design = functions?.GetData(_enemyPatternContentsFunction[i]._data._designId);
            var sprite = obj.GetInChildren<UISprite>(true);
            if (design != null && sprite != null) ResManager.SetAtlas(sprite, design._sprite);
        }
        _buffGrid.Reposition();
        SceneDirector.BuildButtonMessage(_buffGrid.Owner, SelectBuffIcon);
    }

    private static void ClearChildren(SceneObject parent)
    {
        for (var i = parent.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(parent.GetChild(i));
    }

    /// <summary>The modifier last pressed.</summary>
    public EnemyPatternContentsFunction? _selected;

    /// <summary>An icon press opens the modifier's information; ignored when it expired meanwhile.</summary>
    public void SelectBuffIcon(SceneObject button)
    {
        _selected = IconModifier(button.Name);
        if (_selected != null) PopupManager.Instance.Show<PopupBattleBuffInfo>()?.InitPopup(_selected);
    }

    /// <summary>The modifier an icon name stands for; null when it expired meanwhile.</summary>
    public EnemyPatternContentsFunction? IconModifier(string name)
    {
        if (!int.TryParse(name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var i)) return null;
        return i >= 0 && i < _enemyPatternContentsFunction.Count ? _enemyPatternContentsFunction[i] : null;
    }
}

/// <summary>The fixed places of a battle: the party by slot on the tower's floors, the heights of ground and air enemies.</summary>
public sealed class BattlePosition : Component
{
    public readonly System.Numerics.Vector2[] _userGroundPos =
    [
        new(374, -122), new(212, -122), new(50, -122),
        new(374, 108), new(212, 108), new(50, 108),
        new(374, 340), new(212, 340), new(50, 340),
    ];

    public readonly float[] _groundPos = [-80, -95, -110, -125, -140, -155, -170, -185, -200];

    public readonly float[] _airPos = [200, 190, 180, 175, 170];
}
