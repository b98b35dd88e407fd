using System.Numerics;
using Engine.UI;
using Game.Client.Screens.Cards;
using Game.Client.Shell.Scenes;

namespace Game.Client.Widgets;

/// <summary>
/// Pulls a hero out of a card in a scrolling list: a flat movement scrolls the list, a steep one
/// shows the hero's figure under the finger; when the finger lifts, the card reports the name of
/// the collider the figure was dropped on. One figure is dragged at a time in the whole game.
/// </summary>
public sealed class DragAndDropCard : Component, IUIPressHandler
{
    public delegate void DragAndDropCardDelegate(BaseCard card, string dropObjName);

    /// <summary>A movement shorter than this (in pixels) starts nothing.</summary>
    public const float StartDistance = 50f;
    /// <summary>Steeper than this share of the sideways travel pulls the hero out (about 11 degrees).</summary>
    public const float Steepness = 0.2f;
    public const string FigureAnimation = "victory";
    public const int FigureRenderQ = 4000;
    public const float FigureSquare = 192f;
    public const string FigureName = "DragAndDropFigure";
    /// <summary>Above lists and windows, below tool tips.</summary>
    public const int FigurePanelDepth = 29000;

    public DragAndDropCardDelegate? _dragAndDropCardCallback;
    public static SceneObject? _dragObj;
    public UIScrollView? _scrollView;
    public UIButton? _btn;
    public BaseCard? _card;
    public bool _isPressed;
    public Vector3 _prevPrevPos;
    public string _dropObjName = "";

    public static DragAndDropCard Add(SceneObject obj) => obj.Get<DragAndDropCard>() ?? obj.Add<DragAndDropCard>();

    public void SetCallback(DragAndDropCardDelegate? callback) => _dragAndDropCardCallback = callback;

    protected override void Awake()
    {
        _scrollView = Owner.Parent?.GetInParents<UIScrollView>();
        _btn = Owner.Get<UIButton>();
        _card = Owner.Get<BaseCard>();
    }

    void IUIPressHandler.OnPress(UITouch touch, bool pressed)
    {
        if (_card != null && _card.GetState()) _isPressed = pressed;
    }

    /// <summary>The figure in flight, none when it was destroyed elsewhere (a scene change).</summary>
    private static SceneObject? Dragged
    {
        get
        {
            if (_dragObj != null && _dragObj.IsDestroying) _dragObj = null;
            return _dragObj;
        }
    }

    private bool StartedDrag => Dragged?.Get<DragAndDropTrigger>()?._dragAndDropCard == this;

    protected override void Update()
    {
        if (_card == null || !_card.GetState()) return;
        if (_isPressed)
        {
            var fingers = World.Input.Fingers;
            if (fingers.Count == 0) return;
            var p = new Vector3(fingers[0].Position, 0);
            if (Dragged == null) CheckDrag(p);
            else if (StartedDrag) DragPosition(p);
            return;
        }
        _prevPrevPos = Vector3.Zero;
        if (!StartedDrag) return;
        var name = _dropObjName;
        _dropObjName = "";
        DropFigure();
        try { _dragAndDropCardCallback?.Invoke(_card, name); }
        catch (Exception e) { EngineLog.Error($"drop of '{Owner.Path}' on '{name}' failed: {e}"); }
    }

    /// <summary>Starts the drag once the finger has left a 50-pixel circle steeply; a flat movement moves the reference on.</summary>
    public void CheckDrag(Vector3 p)
    {
        if (_prevPrevPos == Vector3.Zero) _prevPrevPos = p;
        var r = _prevPrevPos;
        if (Vector3.Distance(r, p) <= StartDistance) return;
        if (MathF.Abs(r.Y - p.Y) > Steepness * MathF.Abs(r.X - p.X))
        {
            // Neither the list nor the card's button acts on this touch any more.
            _scrollView?.Press(false);
            if (_btn != null) ((IUIPressHandler)_btn).OnPress(new UITouch(), false);
            if (_card?._data is Character hero && _card.GetSkeletonTarget() is { } target) _dragObj = MakeFigure(hero, target);
            _prevPrevPos = Vector3.Zero;
            return;
        }
        _prevPrevPos = p;
    }

    private SceneObject? MakeFigure(Character hero, Widget target)
    {
        // A holder of its own under the scene's root: a figure already under the root is never
        // taken over, and its panel draws the figure over every list and window.
        var holder = new SceneObject(FigureName, SceneRoot.Get());
        holder.Add<UIPanel>().Depth = FigurePanelDepth;
        ObjectSkeleton figure;
        try { figure = ObjectSkeleton.Add(holder, hero, target, FigureAnimation); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            EngineLog.Warn($"no figure to drag out of '{Owner.Path}': {e.Message}");
            SceneObject.Destroy(holder);
            return null;
        }
        figure.SetRenderQValue(FigureRenderQ);
        figure.SetScaleSquare(FigureSquare);
        holder.Position = new Vector3(5000, 5000, 0);
        holder.Add<BoxCollider>().Size = new Vector2(1, 1);
        holder.Add<DragAndDropTrigger>().Init(this);
        return holder;
    }

    /// <summary>The figure goes to the finger's point in the interface's world.</summary>
    public void DragPosition(Vector3 p)
    {
        if (Dragged is { } obj) obj.Position = new Vector3(p.X, p.Y, 0);
    }

    public void TriggerEnter(BoxCollider collider) => _dropObjName = collider.Owner.Name;

    public void TriggerExit(BoxCollider collider) => _dropObjName = "";

    private static void DropFigure()
    {
        if (_dragObj != null) SceneObject.Destroy(_dragObj);
        _dragObj = null;
    }

    // A card that goes while its hero is in flight takes the figure with it, so the next card can drag.
    protected override void OnDisable()
    {
        _isPressed = false;
        if (StartedDrag) DropFigure();
    }
}

/// <summary>
/// On the dragged figure: tells its card which collider the figure's point enters and leaves. The
/// interface has no physics, so the overlap is looked at each frame.
/// </summary>
public sealed class DragAndDropTrigger : Component
{
    public DragAndDropCard? _dragAndDropCard;
    private readonly List<BoxCollider> _inside = new();

    public void Init(DragAndDropCard card) => _dragAndDropCard = card;

    protected override void LateUpdate()
    {
        if (_dragAndDropCard == null || !_dragAndDropCard.IsAlive) return;
        var at = new Vector2(Owner.Position.X, Owner.Position.Y);
        var now = World.FindAll<BoxCollider>()
            .Where(c => c.IsActiveAndEnabled && !Within(c.Owner, Owner) && c.Contains(at)).ToList();
        foreach (var gone in _inside.Where(c => !now.Contains(c)).ToList())
        {
            _inside.Remove(gone);
            _dragAndDropCard.TriggerExit(gone);
        }
        foreach (var come in now.Where(c => !_inside.Contains(c)))
        {
            _inside.Add(come);
            _dragAndDropCard.TriggerEnter(come);
        }
    }

    private static bool Within(SceneObject o, SceneObject root)
    {
        for (var t = o; t != null; t = t.Parent) if (t == root) return true;
        return false;
    }
}
