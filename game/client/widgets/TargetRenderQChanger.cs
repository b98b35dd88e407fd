using Engine.Core;
using Engine.UI;

namespace Game.Client.Widgets;

/// <summary>
/// Keeps a <see cref="RenderQChanger"/>'s queue just above a widget's draw call, so an effect draws
/// over that widget and under the next: while enabled on an active object (Update) or always (Change),
/// each time the widget's draw call is drawn the queue the next frame draws with is set. Binding
/// another widget moves the follow to it. An Update one is applied at once when it is shown, from the
/// widget's last draw, as a frame's update reading that draw would; it is never walked each frame,
/// as the battles place thousands of them.
/// </summary>
public sealed class TargetRenderQChanger : Component, IDrawFollower
{
    public enum Mode { Update = 0, Change = 1 }

    public Widget? _target;
    public int _renderQ = 1;
    public Mode _mode = Mode.Update;
    public RenderQChanger? _renderQChanger;

    private Widget? _registered;

    int IDrawFollower.FollowIndex { get; set; } = -1;

    public static TargetRenderQChanger Get(SceneObject obj) => obj.GetOrAdd<TargetRenderQChanger>();

    /// <summary>Every changer under the object, inactive ones included, follows the widget with this offset.</summary>
    public static void BuildTargetRenderQ(SceneObject obj, Widget? target, int renderQ)
    {
        // Walked in place: effects are placed hit after hit and should not leave lists behind.
        if (!obj.IsAlive) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is RenderQChanger c && c.IsAlive)
            {
                Get(c.Owner).SetTarget(target, renderQ);
                break;
            }
        for (var i = 0; i < obj.ChildCount; i++) BuildTargetRenderQ(obj.GetChild(i), target, renderQ);
    }

    /// <summary>The same, each changer keeping its own offset.</summary>
    public static void BuildTargetRenderQ(SceneObject obj, Widget? target)
    {
        foreach (var c in obj.GetAllInChildren<RenderQChanger>(includeInactive: true)) Get(c.Owner).SetTarget(target);
    }

    protected override void Awake()
    {
        _renderQChanger ??= Owner.Get<RenderQChanger>();
        if (_mode == Mode.Change && _target != null) SetTarget(_target, _renderQ);
    }

    public void SetTarget(Widget? target) => SetTarget(target, _renderQ);

    public void SetTarget(Widget? target, int renderQ)
    {
        _target = target;
        _renderQ = renderQ;
        _renderQChanger = RenderQChanger.Get(Owner);
        _renderQChanger.ForceInit();
        var dc = target?.DrawCall;
        _renderQChanger.ChangeRenderQueue(dc != null ? dc.RenderQueue + renderQ : UIQueuedDrawer.NoDrawCallQueue);
        if (_mode == Mode.Change || IsActiveAndEnabled) Register(target);
    }

    /// <summary>Stores the offset only; the widget's next draw applies it.</summary>
    public void ChangeRenderQ(int renderQ) => _renderQ = renderQ;

    protected override void OnEnable()
    {
        if (_mode != Mode.Update) return;
        Register(_target);
        Follow();
    }

    // A hidden one follows nothing, so pooled copies cost their last widget nothing while they wait.
    protected override void OnDisable()
    {
        if (_mode == Mode.Update) Register(null);
    }

    private void Follow()
    {
        if (_target == null || _renderQChanger == null) return;
        var dc = _target.DrawCall;
        if (dc != null) _renderQChanger.ChangeRenderQueue(dc.RenderQueue + _renderQ);
    }

    private void Register(Widget? target)
    {
        if (ReferenceEquals(_registered, target)) return;
        _registered?.RemoveFollower(this);
        _registered = target;
        target?.AddFollower(this);
    }

    void IDrawFollower.TargetDrawn(UIDrawCall dc) => _renderQChanger?.ChangeRenderQueue(dc.RenderQueue + _renderQ);

    protected override void OnCloned(CloneMap map)
    {
        // The copy follows on its own once it is shown or bound.
        _registered = null;
        ((IDrawFollower)this).FollowIndex = -1;
    }

    protected override void OnDestroy() => Register(null);
}
