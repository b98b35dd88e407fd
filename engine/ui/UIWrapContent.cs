using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A recycled list: a few slot children stand for many rows. While the scroll view moves, a slot
/// that leaves the view on one side is moved to the other end (by whole item sizes, never past the
/// index range) and <see cref="OnInitializeItem"/> fills it for the row it now shows. The row of a
/// slot is its position along the axis over the item size: 0, 1, 2 ... to the right, 0, -1, -2 ...
/// downwards.
/// </summary>
public class UIWrapContent : Component
{
    /// <summary>Fills a slot: (slot object, slot index in sorted order, data index).</summary>
    public delegate void InitializeItem(SceneObject slot, int slotIndex, int dataIndex);

    private UIScrollView? _scroll;
    private UIPanel? _panel;
    private bool _horizontal;
    private List<SceneObject> _children = new();
    private Vector2 _lastClip = new(float.NaN);
    private bool _hooked;

    /// <summary>Distance between slots along the axis.</summary>
    public int ItemSize { get; set; } = 100;

    /// <summary>Hide slots outside the view.</summary>
    public bool CullContent { get; set; }

    /// <summary>The data index range; equal values mean no limit.</summary>
    public int MinIndex { get; set; }
    public int MaxIndex { get; set; }

    public InitializeItem? OnInitializeItem { get; set; }

    /// <summary>The slots in their sorted order.</summary>
    public IReadOnlyList<SceneObject> Slots => _children;

    public UIScrollView? ScrollView => _scroll;

    /// <summary>The rows run along x (else down along y).</summary>
    public bool IsHorizontal => _horizontal;

    protected override void Start()
    {
        SortBasedOnScrollMovement();
        WrapContent();
    }

    protected override void OnEnable() => Hook();

    protected override void OnDisable()
    {
        if (_scroll != null && _hooked) _scroll.Moved -= OnMove;
        _hooked = false;
    }

    private bool CacheScrollView()
    {
        if (_scroll == null)
        {
            _scroll = Owner.GetInParents<UIScrollView>();
            _panel = _scroll?.Owner.Get<UIPanel>();
        }
        if (_scroll == null) return false;
        _horizontal = _scroll.Movement == UIScrollMovement.Horizontal
                      || (_scroll.Movement != UIScrollMovement.Vertical && _scroll.CanMoveHorizontally && !_scroll.CanMoveVertically);
        Hook();
        return true;
    }

    private void Hook()
    {
        if (_hooked || _scroll == null || !IsActiveAndEnabled) return;
        _scroll.Moved += OnMove;
        _hooked = true;
    }

    private void OnMove(UIScrollView _) => WrapContent();

    /// <summary>Takes the children as slots in the order of their position along the scroll axis, then places and fills them.</summary>
    public void SortBasedOnScrollMovement()
    {
        if (!CacheScrollView()) return;
        CollectChildren();
        if (_horizontal) _children.Sort((a, b) => a.LocalPosition.X.CompareTo(b.LocalPosition.X));
        else _children.Sort((a, b) => b.LocalPosition.Y.CompareTo(a.LocalPosition.Y));
        ResetChildPositions();
    }

    /// <summary>Takes the children as slots in name order, then places and fills them.</summary>
    public void SortAlphabetically()
    {
        if (!CacheScrollView()) return;
        CollectChildren();
        _children.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        ResetChildPositions();
    }

    private void CollectChildren()
    {
        // Slots this list hid itself (culled) stay slots; other inactive children are left alone.
        var culled = CullContent ? new HashSet<SceneObject>(_children) : null;
        _children.Clear();
        foreach (var c in Owner.Children)
            if (!c.IsDestroying && (c.ActiveSelf || (culled != null && culled.Contains(c)))) _children.Add(c);
    }

    private void ResetChildPositions()
    {
        for (var i = 0; i < _children.Count; i++)
        {
            var t = _children[i];
            t.LocalPosition = _horizontal ? new Vector3(i * ItemSize, 0, 0) : new Vector3(0, -i * ItemSize, 0);
            UpdateItem(t, i);
        }
        _lastClip = new Vector2(float.NaN);
        _scroll?.InvalidateBounds();
        WrapContent();
    }

    /// <summary>Refills every slot for the row it shows now.</summary>
    public void UpdateAllItems()
    {
        for (var i = 0; i < _children.Count; i++) UpdateItem(_children[i], i);
    }

    /// <summary>Moves the slots that left the view to the other end and fills them.</summary>
    public void WrapContent()
    {
        if (_panel == null || _children.Count == 0) return;
        var clip = _panel.FinalClipRegion;
        var clipCentre = new Vector2(clip.X, clip.Y);
        // Nothing to do when the view did not move (a frame of a still list costs next to nothing).
        if (clipCentre == _lastClip) return;
        _lastClip = clipCentre;
        var extents = ItemSize * _children.Count * 0.5f;
        var ext2 = extents * 2f;
        // The view's centre in the container's space.
        var centre = Owner.InverseTransformPoint(_panel.Owner.TransformPoint(new Vector3(clipCentre, 0)));
        var limited = MinIndex != MaxIndex;
        var halfView = (_horizontal ? clip.Z : clip.W) * 0.5f;
        var moved = false;
        for (var i = 0; i < _children.Count; i++)
        {
            var t = _children[i];
            var p = t.LocalPosition;
            var along = _horizontal ? p.X : p.Y;
            var c = _horizontal ? centre.X : centre.Y;
            var distance = along - c;
            // A long jump (a reset, a spring) moves the slot by all the turns it needs at once, never past the range.
            for (var guard = 0; guard < 4 && MathF.Abs(distance) > extents; guard++)
            {
                var dir = distance < -extents ? 1 : -1;
                var turns = (int)MathF.Ceiling((MathF.Abs(distance) - extents) / ext2);
                if (limited)
                {
                    var cur = (int)MathF.Round(along / ItemSize);
                    var room = dir > 0 ? MaxIndex - cur : cur - MinIndex;
                    turns = Math.Min(turns, room < 0 ? 0 : room / _children.Count);
                }
                if (turns < 1) break;
                along += dir * ext2 * turns;
                distance = along - c;
                t.LocalPosition = _horizontal ? p with { X = along } : p with { Y = along };
                p = t.LocalPosition;
                UpdateItem(t, i);
                moved = true;
            }
            if (CullContent)
            {
                var visible = MathF.Abs(distance) < halfView + ItemSize;
                if (t.ActiveSelf != visible) t.SetActive(visible);
            }
        }
        if (moved)
        {
            _children.Sort(_horizontal
                ? (a, b) => a.LocalPosition.X.CompareTo(b.LocalPosition.X)
                : (a, b) => b.LocalPosition.Y.CompareTo(a.LocalPosition.Y));
            _scroll?.InvalidateBounds();
        }
    }

    /// <summary>The data index a slot stands for by its position.</summary>
    public int DataIndexOf(SceneObject slot) =>
        (int)MathF.Round((_horizontal ? slot.LocalPosition.X : slot.LocalPosition.Y) / ItemSize);

    protected virtual void UpdateItem(SceneObject slot, int slotIndex)
    {
        if (OnInitializeItem == null) return;
        var dataIndex = DataIndexOf(slot);
        try { OnInitializeItem(slot, slotIndex, dataIndex); }
        catch (Exception e) { EngineLog.Error($"list row {dataIndex} of '{Owner.Path}' failed to fill: {e}"); }
    }

    protected override void OnCloned(CloneMap map)
    {
        _children = _children.Select(c => map.Map(c)!).ToList();
        _hooked = false;
        _lastClip = new Vector2(float.NaN);
    }

    /// <summary>Forgets the slots; the next sort takes the children again.</summary>
    protected void ClearSlots() => _children.Clear();
}
