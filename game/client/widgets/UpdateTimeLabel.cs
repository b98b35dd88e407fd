using Engine.UI;

namespace Game.Client.Widgets;

/// <summary>
/// Shows on a label how long remains until a moment (an event's end, a shop reset, the next
/// refresh) in the language table's words, or as a clock text. Remain, Reset and Refresh labels
/// change only when <see cref="Add"/> or <see cref="UpdateTime"/> runs again; clock kinds refresh
/// themselves every <see cref="_updateSeconds"/>. A Remain label that has run out shows its end text.
/// </summary>
public class UpdateTimeLabel : Component
{
    public enum eType { None = 0, Remain = 1, Reset = 2, Refresh = 3, currentTime = 4, InstantShopTime = 5, Size = 6 }

    /// <summary>"Closed": what a Remain label shows once its moment has passed.</summary>
    public const int DefaultEndLanguageId = 57804;

    public eType _type = eType.Remain;
    public DateTime _pivotTime = DateTime.MinValue;
    public UILabel? _label;
    public float _updateSeconds = 10f;
    public float _seconds;
    public int _optionLanguageId;
    public int _endLanguageId = DefaultEndLanguageId;

    /// <summary>The label component on the object (added with the kind when missing; an existing one keeps its kind), counting to the moment, shown at once.</summary>
    public static UpdateTimeLabel Add(SceneObject obj, DateTime pivotTime, eType type)
    {
        var c = obj.Get<UpdateTimeLabel>();
        if (c == null)
        {
            c = obj.Add<UpdateTimeLabel>();
            c._type = type;
        }
        c._pivotTime = pivotTime;
        c.UpdateTime();
        return c;
    }

    public static void Remove(SceneObject obj)
    {
        var c = obj.Get<UpdateTimeLabel>();
        if (c != null) Destroy(c);
    }

    protected override void Awake() => _label ??= Owner.Get<UILabel>();

    public void UpdateSeconds(float ts) => _updateSeconds = ts;
    public void ChangeOptionLanguageId(int id) => _optionLanguageId = id;
    public void ChangeEndLanguageId(int id) => _endLanguageId = id;

    /// <summary>Shows the time left now.</summary>
    public virtual void UpdateTime()
    {
        if (_label == null || _pivotTime == DateTime.MinValue) return;
        var span = _pivotTime - Util.GetCurrentTime();
        var text = GetString(_type, span);
        if (text.Length > 0 && _optionLanguageId > 0) text = TableSet.FormatText(TableManager.String(_optionLanguageId), text);
        if (text.Length == 0 && _type == eType.Remain && span.TotalSeconds <= 0) text = TableSet.FormatText(TableManager.String(_endLanguageId));
        _label.Text = text;
    }

    /// <summary>
    /// The text of a span: Remain, Reset and Refresh in words (days, hours, minutes or "under a
    /// minute", nothing beyond 90 days or at a second or less); the other kinds "hh:mm:ss", never below zero.
    /// </summary>
    public static string GetString(eType type, TimeSpan span) => TableSet.Default.SpanText((TableSet.SpanTextType)type, span);

    /// <summary>The days text of the worded kinds (55712, 57508, 55630); 0 for the others.</summary>
    public static int GetLanguageId(eType type) => TableSet.SpanTextDaysId((TableSet.SpanTextType)type);

    protected override void Update()
    {
        switch (_type)
        {
            case eType.None or eType.Remain or eType.Reset or eType.Refresh:
                return;
            case eType.Size:
                if (_label != null && _label.Text.Length > 0) _label.Text = "";
                return;
        }
        if (_seconds <= 0f)
        {
            UpdateTime();
            _seconds = _updateSeconds;
        }
        _seconds -= Time.DeltaTime;
    }
}

/// <summary>The current game-clock time on a label, in the player's language's standard time (text 57522 before it).</summary>
public sealed class UpdateCurrentTimeLabel : UpdateTimeLabel
{
    public const int PrefixTextId = 57522;

    public static UpdateCurrentTimeLabel Add(SceneObject obj)
    {
        var c = obj.Get<UpdateCurrentTimeLabel>() ?? obj.Add<UpdateCurrentTimeLabel>();
        c._type = eType.currentTime;
        return c;
    }

    public override void UpdateTime()
    {
        if (_label == null) return;
        var time = TableManager.Get<DesignStandardTime>()?.GetStandardTime(Option.GetLanguage(), Util.GetCurrentTime(), true) ?? "";
        _label.Text = TableSet.FormatText("{0} {1}", TableManager.String(PrefixTextId), time);
    }
}
