using System.Numerics;
using Engine.Core;

namespace Engine.UI;

public enum UIGridArrangement { Horizontal, Vertical }

public enum UIGridSorting { None, Alphabetic, Horizontal, Vertical, Custom }

/// <summary>
/// Lays its direct children out in cells of a fixed size, left to right (horizontal) or top to
/// bottom (vertical), wrapping after <see cref="MaxPerLine"/> (0: one line). Inactive children are
/// skipped unless <see cref="HideInactive"/> is off. Lays out when it starts, on
/// <see cref="Reposition"/> (now) or after <see cref="RepositionNow"/> is set (this frame's end).
/// </summary>
public sealed class UIGrid : Component
{
    private bool _reposition;

    public UIGridArrangement Arrangement { get; set; }
    public float CellWidth { get; set; } = 200f;
    public float CellHeight { get; set; } = 200f;
    public int MaxPerLine { get; set; }
    public bool HideInactive { get; set; } = true;
    public UIGridSorting Sorting { get; set; }

    /// <summary>Where the block of cells sits against the grid's origin; top-left puts the first cell on it.</summary>
    public Vector2 Pivot { get; set; } = Pivots.TopLeft;

    /// <summary>Order for <see cref="UIGridSorting.Custom"/>.</summary>
    public Comparison<SceneObject>? CustomSort { get; set; }

    /// <summary>Called after each layout.</summary>
    public Action? OnReposition { get; set; }

    /// <summary>Set to lay out at the end of this frame (after the other updates).</summary>
    public bool RepositionNow
    {
        get => _reposition;
        set => _reposition = value;
    }

    protected override void Start() => Reposition();

    protected override void LateUpdate()
    {
        if (!_reposition) return;
        _reposition = false;
        Reposition();
    }

    /// <summary>The children that take cells, in layout order.</summary>
    public List<SceneObject> GetChildList()
    {
        var list = new List<SceneObject>();
        FillChildList(list);
        return list;
    }

    private void FillChildList(List<SceneObject> list)
    {
        foreach (var c in Owner.Children)
            if (!c.IsDestroying && (!HideInactive || c.ActiveSelf)) list.Add(c);
        switch (Sorting)
        {
            case UIGridSorting.Alphabetic: list.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name)); break;
            case UIGridSorting.Horizontal: list.Sort((a, b) => a.LocalPosition.X.CompareTo(b.LocalPosition.X)); break;
            case UIGridSorting.Vertical: list.Sort((a, b) => b.LocalPosition.Y.CompareTo(a.LocalPosition.Y)); break;
            case UIGridSorting.Custom when CustomSort != null: list.Sort(CustomSort); break;
        }
    }

    // The cells of the last layout, a list kept for it: a grid of buff icons is laid out hit after hit.
    private readonly List<SceneObject> _cells = new();

    public SceneObject? GetChild(int index)
    {
        var list = GetChildList();
        return index >= 0 && index < list.Count ? list[index] : null;
    }

    /// <summary>Lays the children out now.</summary>
    public void Reposition()
    {
        _reposition = false;
        var list = _cells;
        list.Clear();
        FillChildList(list);
        int x = 0, y = 0, maxX = 0, maxY = 0;
        foreach (var c in list)
        {
            var z = c.LocalPosition.Z;
            var pos = Arrangement == UIGridArrangement.Horizontal
                ? new Vector3(CellWidth * x, -CellHeight * y, z)
                : new Vector3(CellWidth * y, -CellHeight * x, z);
            c.LocalPosition = pos;
            maxX = Math.Max(maxX, x);
            maxY = Math.Max(maxY, y);
            if (++x >= MaxPerLine && MaxPerLine > 0) { x = 0; y++; }
        }
        if (Pivot != Pivots.TopLeft && list.Count > 0)
        {
            // Shift the block so the pivot point of its cell centres sits on the origin.
            float cols, rows;
            if (Arrangement == UIGridArrangement.Horizontal) { cols = maxX; rows = maxY; }
            else { cols = maxY; rows = maxX; }
            var w = cols * CellWidth; var h = rows * CellHeight;
            var shift = new Vector3(-Pivot.X * w, (1 - Pivot.Y) * h, 0);
            foreach (var c in list) c.LocalPosition += shift;
        }
        list.Clear();
        Owner.GetInParents<UIScrollView>()?.InvalidateBounds();
        try { OnReposition?.Invoke(); }
        catch (Exception e) { EngineLog.Error($"grid layout callback on '{Owner.Path}' failed: {e}"); }
    }
}

public enum UITableDirection { Down, Up }

/// <summary>
/// Lays its direct children out in columns by the size of their widgets (cells of a row as tall as
/// its tallest child), with padding; <see cref="Columns"/> 0 puts everything in one row.
/// </summary>
public sealed class UITable : Component
{
    private bool _reposition;

    public int Columns { get; set; }
    public UITableDirection Direction { get; set; }
    public Vector2 Padding { get; set; }
    public bool HideInactive { get; set; } = true;
    public UIGridSorting Sorting { get; set; }
    public Action? OnReposition { get; set; }

    public bool RepositionNow { get => _reposition; set => _reposition = value; }

    protected override void Start() => Reposition();

    protected override void LateUpdate()
    {
        if (!_reposition) return;
        _reposition = false;
        Reposition();
    }

    public List<SceneObject> GetChildList()
    {
        var list = new List<SceneObject>();
        foreach (var c in Owner.Children)
            if (!c.IsDestroying && (!HideInactive || c.ActiveSelf)) list.Add(c);
        if (Sorting == UIGridSorting.Alphabetic) list.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return list;
    }

    public void Reposition()
    {
        _reposition = false;
        var list = GetChildList();
        if (list.Count == 0) return;
        var cols = Columns > 0 ? Columns : list.Count;
        var rows = (list.Count + cols - 1) / cols;
        var bounds = new (Vector3 Min, Vector3 Max)[list.Count];
        var colWidth = new float[cols];
        var rowHeight = new float[rows];
        for (var i = 0; i < list.Count; i++)
        {
            var b = UIMotion.CalculateRelativeWidgetBounds(list[i], list[i]);
            bounds[i] = b;
            colWidth[i % cols] = MathF.Max(colWidth[i % cols], b.Max.X - b.Min.X);
            rowHeight[i / cols] = MathF.Max(rowHeight[i / cols], b.Max.Y - b.Min.Y);
        }
        var sign = Direction == UITableDirection.Down ? -1f : 1f;
        var y = 0f;
        for (var r = 0; r < rows; r++)
        {
            var x = 0f;
            for (var c = 0; c < cols; c++)
            {
                var i = r * cols + c;
                if (i >= list.Count) break;
                var b = bounds[i];
                // The child's box starts at the cell's corner (left edge, top or bottom by the direction).
                var px = x + Padding.X - b.Min.X;
                var py = sign < 0 ? y - Padding.Y - b.Max.Y : y + Padding.Y - b.Min.Y;
                list[i].LocalPosition = new Vector3(px, py, list[i].LocalPosition.Z);
                x += colWidth[c] + Padding.X * 2;
            }
            y += sign * (rowHeight[r] + Padding.Y * 2);
        }
        Owner.GetInParents<UIScrollView>()?.InvalidateBounds();
        try { OnReposition?.Invoke(); }
        catch (Exception e) { EngineLog.Error($"table layout callback on '{Owner.Path}' failed: {e}"); }
    }
}
