using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>One pointer as the interface sees it: -1 left, -2 right, -3 middle mouse button, 0 and up fingers.</summary>
public sealed class UITouch
{
    public int Id { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 StartPosition { get; internal set; }
    /// <summary>Movement since the last event.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>The object whose collider took the press.</summary>
    public SceneObject? Pressed { get; internal set; }
    public double PressTime { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>False once the touch moved beyond the click distance or a long press fired.</summary>
    public bool IsClick { get; internal set; } = true;
    public bool LongPressed { get; internal set; }
    public bool IsMouse => Id < 0;
}

public interface IUIPressHandler { void OnPress(UITouch touch, bool pressed); }
public interface IUIClickHandler { void OnClick(UITouch touch); }
public interface IUIDragHandler
{
    void OnDragStart(UITouch touch);
    void OnDrag(UITouch touch, Vector2 delta);
    void OnDragEnd(UITouch touch);
}
public interface IUILongPressHandler { void OnLongPress(UITouch touch); }
public interface IUIScrollHandler { void OnScroll(float delta); }

/// <summary>A hit area for touches. A box of zero size takes the size of the widget on its object.</summary>
public sealed class BoxCollider : Component
{
    public Vector2 Center { get; set; }
    public Vector2 Size { get; set; }

    /// <summary>The size used for hits: its own, else the object's widget's, else zero.</summary>
    public Vector2 EffectiveSize
    {
        get
        {
            if (Size != Vector2.Zero) return Size;
            var w = Owner.Get<Widget>();
            return w == null ? Vector2.Zero : new Vector2(w.Width, w.Height);
        }
    }

    /// <summary>The centre used for hits: its own, or the widget's rectangle centre when sized from it.</summary>
    public Vector2 EffectiveCenter
    {
        get
        {
            if (Size != Vector2.Zero) return Center;
            var w = Owner.Get<Widget>();
            if (w == null) return Center;
            var r = w.LocalRect;
            return Center + new Vector2(r.X + r.Z / 2, r.Y + r.W / 2);
        }
    }

    /// <summary>Makes the box match the widget on its object.</summary>
    public void FitToWidget()
    {
        var w = Owner.Get<Widget>();
        if (w == null) return;
        var r = w.LocalRect;
        Size = new Vector2(r.Z, r.W);
        Center = new Vector2(r.X + r.Z / 2, r.Y + r.W / 2);
    }

    public bool Contains(Vector2 world)
    {
        var s = EffectiveSize;
        if (s.X <= 0 || s.Y <= 0) return false;
        var l = Owner.InverseTransformPoint(new Vector3(world, 0));
        var c = EffectiveCenter;
        return MathF.Abs(l.X - c.X) <= s.X / 2 && MathF.Abs(l.Y - c.Y) <= s.Y / 2;
    }
}

/// <summary>Delegates for objects without a component of their own to take events.</summary>
public sealed class UIEventListener : Component, IUIPressHandler, IUIClickHandler, IUIDragHandler, IUILongPressHandler, IUIScrollHandler
{
    public Action<SceneObject, bool>? OnPressed;
    public Action<SceneObject>? OnClicked;
    public Action<SceneObject, Vector2>? OnDragged;
    public Action<SceneObject>? OnLongPressed;
    public Action<SceneObject, float>? OnScrolled;

    public static UIEventListener Get(SceneObject o) => o.GetOrAdd<UIEventListener>();

    void IUIPressHandler.OnPress(UITouch touch, bool pressed) => OnPressed?.Invoke(Owner, pressed);
    void IUIClickHandler.OnClick(UITouch touch) => OnClicked?.Invoke(Owner);
    void IUIDragHandler.OnDragStart(UITouch touch) { }
    void IUIDragHandler.OnDrag(UITouch touch, Vector2 delta) => OnDragged?.Invoke(Owner, delta);
    void IUIDragHandler.OnDragEnd(UITouch touch) { }
    void IUILongPressHandler.OnLongPress(UITouch touch) => OnLongPressed?.Invoke(Owner);
    void IUIScrollHandler.OnScroll(float delta) => OnScrolled?.Invoke(Owner, delta);

    protected override void OnCloned(CloneMap map)
    {
        OnPressed = null; OnClicked = null; OnDragged = null; OnLongPressed = null; OnScrolled = null;
    }
}

/// <summary>
/// The orthographic interface camera on the 1280 x 720 design canvas (origin at the centre, y up)
/// and the event system: each frame it sends press, release, click, drag, long press and wheel to
/// the topmost collider under each touch. Several roots with cameras share one dispatch: a root
/// enabled later draws later and lies above; inside a root, panel depth and then widget depth
/// decide.
/// </summary>
public sealed class UICamera : Component
{
    private static readonly List<UICamera> Cameras = new();
    private readonly Dictionary<int, UITouch> _touches = new();
    private static readonly List<(BoxCollider Collider, int Camera, int PanelDepth, int WidgetDepth, int Order)> Hits = new();

    /// <summary>A press that moves farther than this (design units) is no click: mouse.</summary>
    public float MouseClickDistance { get; set; } = 10f;

    /// <summary>A press that moves farther than this is no click: finger.</summary>
    public float TouchClickDistance { get; set; } = 40f;

    /// <summary>Movement before drag events start.</summary>
    public float DragThreshold { get; set; } = 4f;

    /// <summary>Holding still this long (real seconds) sends one long press.</summary>
    public float LongPressSeconds { get; set; } = 0.5f;

    public Vector2 DesignSize { get; set; } = new(UIRoot.DesignWidth, UIRoot.DesignHeight);

    /// <summary>The touch whose event is being sent, for handlers that want its id.</summary>
    public static UITouch? CurrentTouch { get; private set; }
    public static int CurrentTouchId => CurrentTouch?.Id ?? -1;

    /// <summary>The most recently enabled camera of the running world.</summary>
    public static UICamera? Main
    {
        get
        {
            if (!World.HasCurrent) return null;
            var w = World.Current;
            for (var i = Cameras.Count - 1; i >= 0; i--)
                if (Cameras[i].Owner.World == w) return Cameras[i];
            return null;
        }
    }

    public IReadOnlyDictionary<int, UITouch> ActiveTouches => _touches;

    protected override void OnEnable() => Cameras.Add(this);
    protected override void OnDisable()
    {
        Cameras.Remove(this);
        _touches.Clear();
    }

    // ---- camera ----------------------------------------------------------------------------

    /// <summary>Window pixels (top-left origin) to design units for a letterboxed window of that size.</summary>
    public Vector2 ScreenToWorld(Vector2 screen, Vector2 screenSize)
    {
        var scale = MathF.Min(screenSize.X / DesignSize.X, screenSize.Y / DesignSize.Y);
        var offset = (screenSize - DesignSize * scale) / 2f;
        var p = (screen - offset) / scale;
        return new Vector2(p.X - DesignSize.X / 2f, DesignSize.Y / 2f - p.Y);
    }

    public Vector2 WorldToScreen(Vector2 world, Vector2 screenSize)
    {
        var scale = MathF.Min(screenSize.X / DesignSize.X, screenSize.Y / DesignSize.Y);
        var offset = (screenSize - DesignSize * scale) / 2f;
        return offset + new Vector2(world.X + DesignSize.X / 2f, DesignSize.Y / 2f - world.Y) * scale;
    }

    // ---- hit tests -------------------------------------------------------------------------

    /// <summary>The object of the topmost enabled collider under a world point, over every camera of this world.</summary>
    public SceneObject? Raycast(Vector2 world)
    {
        Hits.Clear();
        var order = 0;
        var index = 0;
        foreach (var cam in Cameras)
        {
            if (cam.Owner.World != Owner.World) continue;
            cam.CollectHits(cam.Owner, world, null, index++, ref order);
        }
        // The interface lies over the world: only where it has nothing do world cameras look.
        if (Hits.Count == 0) return UIWorldCamera.RaycastAll(world);
        var best = Hits[0];
        foreach (var h in Hits)
        {
            var c = h.Camera != best.Camera ? h.Camera.CompareTo(best.Camera)
                : h.PanelDepth != best.PanelDepth ? h.PanelDepth.CompareTo(best.PanelDepth)
                : h.WidgetDepth != best.WidgetDepth ? h.WidgetDepth.CompareTo(best.WidgetDepth)
                : h.Order.CompareTo(best.Order);
            if (c > 0) best = h;
        }
        Hits.Clear();
        return best.Collider.Owner;
    }

    private void CollectHits(SceneObject o, Vector2 world, UIPanel? panel, int camera, ref int order)
    {
        if (!o.ActiveInHierarchy || o.Destroyed) return;
        var p = o.Get<UIPanel>();
        if (p != null && p.Enabled)
        {
            p.ParentPanel = panel;
            panel = p;
            // Outside a clipping panel nothing under it can be touched.
            if (p.Clips && !p.IsVisible(new Vector3(world, 0))) return;
        }
        var col = o.Get<BoxCollider>();
        if (col != null && col.Enabled && !UIWorldCamera.Draws(o.Layer) && col.Contains(world))
            Hits.Add((col, camera, panel?.Depth ?? 0, RaycastDepth(o), order));
        order++;
        foreach (var child in o.Children) CollectHits(child, world, panel, camera, ref order);
    }

    /// <summary>The object's own widget depth, else the lowest widget depth below it.</summary>
    private static int RaycastDepth(SceneObject o)
    {
        var w = o.Get<Widget>();
        if (w != null && w.Enabled) return w.Depth;
        var min = int.MaxValue;
        foreach (var x in o.GetAllInChildren<Widget>())
            if (x.Enabled && x.Owner.Get<UIPanel>() == null) min = Math.Min(min, x.Depth);
        return min == int.MaxValue ? int.MinValue : min;
    }

    // ---- events ----------------------------------------------------------------------------

    protected override void Update()
    {
        // One camera of the world dispatches for all of them, so a touch is sent once.
        if (!IsDispatcher()) return;
        var input = World.Input;
        foreach (var t in input.Touches)
        {
            switch (t.Phase)
            {
                case TouchPhase.Began: Press(t.Id, t.Position); break;
                case TouchPhase.Moved: Move(t.Id, t.Position); break;
                case TouchPhase.Ended: Release(t.Id, t.Position); break;
            }
        }
        var now = World.Clock.Realtime;
        foreach (var touch in _touches.Values.ToArray())
        {
            if (touch.LongPressed || !touch.IsClick || touch.Pressed == null) continue;
            if (now - touch.PressTime >= LongPressSeconds)
            {
                touch.LongPressed = true;
                touch.IsClick = false;
                Send<IUILongPressHandler>(touch, touch.Pressed, h => h.OnLongPress(touch));
            }
        }
        if (input.Wheel != 0)
        {
            var hit = Raycast(input.PointerPosition);
            if (hit != null)
            {
                var delta = input.Wheel;
                Send<IUIScrollHandler>(null, hit, h => h.OnScroll(delta));
            }
        }
    }

    private bool IsDispatcher()
    {
        foreach (var c in Cameras)
            if (c.Owner.World == Owner.World) return c == this;
        return false;
    }

    private void Press(int id, Vector2 pos)
    {
        if (_touches.TryGetValue(id, out var old) && old.Pressed != null) Release(id, pos);
        var touch = new UITouch { Id = id, Position = pos, StartPosition = pos, PressTime = World.Clock.Realtime };
        _touches[id] = touch;
        touch.Pressed = Raycast(pos);
        if (touch.Pressed != null) Send<IUIPressHandler>(touch, touch.Pressed, h => h.OnPress(touch, true));
    }

    private void Move(int id, Vector2 pos)
    {
        if (!_touches.TryGetValue(id, out var touch)) return;
        touch.Delta = pos - touch.Position;
        touch.Position = pos;
        var moved = Vector2.Distance(pos, touch.StartPosition);
        if (moved > (touch.IsMouse ? MouseClickDistance : TouchClickDistance)) touch.IsClick = false;
        if (touch.Pressed == null) return;
        if (!touch.Dragging && moved > DragThreshold)
        {
            touch.Dragging = true;
            Send<IUIDragHandler>(touch, touch.Pressed, h => h.OnDragStart(touch));
        }
        if (touch.Dragging && touch.Delta != Vector2.Zero)
        {
            var d = touch.Delta;
            Send<IUIDragHandler>(touch, touch.Pressed, h => h.OnDrag(touch, d));
        }
    }

    private void Release(int id, Vector2 pos)
    {
        if (!_touches.TryGetValue(id, out var touch)) return;
        if (pos != touch.Position) Move(id, pos);
        _touches.Remove(id);
        var pressed = touch.Pressed;
        if (pressed == null) return;
        if (touch.Dragging) Send<IUIDragHandler>(touch, pressed, h => h.OnDragEnd(touch));
        Send<IUIPressHandler>(touch, pressed, h => h.OnPress(touch, false));
        if (!touch.IsClick) return;
        // A click needs the release over the pressed object (or something inside it).
        var over = Raycast(pos);
        for (var o = over; o != null; o = o.Parent)
        {
            if (o != pressed) continue;
            Send<IUIClickHandler>(touch, pressed, h => h.OnClick(touch));
            break;
        }
    }

    private static void Send<T>(UITouch? touch, SceneObject target, Action<T> call) where T : class
    {
        if (target == null || !target.ActiveInHierarchy) return;
        var previous = CurrentTouch;
        CurrentTouch = touch ?? previous;
        try
        {
            foreach (var c in target.Components.ToArray())
            {
                if (c is not T h || !c.IsActiveAndEnabled) continue;
                try { call(h); }
                catch (Exception e) { EngineLog.Error($"{typeof(T).Name[3..]} on '{target.Path}' failed: {e}"); }
            }
        }
        finally { CurrentTouch = previous; }
    }
}
