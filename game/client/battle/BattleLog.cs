using System.Text;
using Engine.UI;

namespace Game.Client.Battle;

/// <summary>
/// The developer's battle log (development builds only): the last lines the units, skills and
/// tower skills wrote, all of them or one side's, chosen by the filter buttons "All", "User" and
/// "Enemy". It reads the field's kept lines while it is shown.
/// </summary>
public sealed class BattleLog : Component
{
    public enum Filter { All = 0, User = 1, Enemy = 2 }

    /// <summary>Lines shown at once; older ones scroll away.</summary>
    public const int ShownLines = 18;

    public BattleField? _field;
    public Filter _filter = Filter.All;
    public UILabel? _log;
    private int _shownCount = -1;
    private readonly StringBuilder _text = new();

    public static BattleLog Get(SceneObject obj) => obj.GetOrAdd<BattleLog>();

    public void Init(BattleField field)
    {
        _field = field;
        _log = Owner.Find("Log")?.Get<UILabel>();
        if (Owner.Find("Filter") is { } filters) SceneDirector.BuildButtonMessage(filters, SelectFilter);
    }

    public void SelectFilter(SceneObject button)
    {
        if (!Enum.TryParse<Filter>(button.Name, true, out var f)) return;
        _filter = f;
        Refresh();
    }

    protected override void Update()
    {
        if (_field != null && _field._battleLog.Count != _shownCount) Refresh();
    }

    /// <summary>"|U|  " or "|E|  " before each line of the chosen side(s), newest last.</summary>
    public void Refresh()
    {
        if (_field == null) return;
        var lines = _field._battleLog;
        _shownCount = lines.Count;
        _text.Clear();
        var taken = 0;
        var start = lines.Count;
        while (start > 0 && taken < ShownLines)
        {
            start--;
            if (Shows(lines.IsUser(start))) taken++;
        }
        for (var i = start; i < lines.Count; i++)
        {
            if (!Shows(lines.IsUser(i))) continue;
            _text.Append(lines.IsUser(i) ? "|U|  " : "|E|  ").Append(lines.Text(i)).Append('\n');
        }
        _log?.SetPlainText(_text.ToString());
    }

    private bool Shows(bool isUser) => _filter == Filter.All || (_filter == Filter.User) == isUser;
}
