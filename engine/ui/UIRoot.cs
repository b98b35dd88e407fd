using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Content drawn among the widgets at a render queue of its own, usually a widget's draw call plus
/// an offset (a figure, a particle effect). At an equal queue it draws before the draw call, so
/// "target + 1" lands over the target's draw call and under the next one.
/// </summary>
public abstract class UIQueuedDrawer : Component
{
    /// <summary>The widget whose draw call this follows; none makes the material's queue (or <see cref="QueueOffset"/>) the queue itself.</summary>
    public Widget? Target { get; set; }

    public int QueueOffset { get; set; } = 1;

    /// <summary>The queue used when the target was not drawn.</summary>
    public const int NoDrawCallQueue = 2000;

    /// <summary>The material several drawers may share (a figure's own copy, a layout's material).</summary>
    public Material? SharedMaterial { get; set; }

    /// <summary>This drawer's own material; when set it wins over the shared one.</summary>
    public Material? Material { get; set; }

    /// <summary>The material that places the drawer when it follows no widget.</summary>
    public Material? ActiveMaterial => Material ?? SharedMaterial;

    /// <summary>The panel this drawer sat in during the last frame; its clipping cuts the drawer too.</summary>
    public UIPanel? Panel { get; internal set; }

    /// <summary>The queue this frame (set while the root builds the frame).</summary>
    public virtual int RenderQueue =>
        Target is null ? ActiveMaterial?.RenderQueue ?? QueueOffset
        : Target.DrawCall != null ? Target.DrawCall.RenderQueue + QueueOffset
        : NoDrawCallQueue;

    /// <summary>The queue it drew at in the last frame (its own, held within its home panel).</summary>
    public int DrawnQueue { get; internal set; }

    public abstract void DrawContent(DrawList list);
}

/// <summary>
/// The top of an interface tree: each frame it gathers the panels and widgets under it, sorts them
/// (panel depth, then widget depth, then hierarchy order), groups them into draw calls with render
/// queues and writes the drawing commands. Add a <see cref="UICamera"/> beside it for touches.
/// </summary>
public sealed class UIRoot : Component, IDrawSource
{
    public const int DesignWidth = 1280;
    public const int DesignHeight = 720;
    public const int FirstRenderQueue = 3000;

    private readonly List<UIPanel> _panels = new();
    private readonly List<UIQueuedDrawer> _drawers = new();
    private readonly List<UIDrawCall> _drawCalls = new();
    private readonly Stack<UIDrawCall> _pool = new();
    private readonly List<(int Queue, int Kind, int Seq, object Item)> _order = new();
    private readonly UIDrawContext _ctx = new();
    private readonly List<Widget> _drawn = new();
    private readonly UIPanel _implicitPanel = new();
    private int _seq;
    // Numbers every build of every root, so a panel knows whether its end queue is this frame's.
    private static int s_builds;
    private int _build;

    /// <summary>Every draw call of the last frame, in drawing order.</summary>
    public IReadOnlyList<UIDrawCall> DrawCalls => _drawCalls;

    /// <summary>Panels of the last frame in drawing order.</summary>
    public IReadOnlyList<UIPanel> Panels => _panels;

    /// <summary>
    /// The scene's interface: the roots that <see cref="JoinsHost"/> draw among its panels. Where
    /// several are enabled (a scene change) the first to draw hosts.
    /// </summary>
    public bool IsHost { get; set; }

    /// <summary>
    /// A root that outlives the scenes (a ticker): while a host is enabled its panels sort among
    /// the host's by depth, as if it hung under it, instead of drawing over everything after it.
    /// Without a host it draws itself.
    /// </summary>
    public bool JoinsHost { get; set; }

    /// <summary>The enabled host root of this root's world, or none.</summary>
    public UIRoot? Host()
    {
        var sources = World.DrawSources;
        for (var i = 0; i < sources.Count; i++)
            if (sources[i] is UIRoot { IsHost: true, JoinsHost: false } r && r.IsActiveAndEnabled) return r;
        return null;
    }

    /// <summary>Creates a root object with a root and an interface camera.</summary>
    public static UIRoot Create(string name = "UIRoot", SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent);
        var root = o.Add<UIRoot>();
        o.Add<UICamera>();
        return root;
    }

    protected override void OnEnable() => World.AddDrawSource(this);
    protected override void OnDisable() => World.RemoveDrawSource(this);

    public void Collect(DrawList list)
    {
        // The host draws a joining root's panels in their place among its own.
        if (JoinsHost && Host() != null) return;
        Gather();
        Build();
        Emit(list);
    }

    /// <summary>Sorts and numbers the draw calls without drawing (tests, hit tests before the first frame).</summary>
    public void Refresh()
    {
        Gather();
        Build();
    }

    private void Gather()
    {
        foreach (var p in _panels) p.Widgets.Clear();
        _panels.Clear();
        _drawers.Clear();
        _seq = 0;
        // Widgets outside any panel of their own belong to a panel the root keeps for them.
        var rootPanel = Owner.Get<UIPanel>();
        UIPanel? current = null;
        if (rootPanel == null || !rootPanel.Enabled)
        {
            current = _implicitPanel;
            if (!_implicitPanel.IsAttached) _implicitPanel.Owner = Owner;
            _implicitPanel.Widgets.Clear();
            _implicitPanel.CollectIndex = _seq++;
            _implicitPanel.ParentPanel = null;
            _panels.Add(_implicitPanel);
        }
        Walk(Owner, current);
        if (!IsHost || JoinsHost || !ReferenceEquals(Host(), this)) return;
        var sources = World.DrawSources;
        for (var i = 0; i < sources.Count; i++)
            if (sources[i] is UIRoot { JoinsHost: true } guest && guest.IsActiveAndEnabled) Walk(guest.Owner, current);
    }

    private void Walk(SceneObject o, UIPanel? current)
    {
        if (!o.ActiveInHierarchy || o.Destroyed) return;
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UIPanel p && p.Enabled && !p.Destroyed)
            {
                p.ParentPanel = current == _implicitPanel ? null : current;
                p.CollectIndex = _seq++;
                p.Widgets.Clear();
                _panels.Add(p);
                current = p;
                break;
            }
        }
        // Objects on a layer that a world camera draws are its to draw.
        var worldDrawn = UIWorldCamera.Draws(o.Layer);
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Destroyed || !c.Enabled || worldDrawn) continue;
            if (c is Widget w)
            {
                if (current == null) continue;
                w.Panel = current;
                current.Widgets.Add(w);
            }
            else if (c is UIQueuedDrawer d)
            {
                d.Panel = current;
                _drawers.Add(d);
            }
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], current);
    }

    private static readonly Comparison<UIPanel> PanelOrder = (a, b) =>
        a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.CollectIndex.CompareTo(b.CollectIndex);

    private void Build()
    {
        foreach (var dc in _drawCalls) { dc.WidgetList.Clear(); _pool.Push(dc); }
        _drawCalls.Clear();
        _build = ++s_builds;
        // Widgets that left the tree or were hidden since last frame are no longer drawn.
        foreach (var w in _drawn) { w.DrawCall = null; w.IsVisible = false; }
        _drawn.Clear();
        _panels.Sort(PanelOrder);
        var queue = FirstRenderQueue;
        foreach (var p in _panels)
        {
            p.DrawCallList.Clear();
            p.FinalAlpha = p.Alpha * (p.ParentPanel?.FinalAlphaChain() ?? 1f);
            UIPanel.ComputeWorldClip(p);
            if (p.RenderQueue == UIRenderQueue.StartAt) queue = p.StartingRenderQueue;
            SortWidgets(p.Widgets);
            UIDrawCall? dc = null;
            foreach (var w in p.Widgets)
            {
                w.DrawCall = null;
                w.Prepare();
                w.FinalAlpha = w.Alpha * p.FinalAlpha;
                var visible = w.FinalAlpha > 0.001f && w.Width > 0 && w.Height > 0
                              && (!p.HasWorldClip || UIPanel.Overlaps(w, p.WorldClipMin, p.WorldClipMax));
                w.IsVisible = visible;
                if (!visible) continue;
                var key = w.MaterialKey;
                if (dc == null || dc.MaterialKey != key)
                {
                    dc = _pool.Count > 0 ? _pool.Pop() : new UIDrawCall();
                    dc.Panel = p;
                    dc.MaterialKey = key;
                    dc.Index = p.DrawCallList.Count;
                    dc.RenderQueue = queue++;
                    p.DrawCallList.Add(dc);
                    _drawCalls.Add(dc);
                }
                dc.WidgetList.Add(w);
                w.DrawCall = dc;
                _drawn.Add(w);
            }
            p.EndQueue = queue;
            p.BuiltIn = _build;
        }
    }

    /// <summary>
    /// The queue a drawer takes among the draw calls: its own, but never past the end of its home
    /// panel (the panel of the widget it follows, else the one it sits in). A figure placed some
    /// draw calls over a field widget stays within the field and under the panels drawn after it
    /// (a menu, a popup), however many draw calls the field made.
    /// </summary>
    private int DrawerQueue(UIQueuedDrawer d)
    {
        var q = d.RenderQueue;
        var home = d.Target?.DrawCall?.Panel ?? d.Panel;
        if (home != null && home.BuiltIn == _build && q > home.EndQueue) q = home.EndQueue;
        d.DrawnQueue = q;
        return q;
    }

    private static void SortWidgets(List<Widget> widgets)
    {
        // Insertion sort keeps hierarchy order among equal depths and is quick on nearly sorted lists.
        for (var i = 1; i < widgets.Count; i++)
        {
            var w = widgets[i];
            var j = i - 1;
            while (j >= 0 && widgets[j].Depth > w.Depth) { widgets[j + 1] = widgets[j]; j--; }
            widgets[j + 1] = w;
        }
    }

    private void Emit(DrawList list)
    {
        _order.Clear();
        var seq = 0;
        foreach (var dc in _drawCalls) _order.Add((dc.RenderQueue, 1, seq++, dc));
        foreach (var d in _drawers) _order.Add((DrawerQueue(d), 0, seq++, d));
        if (_drawers.Count > 0)
            _order.Sort(static (a, b) => a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue)
                : a.Kind != b.Kind ? a.Kind.CompareTo(b.Kind) : a.Seq.CompareTo(b.Seq));
        // Draw calls of one panel that follow each other share one clip, as the clip is the same.
        UIPanel? clipped = null;
        foreach (var (_, _, _, item) in _order)
        {
            if (item is UIQueuedDrawer d)
            {
                // A drawer inside a clipping panel is cut like the panel's widgets.
                var dp = d.Panel is { HasWorldClip: true } ? d.Panel : null;
                if (clipped != dp)
                {
                    if (clipped != null) list.PopClip();
                    clipped = null;
                    if (dp != null) { PushPanelClip(list, dp); clipped = dp; }
                }
                try { d.DrawContent(list); }
                catch (Exception e) { EngineLog.Error($"drawing of {d.GetType().Name} on '{d.Owner.Path}' failed: {e.Message}"); }
                continue;
            }
            var dc = (UIDrawCall)item;
            var p = dc.Panel;
            if (clipped != p)
            {
                if (clipped != null) { list.PopClip(); clipped = null; }
                if (p.HasWorldClip)
                {
                    PushPanelClip(list, p);
                    clipped = p;
                }
            }
            foreach (var w in dc.WidgetList)
            {
                _ctx.Set(list, w.Owner.LocalToWorld, p.FinalAlpha);
                try { w.Fill(_ctx); }
                catch (Exception e) { EngineLog.Error($"drawing of {w.GetType().Name} on '{w.Owner.Path}' failed: {e.Message}"); }
            }
            foreach (var w in dc.WidgetList) w.RaiseRender(dc);
        }
        if (clipped != null) list.PopClip();
    }

    private static void PushPanelClip(DrawList list, UIPanel p)
    {
        var size = Vector2.Max(Vector2.Zero, p.WorldClipMax - p.WorldClipMin);
        list.PushClip(p.WorldClipMin.X, p.WorldClipMin.Y, size.X, size.Y, p.WorldSoftness.X, p.WorldSoftness.Y);
    }
}

internal static class PanelAlpha
{
    public static float FinalAlphaChain(this UIPanel p)
    {
        var a = 1f;
        for (var q = p; q != null; q = q.ParentPanel) a *= q.Alpha;
        return a;
    }
}
