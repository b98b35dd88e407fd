using Engine.UI;

namespace Game.Client.Screens.Cards;

/// <summary>
/// The card of one owned thing (a hero, an item, a stone): the shown record, its filled ("On")
/// and empty ("Off") faces, and the long press that every list and popup shares. A press that
/// lasts <see cref="_toolTipTime"/> fires the card's long press once; a press that became a drag
/// of the list the card lies in never fires.
/// </summary>
public class BaseCard : Component
{
    public delegate void LongTouchDelegate(BaseCard card);

    public LongTouchDelegate? _longTouchCardCallback;
    public BaseObject? _data;
    public SceneObject? _off;
    public SceneObject? _on;
    public bool _isLongTouch;
    public float _toolTipTime = 0.6f;
    public float _pressTime;
    public UIButton? _btn;
    public UIDragScrollView? _dragScrollView;

    protected override void OnCloned(CloneMap map)
    {
        _off = map.Map(_off);
        _on = map.Map(_on);
        _btn = map.Map(_btn);
        _dragScrollView = map.Map(_dragScrollView);
    }

    /// <summary>Binds the record (or none for an empty card) and fills the card from it.</summary>
    public virtual void SetCard(BaseObject? data)
    {
        _data = data;
        _btn = Owner.Get<UIButton>();
        _dragScrollView = Owner.Get<UIDragScrollView>();
        _off = Owner.Find("Off");
        _on = Owner.Find("On");
        InitData();
        UpdateInfo();
    }

    public virtual void InitData() { }

    public virtual void UpdateInfo() { }

    /// <summary>The card holds a record whose design id is not 0.</summary>
    public bool GetState() => _data != null && _data._designId != 0;

    public virtual void Choice(bool isChoice)
    {
        if (GetState()) Show("On/Choice", isChoice);
    }

    /// <summary>Turns long press on; a card without a callback does its own long press.</summary>
    public void SetLongTouch(LongTouchDelegate? callback)
    {
        _isLongTouch = true;
        _longTouchCardCallback = callback;
    }

    /// <summary>Routes a tap on the card's buttons to <see cref="Touch"/>.</summary>
    public void InitBaseTouch() => SceneDirector.BuildButtonMessage(Owner, this, nameof(BaseTouch));

    public void BaseTouch(SceneObject button) => Touch();

    public virtual void Touch() { }

    /// <summary>Calls the long-press callback with this card; whether one was set.</summary>
    public virtual bool LongTouch()
    {
        if (_longTouchCardCallback == null) return false;
        _longTouchCardCallback(this);
        return true;
    }

    /// <summary>The sprite a dragged figure follows in drawing order.</summary>
    public UISprite? GetSkeletonTarget() => Owner.Find("On/Background")?.Get<UISprite>();

    protected override void Update()
    {
        if (!_isLongTouch || _btn == null) return;
        if (!_btn.IsPressed)
        {
            _pressTime = 0f;
            return;
        }
        var view = _dragScrollView?.ScrollView;
        if (view != null && view.IsDragging)
        {
            _pressTime = -1f;
            return;
        }
        if (_pressTime < 0f) return;
        _pressTime += Time.DeltaTime;
        if (_pressTime < _toolTipTime) return;
        _pressTime = -1f;
        Invoke(nameof(LongTouch), 0f);
    }

    // Cards are recycled and pooled: a destroyed card leaves no sprite names behind.
    protected override void OnDestroy()
    {
        foreach (var s in Owner.GetAllInChildren<UISprite>()) s.SpriteName = "";
    }

    // ---- helpers of the derived cards ------------------------------------------------------

    protected void Show(string path, bool active) => Owner.Find(path)?.SetActive(active);

    protected UISprite? Sprite(string path) => Owner.Find(path)?.Get<UISprite>();

    protected UILabel? Label(string path) => Owner.Find(path)?.Get<UILabel>();

    /// <summary>Shows the empty face when the card holds nothing; whether it does.</summary>
    protected bool ShowFace()
    {
        var filled = GetState();
        _off?.SetActive(!filled);
        _on?.SetActive(filled);
        return filled;
    }

    /// <summary>A card template instantiated under the parent, its card component bound to the record.</summary>
    protected static T? Instantiate<T>(SceneObject? parent, string name) where T : BaseCard
    {
        if (parent == null) return null;
        var obj = ResManager.GetObject_Inst(CardFolder, name, parent);
        if (obj == null)
        {
            Log.Error($"the card template {CardFolder}{name} is missing");
            return null;
        }
        obj.Layer = parent.Layer;
        var card = obj.Get<T>();
        if (card == null) Log.Error($"the card template {CardFolder}{name} carries no {typeof(T).Name}");
        return card;
    }

    public const string CardFolder = "Prefab/Card/";

    /// <summary>The background every item without its own shows.</summary>
    public const string CommonFolder = "Common/";
    public const string CommonAtlas = "Prefab_Common";
    public const string CommonBackground = "icon_base_01";
}
