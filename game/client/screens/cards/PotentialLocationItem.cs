/*
 * Shows the state of one potential slot and plays its effect when it changes. Init ties the row to
 * a hero and a slot index and prepares both effects hidden. The state is not taken from the
 * caller: UpdatePoint reads it from the magic manager by the hero's design id and the index.
 * SetEffect blanks the slot and leads, at once or after a delay, to ShowEffect, which reads the
 * state afresh and then calls back.
 */
namespace Game.Client.Screens.Cards;

/// <summary>One potential slot of a hero: off (empty), on, or locked, with its open and skip effects.</summary>
public sealed class PotentialLocationItem : Component
{
    public delegate void callbackEffect(PotentialLocationItem item);
    public delegate void LongTouchDelegate(PotentialLocationItem item);

    /// <summary>
    /// The names double as the names of the child objects that ChangeState looks up, so renaming a
    /// member breaks the display.
    /// </summary>
    public enum ItemState { Off = 0, On = 1, Lock = 2 }

    public const string EffectFolder = "FxData/UIFX/";
    public const string OpenEffect = "Prefab_Fx_Potential_Open";
    public const string SkipEffect = "Prefab_Fx_Potential_Skip";

    public callbackEffect? _del;
    public int _idx;
    public Character? _character;
    public bool _isLongTouch;
    public float _toolTipTime = 0.6f;
    public float _pressTime;
    public Engine.UI.UIButton? _btnOn;
    public Engine.UI.UIButton? _btnLock;
    public LongTouchDelegate? _longTouchCardCallback;
    public SceneObject? _effect1;
    public SceneObject? _effectSkip;
    public bool _isSkip;

    public ItemState State { get; private set; }

    protected override void OnCloned(CloneMap map)
    {
        // Mapped to the copy's own objects; since Init creates an effect only where none is set, a
        // copy would otherwise go on switching the source's effects.
        _effect1 = map.Map(_effect1);
        _effectSkip = map.Map(_effectSkip);
        _btnOn = map.Map(_btnOn);
        _btnLock = map.Map(_btnLock);
    }

    public void Init(Character character, int idx)
    {
        _character = character;
        _idx = idx;
        Owner.Find("Off")?.SetActive(true);
        _btnOn = Owner.Find("On")?.Get<Engine.UI.UIButton>();
        _btnLock = Owner.Find("Lock")?.Get<Engine.UI.UIButton>();
        // Created once: a further Init for another hero reuses the effects, and tries again only
        // where creation gave null.
        _effect1 ??= Effect(OpenEffect);
        _effectSkip ??= Effect(SkipEffect);
        UpdatePoint();
    }

    private SceneObject? Effect(string name)
    {
        var fx = ResManager.GetObject_Inst(EffectFolder, name, Owner);
        fx?.SetActive(false);
        return fx;
    }

    /// <summary>The slot's potential of the hero, if it has one at this position.</summary>
    public bool GetData(out GetCharacterMagicAck.CharacterMagic slot)
    {
        slot = default!;
        // With no hero the && stops early and slot keeps its default, so callers may read slot
        // only after a true result.
        return _character != null && Global.Instance._characterMagicManager.GetMagicData(_character._designId, _idx, out slot);
    }

    public void UpdatePoint()
    {
        if (!GetData(out var slot)) ChangeState(ItemState.Off);
        else ChangeState(slot.isLocked ? ItemState.Lock : ItemState.On);
    }

    public void ChangeState(ItemState state)
    {
        State = state;
        // Switching all three children each time leaves exactly the one of the new state visible.
        foreach (var s in new[] { ItemState.Off, ItemState.On, ItemState.Lock }) Owner.Find(s.ToString())?.SetActive(s == state);
    }

    /// <summary>Shows the slot off for <paramref name="delay"/> seconds, then its effect and its real state.</summary>
    public void SetEffect(bool isSkip, float delay, callbackEffect? callback)
    {
        // Stored before anything else because a delay of 0 or less runs ShowEffect within this
        // very call.
        _isSkip = isSkip;
        _del = callback;
        _effect1?.SetActive(false);
        _effectSkip?.SetActive(false);
        ChangeState(ItemState.Off);
        // Drops a showing still pending from an earlier call. If 0.5 s is asked for and asked for
        // again 0.3 s later, the effect comes once, 0.8 s after the first call.
        CancelInvoke(nameof(ShowEffect));
        if (delay <= 0f) ShowEffect();
        else Invoke(nameof(ShowEffect), delay);
    }

    public void ShowEffect()
    {
        (_isSkip ? _effectSkip : _effect1)?.SetActive(true);
        UpdatePoint();
        // Called after UpdatePoint, so the receiver finds State already up to date.
        _del?.Invoke(this);
    }

    public void SetLongTouchCallback(LongTouchDelegate? callback)
    {
        _longTouchCardCallback = callback;
        _isLongTouch = true;
    }

    public bool LongTouch()
    {
        // False tells the caller that nothing handled the touch: the slot is empty or no callback
        // is set. A locked slot has data and is reported.
        if (!GetData(out _) || _longTouchCardCallback == null) return false;
        _longTouchCardCallback(this);
        return true;
    }
}
