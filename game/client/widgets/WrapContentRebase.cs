using System.Numerics;
using Engine.UI;

namespace Game.Client.Widgets;

/// <summary>
/// The recycled list every list screen uses: as many row slots as fit in the view (plus one to
/// wrap), the data index range of the row count, scrolling off when every row fits (the rows are
/// then laid out from the top or left), and the centre magnifier and click sounds kept up to date.
/// Rows of a vertical list have the data indices 0, -1, -2 ... (the row is minus the index).
/// </summary>
public sealed class WrapContentRebase : UIWrapContent
{
    public const string SlotPrefix = "Item ";

    protected override void Awake() => CullContent = false;

    /// <summary>The number of slots a view needs for <paramref name="viewCount"/> rows: those that fit, rounded up, and one more when rows remain.</summary>
    public static int CalcClipItemCount(UIScrollView scrollView, int itemSize, int viewCount)
    {
        if (itemSize <= 0) throw new ArgumentOutOfRangeException(nameof(itemSize), $"list '{scrollView.Owner.Path}' has an item size of {itemSize}");
        var clip = scrollView.Panel.ClipRegion;
        var view = scrollView.Movement switch
        {
            UIScrollMovement.Horizontal => clip.Z,
            UIScrollMovement.Vertical => clip.W,
            _ => 0f,
        };
        var a = view / itemSize;
        int b;
        if (viewCount > a)
        {
            b = (int)a;
            if (view > b * itemSize) b++;
        }
        else b = (int)MathF.Ceiling(a);
        return b < viewCount ? b + 1 : b;
    }

    /// <summary>Builds the list under the scroll view for <paramref name="count"/> rows, or refreshes it in place when it has slots already.</summary>
    public static void SetupWrapContentItem(UIScrollView scrollView, SceneObject template, int count, InitializeItem callback) =>
        Setup(scrollView, parent => SceneObject.Clone(template, parent), count, callback);

    /// <summary>The same with a layout template for the rows.</summary>
    public static void SetupWrapContentItem(UIScrollView scrollView, Template template, int count, InitializeItem callback) =>
        Setup(scrollView, parent => template.Instantiate(parent), count, callback);

    /// <summary>Refills the list for <paramref name="count"/> rows, adding slots when more are needed; none are removed.</summary>
    public static void UpdateWrapContentItem(UIScrollView scrollView, SceneObject template, int count, InitializeItem callback) =>
        RefreshUnder(scrollView, parent => SceneObject.Clone(template, parent), count, callback);

    public static void UpdateWrapContentItem(UIScrollView scrollView, Template template, int count, InitializeItem callback) =>
        RefreshUnder(scrollView, parent => template.Instantiate(parent), count, callback);

    private static WrapContentRebase? Find(UIScrollView scrollView) => scrollView.Owner.GetInChildren<WrapContentRebase>(includeInactive: true);

    private static void Setup(UIScrollView scrollView, Func<SceneObject, SceneObject> make, int count, InitializeItem callback)
    {
        var wrap = Find(scrollView);
        if (wrap == null) return;
        if (wrap.Owner.ChildCount > 0)
        {
            wrap.Refresh(scrollView, make, count, callback);
            return;
        }
        wrap.OnInitializeItem = callback;
        var n = CalcClipItemCount(scrollView, wrap.ItemSize, count);
        var scrollable = count >= n;
        Util.RemoveChild(wrap.Owner);
        wrap.ClearSlots();
        wrap.AddSlots(scrollView, make, scrollable ? n + 1 : n);
        wrap.SetRange(scrollView, count);
        wrap.SortBasedOnScrollMovement();
        scrollView.ResetPosition();
        scrollView.Enabled = scrollable;
        // A list that fits its view has no slot to wrap; with one row its range (0 to 0) would read
        // as no range at all and a move of the view would send the row away.
        wrap.Enabled = scrollable;
        if (count < n) wrap.LayOut(scrollView);
        wrap.Refreshed();
    }

    private static void RefreshUnder(UIScrollView scrollView, Func<SceneObject, SceneObject> make, int count, InitializeItem callback) =>
        Find(scrollView)?.Refresh(scrollView, make, count, callback);

    private void Refresh(UIScrollView scrollView, Func<SceneObject, SceneObject> make, int count, InitializeItem callback)
    {
        OnInitializeItem = callback;
        var n = CalcClipItemCount(scrollView, ItemSize, count);
        var scrollable = count >= n;
        var needed = n + (scrollable ? 1 : 0);
        if (Owner.ChildCount < needed)
        {
            AddSlots(scrollView, make, needed - Owner.ChildCount);
            SortBasedOnScrollMovement();
        }
        SetRange(scrollView, count);
        Enabled = scrollable;
        UpdateItem();
        if (count < n)
        {
            LayOut(scrollView);
            // A list that shrank to fit the view shows from its start: the view may have been scrolled far down.
            scrollView.ResetPosition();
            scrollView.Enabled = scrollable;
            Refreshed();
            return;
        }
        scrollView.Enabled = scrollable;
        Refreshed();
        scrollView.InvalidateBounds();
        scrollView.RestrictWithinBounds(false, scrollView.CanMoveHorizontally, scrollView.CanMoveVertically);
    }

    /// <summary>Fills every slot again for the row it shows now.</summary>
    public void UpdateItem() => UpdateAllItems();

    private void AddSlots(UIScrollView scrollView, Func<SceneObject, SceneObject> make, int howMany)
    {
        var vertical = scrollView.Movement == UIScrollMovement.Vertical;
        var first = Owner.ChildCount;
        for (var k = 0; k < howMany; k++)
        {
            var i = first + k;
            var slot = make(Owner);
            slot.SetActive(true);
            slot.Name = SlotPrefix + (i + 1);
            // A nudge along the axis keeps the creation order when the slots are sorted by position.
            slot.LocalPosition = vertical ? new Vector3(0, -0.1f * i, 0) : new Vector3(0.1f * i, 0, 0);
        }
    }

    private void SetRange(UIScrollView scrollView, int count)
    {
        switch (scrollView.Movement)
        {
            case UIScrollMovement.Vertical:
                MinIndex = 1 - count;
                MaxIndex = 0;
                break;
            case UIScrollMovement.Horizontal:
                MinIndex = 0;
                MaxIndex = count - 1;
                break;
        }
    }

    private void LayOut(UIScrollView scrollView)
    {
        var vertical = scrollView.Movement == UIScrollMovement.Vertical;
        if (!vertical && scrollView.Movement != UIScrollMovement.Horizontal) return;
        for (var i = 0; i < Owner.ChildCount; i++)
            Owner.GetChild(i).LocalPosition = vertical ? new Vector3(0, -ItemSize * i, 0) : new Vector3(ItemSize * i, 0, 0);
        scrollView.InvalidateBounds();
    }

    private void Refreshed()
    {
        ScaleOnCenterWrapContent.UpdateScaleOnCenter(Owner);
        SoundManager.UpdateButtonSound(Owner);
    }
}
