using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Screens;

/// <summary>
/// The ticker of the server's notices across the top of the screen: each notice crosses three
/// times, 15 seconds a pass, one notice after another, and a notice is shown at most once while the
/// game runs however often the server repeats it. It survives scene changes.
/// </summary>
public sealed class NoticeMsg : Component
{
    public const string TemplateFolder = "Common/";
    public const string TemplateName = "Prefab_NoticeMsg";
    public const float PassSeconds = 15f;
    public const float DesignWidth = 1280f;

    private static NoticeMsg? _instance;
    private World? _world;

    public readonly Dictionary<int, NoticeInfo> _readList = new();
    public NoticeInfo? _workData;
    public readonly Queue<NoticeInfo> _workQueue = new();
    public UISprite? _background;
    public UILabel? _msg;
    public float _width;
    public float _widthHalf;
    public int _showCount;

    /// <summary>A battle is on screen: the ticker stands still out of sight until it ends.</summary>
    public bool _held;

    /// <summary>The ticker, made on first use on a root of its own that outlives the scenes.</summary>
    public static NoticeMsg Instance
    {
        get
        {
            if (_instance != null && _instance.IsAlive && ReferenceEquals(_instance._world, World.Current)) return _instance;
            var root = new SceneObject("Notice") { Layer = SceneBase.UILayer };
            SceneObject.KeepAcrossScenes(root);
            // Drawn among the scene's panels: over the menus, under the popups.
            root.Add<UIRoot>().JoinsHost = true;
            var obj = ResManager.GetObject_Inst(TemplateFolder, TemplateName, root);
            if (obj == null)
            {
                Log.Error($"the ticker template {TemplateFolder}{TemplateName} is missing: notices are kept but not shown");
                obj = new SceneObject(TemplateName, root) { Layer = SceneBase.UILayer };
            }
            obj.Name = nameof(NoticeMsg);
            _instance = obj.Add<NoticeMsg>();
            _instance._world = World.Current;
            _instance.Init();
            return _instance;
        }
    }

    /// <summary>The ticker when one was made in this run.</summary>
    public static NoticeMsg? Existing => _instance != null && _instance.IsAlive && World.HasCurrent && ReferenceEquals(_instance._world, World.Current) ? _instance : null;

    public void Init()
    {
        var letterBox = SceneDirector.GetLetterBox();
        _width = letterBox != null && letterBox.IsLetterBox() && letterBox.IsHorizontal() ? letterBox.GetLetterBoxActiveSize() : DesignWidth;
        _width += 10;
        _widthHalf = _width / 2;
        _background = Owner.Find("Background")?.Get<UISprite>();
        if (_background != null) _background.Width = (int)_width;
        if (Owner.Get<UIPanel>() is { Clips: true } panel)
            panel.ClipRegion = panel.ClipRegion with { Z = (int)_width };
        _msg = Owner.Find("Background/Msg")?.Get<UILabel>();
        _readList.Clear();
        Hide();
    }

    /// <summary>The notices of a notice answer.</summary>
    public static void Add(IEnumerable<NoticeInfo?> list)
    {
        var ticker = Instance;
        foreach (var n in list)
            if (n != null) ticker.Add(n);
    }

    /// <summary>Queues a notice whose index was not accepted before.</summary>
    public void Add(NoticeInfo notice)
    {
        if (!_readList.TryAdd(notice._idx, notice)) return;
        _workQueue.Enqueue(notice);
    }

    protected override void Update()
    {
        // Its strip would cross the battle's field, where flying enemies pass: over a battle the
        // notice on screen stops where it is, hidden, and no other starts; both go on afterwards.
        var held = SceneDirector.GetCurScene() is BattleScene;
        if (held != _held)
        {
            _held = held;
            _background?.Owner.SetActive(!held && _workData != null);
            // A pass that ended just as the battle began is run again rather than left standing.
            if (!held && _workData != null && _msg?.Owner.Get<TweenPosition>() is { Enabled: false }) Rewind();
        }
        if (held) return;
        if (_workData == null && _workQueue.Count > 0) ShowNotice(_workQueue.Dequeue());
    }

    public void ShowNotice(NoticeInfo notice)
    {
        _workData = notice;
        _background?.Owner.SetActive(true);
        _showCount = 2;
        if (_msg == null) return;
        _msg.SetPlainText(notice._msg);
        _msg.Overflow = UILabelOverflow.ResizeFreely;
        _msg.SetSize(2, _msg.Height);
        // Reading the printed size lays the text out and fits the label to it.
        _ = _msg.PrintedSize;
        var tween = UITweener.Begin<TweenPosition>(_msg.Owner, PassSeconds);
        tween.From = new Vector3(_widthHalf, 0, 0);
        tween.To = new Vector3(-(_widthHalf + _msg.Width), 0, 0);
        tween.Method = UITweenMethod.Linear;
        tween.SetOnFinished(Finish);
        tween.Sample(0f, false);
    }

    public void Finish()
    {
        _showCount--;
        if (_showCount >= 0)
        {
            Invoke(nameof(Rewind), 0f);
            return;
        }
        HideNotice();
    }

    /// <summary>Another pass of the same notice.</summary>
    public void Rewind()
    {
        if (_msg == null || !_msg.Owner.ActiveInHierarchy) return;
        var tween = _msg.Owner.Get<TweenPosition>();
        if (tween == null) return;
        tween.ResetToBeginning();
        tween.PlayForward();
    }

    /// <summary>Only the strip hides: the ticker itself keeps watching its queue.</summary>
    public void HideNotice()
    {
        _workData = null;
        _background?.Owner.SetActive(false);
    }

    /// <summary>Ends the notice on screen and hides the ticker.</summary>
    public static void Hide() => Existing?.HideNotice();
}
