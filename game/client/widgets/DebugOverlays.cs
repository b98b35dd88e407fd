using System.Globalization;
using System.Numerics;
using Engine.UI;
using Game.Client.Shell;

namespace Game.Client.Widgets;

/// <summary>
/// Lifts a nested clipping panel above the panel that holds it, whenever it is switched on: the
/// first panel from the grandparent up is the container, and a panel below its depth adds it.
/// </summary>
public sealed class UpdateDepth : Component
{
    public UIPanel? _panel;

    protected override void OnEnable()
    {
        if (Owner.Parent != null) CheckPanelDepth(Owner.Parent);
    }

    public void CheckPanelDepth(SceneObject trans)
    {
        _panel = Owner.Get<UIPanel>();
        if (_panel == null) return;
        // The direct parent is not looked at: the walk starts from its parent.
        for (var t = trans.Parent; t != null; t = t.Parent)
        {
            var container = t.Get<UIPanel>();
            if (container == null) continue;
            if (_panel.Depth < container.Depth) _panel.Depth = container.Depth + _panel.Depth;
            return;
        }
    }
}

/// <summary>A developer's frames-per-second read-out in the top right corner, counted over whole seconds.</summary>
public sealed class DrawFPS : Component, IDrawSource
{
    public int _fps;
    public int _lastFPS;
    public float _time;
    public Vector4 _textRect;

    /// <summary>Drawn only for a developer (taken from the developer switch when created).</summary>
    public bool _developer = DeveloperSettings.IsDeveloper;

    /// <summary>The read-out's text as drawn.</summary>
    public string Text => "FPS : " + _lastFPS.ToString(CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        // A clock that runs on across scenes, so the read-out never pauses after a change.
        _time = Time.UnscaledTime;
        _textRect = new Vector4(UIRoot.DesignWidth - 25, 5, 30, 30);
        if (Owner.Parent == null) SceneObject.KeepAcrossScenes(Owner);
    }

    protected override void OnEnable() => World.AddDrawSource(this);
    protected override void OnDisable() => World.RemoveDrawSource(this);

    protected override void Update()
    {
        var n = _fps + 1;
        var now = Time.UnscaledTime;
        if (now - _time > 1f)
        {
            _lastFPS = n;
            _time = now;
            n = 0;
        }
        _fps = n;
    }

    public void Collect(DrawList list)
    {
        if (!_developer) return;
        // The rectangle is in screen pixels from the top left; drawing is in design units from the centre.
        var at = new Vector2(_textRect.X - UIRoot.DesignWidth / 2f, UIRoot.DesignHeight / 2f - _textRect.Y);
        list.Text(Text, at, 18, Color.FromHex("#F2F4F8"), TextAlign.Right);
    }
}

/// <summary>A developer's outline of a collider's box, all twelve edges in one strip of sixteen points.</summary>
public sealed class DrawBoxLine : Component, IDrawSource
{
    public Color color = new(0, 1, 0);
    public Vector3[] vertexs = new Vector3[16];
    public float width = 0.1f;
    public float widthMultiplier = 0.2f;
    public Vector3 v3FrontTopLeft, v3FrontTopRight, v3FrontBottomLeft, v3FrontBottomRight;
    public Vector3 v3BackTopLeft, v3BackTopRight, v3BackBottomLeft, v3BackBottomRight;
    private bool _shown = true;

    /// <summary>Drawn only for a developer (taken from the developer switch when created).</summary>
    public bool _developer = DeveloperSettings.IsDeveloper;

    public bool IsShown => _shown;

    protected override void OnEnable() => World.AddDrawSource(this);
    protected override void OnDisable() => World.RemoveDrawSource(this);

    public void ShowLine(bool isShow) => _shown = isShow;

    /// <summary>Outlines the collider's box in world space (its depth is zero: a flat box).</summary>
    public void DrawLine(BoxCollider inCollider)
    {
        var o = inCollider.Owner;
        var centre = o.TransformPoint(new Vector3(inCollider.EffectiveCenter, 0));
        var s = o.LossyScale;
        var size = inCollider.EffectiveSize;
        DrawLine(centre, new Vector3(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y), 0) / 2f);
    }

    /// <summary>Outlines world bounds of centre c and half sizes e.</summary>
    public void DrawLine(Vector3 c, Vector3 e)
    {
        float front = c.Z - e.Z, back = c.Z + e.Z, top = c.Y + e.Y, bottom = c.Y - e.Y, left = c.X - e.X, right = c.X + e.X;
        v3FrontTopLeft = new(left, top, front);
        v3FrontTopRight = new(right, top, front);
        v3FrontBottomLeft = new(left, bottom, front);
        v3FrontBottomRight = new(right, bottom, front);
        v3BackTopLeft = new(left, top, back);
        v3BackTopRight = new(right, top, back);
        v3BackBottomLeft = new(left, bottom, back);
        v3BackBottomRight = new(right, bottom, back);
        vertexs =
        [
            v3FrontTopLeft, v3FrontTopRight, v3FrontBottomRight, v3FrontBottomLeft, v3FrontTopLeft,
            v3BackTopLeft, v3BackTopRight, v3FrontTopRight, v3FrontBottomRight, v3BackBottomRight,
            v3BackTopRight, v3BackTopLeft, v3BackBottomLeft, v3FrontBottomLeft, v3BackBottomLeft,
            v3BackBottomRight,
        ];
    }

    public void Collect(DrawList list)
    {
        if (!_shown || !_developer) return;
        // The interface is drawn flat: the strip is seen from the front, depth dropped.
        var thickness = MathF.Max(1f, width * widthMultiplier * 10f);
        for (var i = 1; i < vertexs.Length; i++)
            list.Line(new Vector2(vertexs[i - 1].X, vertexs[i - 1].Y), new Vector2(vertexs[i].X, vertexs[i].Y), thickness, color);
    }
}
