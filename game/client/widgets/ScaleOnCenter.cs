/*
 * Magnifies the items of a scroll view around its centre by turning distance from the centre into
 * scale, cross-axis shift, panel depth and marker visibility. UpdateList must run first: it finds
 * the scroll view, subscribes to its movement, snapshots the children and derives the distances,
 * then sets _isUpdate. From then on both the view's Moved event and LateUpdate go through Arrange,
 * which checks that state and hands over to the subclass's ArrangeItems. Both subclasses use
 * Closeness and Place for the geometry but order depths and place the marker differently. Children
 * added later are ignored until UpdateList runs again.
 */
using System.Numerics;
using Engine.UI;

namespace Game.Client.Widgets;

/// <summary>
/// Turns a list into a carousel: items grow and step aside on the cross axis as they near the
/// centre of the scroll view, each item has a panel of its own so it can be ordered by depth, the
/// central item lies in front and only it shows the focus marker. The shared part of the grid form
/// (<see cref="ScaleOnCenter"/>) and the recycled-list form (<see cref="ScaleOnCenterWrapContent"/>).
/// </summary>
public abstract class ScaleOnCenterBase : Component
{
    public Vector3 _scaleIncreaseBy = Vector3.Zero;
    /// <summary>
    /// Multiplies the cell or slot size to give the reach of the effect: a size of 120 with 2 here
    /// makes _maxOffset 240.
    /// </summary>
    public int _childsInvolved = 1;
    public float _fixedSize;
    public string _focusObject = "";
    public bool _isUpdate;
    public float _maxOffset;
    public List<SceneObject> _items = new();
    public float _offsetSize = 1f;
    public float _offsetPos;
    public UIScrollView? _scrollView;
    public bool _scrollViewIsHorizontal;
    public bool _isCenterChild;

    /// <summary>
    /// True while OnMoved is subscribed, so repeated Hook calls cannot subscribe it twice.
    /// </summary>
    private bool _hooked;

    protected override void Awake() => _isCenterChild = Owner.Get<UICenterOnChild>() != null;

    protected override void OnEnable() => Hook();

    protected override void OnDisable()
    {
        if (_hooked && _scrollView != null) _scrollView.Moved -= OnMoved;
        _hooked = false;
    }

    protected override void OnCloned(CloneMap map)
    {
        // A flag carried over as true would make Hook return early, leaving the clone without a
        // subscription; the items must likewise point at the clone's own children.
        _hooked = false;
        _items = _items.Select(i => map.Map(i)!).ToList();
    }

    /// <summary>
    /// Called from OnEnable and again from UpdateList, because the scroll view may still be unknown
    /// when the component is enabled.
    /// </summary>
    protected void Hook()
    {
        if (_hooked || _scrollView == null || !IsActiveAndEnabled) return;
        // Arranged again right after the slots move, so a moving list never shows a stale frame.
        _scrollView.Moved += OnMoved;
        _hooked = true;
    }

    private void OnMoved(UIScrollView _) => Arrange();

    protected override void LateUpdate() => Arrange();

    /// <summary>Lays the items out for where the view stands now.</summary>
    public void Arrange()
    {
        // A zero _maxOffset must stop here, since Closeness divides by it.
        if (!_isUpdate || _items.Count == 0 || _scrollView == null || _maxOffset <= 0f) return;
        ArrangeItems();
    }

    protected abstract void ArrangeItems();

    /// <summary>The item's closeness to the view's centre: 1 there, 0 at <see cref="_maxOffset"/> away, below 0 further out.</summary>
    protected float Closeness(SceneObject item)
    {
        var sv = _scrollView!;
        var panel = sv.Panel;
        var r = panel.FinalClipRegion;
        // Measured in the scroll view's own space, where the clip region's X and Y serve as the
        // centre. With _maxOffset 200, an item 50 away gives 0.75 and one 300 away gives -0.5.
        var local = sv.Owner.InverseTransformPoint(item.Position);
        var d = _scrollViewIsHorizontal ? local.X - r.X : local.Y - r.Y;
        return 1f - MathF.Abs(d) / _maxOffset;
    }

    /// <summary>Scale and cross-axis place by closeness (resting at f &lt;= 0).</summary>
    protected void Place(SceneObject item, float f)
    {
        // An increase of 0.2 at closeness 0.5 gives a scale of 1.1; negative closeness is cut off
        // so distant items don't shrink below 1.
        var scale = f > 0f ? Vector3.One + _scaleIncreaseBy * f : Vector3.One;
        if (item.LocalScale != scale) item.LocalScale = scale;
        var cross = _offsetPos + (f > 0f ? f * _offsetSize : 0f);
        var p = item.LocalPosition;
        // Only the cross axis is written; the position along the scroll direction stays as it was.
        var next = _scrollViewIsHorizontal ? p with { Y = cross } : p with { X = cross };
        if (next != p) item.LocalPosition = next;
    }

    protected static UIPanel PanelOf(SceneObject item) => item.Get<UIPanel>() ?? item.Add<UIPanel>();

    protected static void ShowMarker(SceneObject? holder, string name, bool show)
    {
        if (holder == null || name.Length == 0) return;
        var marker = holder.Find(name);
        if (marker != null && marker.ActiveSelf != show) marker.SetActive(show);
    }
}

/// <summary>The centre magnifier of a grid in a scroll view; a screen starts it with <see cref="UpdateScaleOnCenter"/>.</summary>
public sealed class ScaleOnCenter : ScaleOnCenterBase
{
    public bool _isRollingMode = true;
    public List<int> _depthList = new();
    public List<UIPanel> _panelList = new();

    public static void UpdateScaleOnCenter(SceneObject obj, bool firstFocus)
    {
        var c = obj.Get<ScaleOnCenter>();
        if (c != null) c.UpdateList(firstFocus);
    }

    public void UpdateList(bool firstFocus)
    {
        // Holds Arrange off while the fields are rebuilt, including during any movement FocusFirst
        // causes after Hook has subscribed.
        _isUpdate = false;
        _scrollView ??= Owner.GetInParents<UIScrollView>();
        var grid = Owner.Get<UIGrid>();
        if (_scrollView == null || grid == null)
        {
            Destroy(this);
            return;
        }
        Hook();
        _scrollViewIsHorizontal = grid.Arrangement == UIGridArrangement.Horizontal;
        _maxOffset = (_scrollViewIsHorizontal ? grid.CellWidth : grid.CellHeight) * _childsInvolved;
        _items = Owner.Children.ToList();
        foreach (var item in _items) PanelOf(item);
        _offsetSize = 1f;
        if (_items.Count > 0)
        {
            var first = _items[0].LocalPosition;
            // Half the growth of an item of _fixedSize: 100 with an increase of 0.2 gives a shift
            // of 10 at the centre.
            _offsetSize = _fixedSize * (_scrollViewIsHorizontal ? _scaleIncreaseBy.Y : _scaleIncreaseBy.X) * 0.5f;
            // The first item's cross-axis position becomes the resting line for the whole list.
            _offsetPos = _scrollViewIsHorizontal ? first.Y : first.X;
        }
        if (firstFocus) FocusFirst();
        _isUpdate = true;
    }

    private void FocusFirst()
    {
        var sv = _scrollView!;
        if (sv.Owner.ChildCount == 0 || sv.Owner.GetChild(0).ChildCount == 0) return;
        var grandchild = sv.Owner.GetChild(0).GetChild(0);
        if (_isCenterChild)
        {
            // The click is delayed by 0.1 seconds; without a UICenterOnClick under the grandchild
            // nothing is centred.
            grandchild.GetInChildren<UICenterOnClick>()?.Invoke(nameof(UICenterOnClick.OnClick), 0.1f);
            return;
        }
        Util.MoveScrollView(sv, grandchild, true, false);
    }

    protected override void ArrangeItems()
    {
        var scrollDepth = _scrollView!.Panel.Depth;
        _depthList.Clear();
        _panelList.Clear();
        SceneObject? best = null;
        // Only an item less than twice _maxOffset from the centre can beat -1, so best may stay
        // null and no marker is shown.
        var bestF = -1f;
        var maxDepth = -1;
        foreach (var item in _items)
        {
            // The marker and click handler live on the item's first child, so an item without
            // children is left out.
            if (item.IsDestroying || item.ChildCount == 0) continue;
            var f = Closeness(item);
            var isBest = f > bestF;
            // Rolling mode ranks by rounded distance from zero closeness: 1 adds 1, 0.5 adds 0,
            // and -2 adds 2.
            var depth = _isRollingMode ? scrollDepth + (int)UIMotion.RoundEven(MathF.Abs(f) - 0.1f) : scrollDepth + 1;
            maxDepth = Math.Max(maxDepth, depth);
            _depthList.Add(depth);
            _panelList.Add(PanelOf(item));
            var firstChild = item.GetChild(0);
            if (_isCenterChild && firstChild.Get<UICenterOnClick>() == null) firstChild.Add<UICenterOnClick>();
            if (!isBest) ShowMarker(firstChild, _focusObject, false);
            Place(item, f);
            if (isBest)
            {
                // The earlier leader skipped the hiding step above when it took the lead, so its
                // marker is hidden once it is overtaken.
                if (best != null) ShowMarker(best.GetChild(0), _focusObject, false);
                best = item;
                bestF = f;
            }
        }
        // Inverts the ranks, which needs the final maximum and hence a second pass: with scroll
        // depth 10, ranks 11, 10 and 12 become depths 11, 12 and 10.
        for (var i = 0; i < _panelList.Count; i++) _panelList[i].Depth = maxDepth + scrollDepth - _depthList[i];
        if (best == null) return;
        // One above the highest rank, 13 in that example, which puts the central item in front of
        // the others.
        PanelOf(best).Depth = maxDepth + 1;
        ShowMarker(best.GetChild(0), _focusObject, true);
    }
}

/// <summary>The centre magnifier of a recycled list (<see cref="WrapContentRebase"/>), refreshed by the list whenever it fills its slots.</summary>
public sealed class ScaleOnCenterWrapContent : ScaleOnCenterBase
{
    /// <summary>The item nearest the centre after the last arrangement.</summary>
    public SceneObject? Centred { get; private set; }

    public static void UpdateScaleOnCenter(SceneObject obj)
    {
        var c = obj.Get<ScaleOnCenterWrapContent>();
        if (c != null) c.UpdateList();
    }

    public void UpdateList()
    {
        _isUpdate = false;
        _scrollView ??= Owner.GetInParents<UIScrollView>();
        var wrap = Owner.Get<WrapContentRebase>();
        if (wrap == null || _scrollView == null
            || _scrollView.Movement is not (UIScrollMovement.Horizontal or UIScrollMovement.Vertical))
        {
            Destroy(this);
            return;
        }
        Hook();
        _maxOffset = wrap.ItemSize * _childsInvolved;
        _scrollViewIsHorizontal = _scrollView.Movement == UIScrollMovement.Horizontal;
        _items = Owner.Children.ToList();
        foreach (var item in _items)
        {
            PanelOf(item);
            if (_isCenterChild && item.Get<UICenterOnClick>() == null) item.Add<UICenterOnClick>();
        }
        _offsetSize = 1f;
        if (_items.Count > 0)
        {
            var first = _items[0].LocalPosition;
            // Uses the full growth, not half as in the grid form: 100 with an increase of 0.2
            // shifts by 20.
            _offsetSize = _fixedSize * (_scrollViewIsHorizontal ? _scaleIncreaseBy.Y : _scaleIncreaseBy.X);
            _offsetPos = _scrollViewIsHorizontal ? first.Y : first.X;
        }
        _isUpdate = true;
        // Arranges at once, so refilled slots don't wait for the next LateUpdate.
        Arrange();
    }

    protected override void ArrangeItems()
    {
        var scrollDepth = _scrollView!.Panel.Depth;
        SceneObject? best = null;
        // Starting from negative infinity lets an item win however far out it is, unlike the grid
        // form.
        var bestF = float.NegativeInfinity;
        foreach (var item in _items)
        {
            if (item.IsDestroying) continue;
            var f = Closeness(item);
            var panel = PanelOf(item);
            if (panel.Depth != scrollDepth + 1) panel.Depth = scrollDepth + 1;
            Place(item, f);
            if (f > bestF)
            {
                best = item;
                bestF = f;
            }
        }
        // A separate pass, because the winner is known only after all items are measured; here the
        // marker is looked up on the item itself.
        foreach (var item in _items)
            if (!item.IsDestroying) ShowMarker(item, _focusObject, item == best);
        Centred = best;
        if (best != null) PanelOf(best).Depth = scrollDepth + 2;
    }
}
