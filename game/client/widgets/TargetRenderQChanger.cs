using Engine.Core;
using Engine.UI;

namespace Game.Client.Widgets;

/// <summary>
/// Keeps a <see cref="RenderQChanger"/>'s queue just above a widget's draw call, so an effect draws
/// over that widget and under the next: every frame (Update) or each time the widget's draw call
/// is drawn (Change). Binding another widget moves the draw-call registration to it.
/// </summary>
public sealed class TargetRenderQChanger : Component
{
    public enum Mode { Update = 0, Change = 1 }

    public Widget? _target;
    public int _renderQ = 1;
    public Mode _mode = Mode.Update;
    public RenderQChanger? _renderQChanger;

    private Widget? _registered;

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
        if (_mode == Mode.Change) Register(target);
    }

    /// <summary>Stores the offset only; the next update applies it.</summary>
    public void ChangeRenderQ(int renderQ) => _renderQ = renderQ;

    protected override void Update()
    {
        if (_mode != Mode.Update || _target == null || _renderQChanger == null) return;
        var dc = _target.DrawCall;
        if (dc != null) _renderQChanger.ChangeRenderQueue(dc.RenderQueue + _renderQ);
    }

    private void Register(Widget? target)
    {
        if (ReferenceEquals(_registered, target)) return;
        if (_registered is not null) _registered.OnRender -= OnTargetRender;
        _registered = target;
        if (target is not null) target.OnRender += OnTargetRender;
    }

    private void OnTargetRender(UIDrawCall dc) => _renderQChanger?.ChangeRenderQueue(dc.RenderQueue + _renderQ);

    protected override void OnDestroy() => Register(null);
}
