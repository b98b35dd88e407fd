/*
 * Fills the slot icons, stat rows, price and skip check in InitPopup, then turns button presses
 * into requests through Message. ReRoll and DoLock change nothing on screen themselves:
 * ChangePotential shows a fresh draw and UpdatePotential a single slot, both reading the slots
 * from the magic manager. A reveal runs from ShowActiveEffect through one CallbackEffect per slot
 * to UnlockTouch. The fields _isPlayingEffect and _effectList carry that state between them, and
 * Message, ReRoll and the tooltip consult the flag before they act.
 */
using System.Globalization;
using System.Numerics;
using Engine.UI;

namespace Game.Client.Popups.Hero;

/// <summary>
/// A hero's six potential slots and their stats: a filled slot locks and unlocks, and one re-roll
/// draws every unlocked slot anew on the server for a price chosen by the lock count. The new
/// slots are revealed one after another unless the player switched the reveal off.
/// </summary>
public sealed class PopupPotential : PopupBase
{
    /// <summary>
    /// Slots are numbered from 1 to this value, and the same number names the node under both
    /// "Location" and "Stat" that holds the slot.
    /// </summary>
    public const int MAX_COUNT = 6;
    public const string SkipOption = "Option_PotentialEffectSkip";
    /// <summary>
    /// Seconds between two slot starts: the first begins at 0.3, the second at 0.6, the third at
    /// 0.9.
    /// </summary>
    public const float RevealStep = 0.3f;
    public const float StatDelay = 0.5f;
    public const float UnlockDelay = 0.5f;
    public const string FlashName = "Prefab_Fx_ItemIconFlash";
    public const string FlashClip = "Ani_Fx_ItemIconFlash";
    public const int FlashRenderQueue = 5000;
    public const string CloseClip = "Ani_Popup_Potential_Close";

    /// <summary>
    /// Currency counters by design id, collected in InitPopup. Two counters with the same id leave
    /// only the later one here, so only that one is refreshed and locked.
    /// </summary>
    public readonly Dictionary<int, AutoCurrency> _currency = new();
    public SceneObject? _aniRoot;
    public SceneObject? _checkSkip;
    public SceneObject? _locationRoot;
    public SceneObject? _statRoot;
    public Character? _character;
    public CheckConsume? _checkConsume;
    public SimpleToolTip? _toolTip;
    /// <summary>
    /// True from the start of an animated reveal until UnlockTouch. It outlasts _effectList by
    /// UnlockDelay, and Message treats that gap differently from the reveal itself.
    /// </summary>
    public bool _isPlayingEffect;
    /// <summary>
    /// Owners of the slots whose reveal has not called back yet; the callback that empties it
    /// schedules the unlock.
    /// </summary>
    public readonly List<SceneObject> _effectList = new();
    /// <summary>
    /// Set by the first Close press and not reset, so a second press cannot start the closing clip
    /// again.
    /// </summary>
    private bool _closing;

    /// <summary>The hero design id of the last re-roll shown; 0 before one.</summary>
    public int ChangedHero { get; private set; }

    /// <summary>The slot positions refreshed, in order.</summary>
    public List<int> UpdatedSlots { get; } = new();

    /// <summary>The delays the last reveal started its slots with, in order.</summary>
    public List<float> RevealDelays { get; } = new();

    private static CharacterMagicManager Magic => Global.Instance._characterMagicManager;

    /// <summary>The skip option is on: only "1" skips, anything else plays the reveal.</summary>
    public static bool IsSkip => int.TryParse(Option.GetOption(SkipOption, "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0;

    public void InitPopup(Character? hero)
    {
        PopupLayout.Build(this, PopupManager.GetPopupName(GetType()), Message);
        _character = hero;
        // Without a hero only the layout and its buttons exist; the other methods test _character
        // before using it.
        if (hero == null) return;
        _aniRoot = Owner.Find("Panel/AniRoot");
        _locationRoot = _aniRoot?.Find("Location");
        _statRoot = _aniRoot?.Find("Stat");
        var design = hero.GetDesignCharacter();
        _aniRoot?.Find("Name/NameLabel")?.Get<UILabel>()?.SetPlainText(design != null ? TableManager.String(design._name) : "");
        for (var slot = 1; slot <= MAX_COUNT; slot++)
        {
            var name = slot.ToString(CultureInfo.InvariantCulture);
            if (_locationRoot?.Find(name) is { } at)
                Templates.Instantiate("Prefab/Object/", "Prefab_PotentialLocationItem", at, "IconItem").Get<PotentialLocationItem>()?.Init(hero, slot);
            if (_statRoot?.Find(name) is { } row)
            {
                // The stat template may come without its component, in which case it is added
                // before Init.
                var stat = Templates.Instantiate("Prefab/Object/", "Prefab_PotentialStatItem", row, "StatItem");
                (stat.Get<PotentialStatItem>() ?? stat.Add<PotentialStatItem>()).Init(hero, slot, ShowDetailToolTip);
            }
        }
        // The slot buttons come from the slot templates: they answer here too.
        if (_locationRoot != null) SceneDirector.BuildButtonMessage(_locationRoot, Message);
        _toolTip = SimpleToolTip.Add(Owner);
        _checkConsume ??= CheckConsume.AddOn(_aniRoot?.Find("Resource/Grid"), null);
        _checkSkip = _aniRoot?.Find("EffectSkip/Check");
        _checkSkip?.SetActive(IsSkip);
        UpdateConsume(Magic.GetLockCount(hero._designId), false);
        foreach (var c in (_aniRoot?.Find("MoneyPosition") ?? Owner).GetAllInChildren<AutoCurrency>(true))
            if (c._designId > 0) _currency[c._designId] = c;
    }

    /// <summary>
    /// Null means that no price is available, either for want of a hero or from the price lookup;
    /// ReRoll then refuses with a message.
    /// </summary>
    public Dictionary<int, long>? Price(int holdCount) =>
        _character == null ? null : GrowthPrice.MagicDraw(_character._designId, holdCount, TableSet.Default);

    /// <summary>
    /// Shows the price for the given number of locked slots. The flash is wanted only when a lock
    /// change altered the price, so the opening and the re-roll pass false.
    /// </summary>
    public void UpdateConsume(int holdCount, bool isUpdateEffect)
    {
        Log.Normal($"MagicType: {_character?.GetDesignCharacter()?._magicType}");
        UpdateCurrency();
        var cost = Price(holdCount);
        // A missing price clears the cost display with an empty set, so the former price does not
        // stay visible.
        _checkConsume?.Init(cost ?? new Dictionary<int, long>());
        if (!isUpdateEffect || cost == null || _checkConsume == null) return;
        if (Templates.Find("FxData/", FlashName) == null) return;
        // The loop walks a copy, so it does not depend on the child list staying unchanged while
        // effects are created.
        foreach (var child in _checkConsume.Owner.Children.ToList())
        {
            var fx = Templates.Instantiate("FxData/", FlashName, child);
            fx.Name = FlashName;
            foreach (var changer in fx.GetAllInChildren<RenderQChanger>(true))
            {
                // The queue value is set before InitRenderQueue is called, so that the call finds
                // the new number.
                changer._renderQueue = FlashRenderQueue;
                changer.InitRenderQueue();
            }
            // The flash goes at its clip's end, so each lock answer leaves none behind.
            AnimationSequence.Add(fx).PlaySequence(FlashClip);
        }
    }

    public override void UpdateCurrency()
    {
        foreach (var c in _currency.Values) c.UpdateCurrency();
    }

    public override void Message(SceneObject button)
    {
        // While slots are still pending, every press is dropped. Once all have called back and
        // only the unlock delay remains, a press ends that wait at once and is then handled as
        // usual.
        if (_isPlayingEffect)
        {
            if (_effectList.Count > 0) return;
            UnlockTouch();
        }
        switch (button.Name)
        {
            case "Close":
                if (_closing) break;
                _closing = true;
                // The popup is closed in CloseCallback, after the clip, so the closing animation
                // can be seen.
                AnimationSequence.Add(Owner).PlaySequence(CloseClip, CloseCallback);
                break;
            case "OK":
                ReRoll(button);
                break;
            case "EffectSkip":
                var next = IsSkip ? "0" : "1";
                Option.SetOption(SkipOption, next);
                _checkSkip?.SetActive(next == "1");
                break;
            case "On" or "Lock":
                DoLock(button);
                break;
        }
    }

    private void ReRoll(SceneObject button)
    {
        if (_isPlayingEffect || _character == null) return;
        // The price is worked out afresh from the current lock count, and a missing price is
        // reported before the materials are checked.
        if (Price(Magic.GetLockCount(_character._designId)) == null)
        {
            InstanceMsg.Instance.AddMsg(46105, InstanceMsg.Position.Top, 1f);
            return;
        }
        if (_checkConsume?.GetResult(true) != CheckConsume.ConsumeResult.Complete) return;
        var call = WebConnector.Instance.Add<WWWAssignCharacterMagic>();
        call.GetReq<AssignCharacterMagicReq>().characterID = _character._designId;
        call.BtnLock(button.Get<UIButton>());
        call.Req();
    }

    /// <summary>
    /// The button's parent must carry the slot component, which supplies the position. A slot
    /// without magic data is ignored. The request names only hero and position, not whether a lock
    /// or an unlock is wanted.
    /// </summary>
    public void DoLock(SceneObject button)
    {
        var slot = button.Parent?.Get<PotentialLocationItem>();
        if (slot == null || _character == null || button.Name is not ("On" or "Lock")) return;
        if (!Magic.GetMagicData(_character._designId, slot._idx, out _)) return;
        var call = WebConnector.Instance.Add<WWWLockUnlockCharacterMagic>();
        var req = call.GetReq<LockUnlockCharacterMagicReq>();
        req.characterID = _character._designId;
        req.positionNo = (byte)slot._idx;
        call.BtnLock(button.Get<UIButton>());
        call.Req();
    }

    private PotentialLocationItem? Icon(int slot) =>
        _locationRoot?.Find(slot.ToString(CultureInfo.InvariantCulture))?.GetInChildren<PotentialLocationItem>(true);

    private PotentialStatItem? Stat(int slot) =>
        _statRoot?.Find(slot.ToString(CultureInfo.InvariantCulture))?.GetInChildren<PotentialStatItem>(true);

    /// <summary>
    /// Only unlocked slots are revealed, since a re-roll leaves locked ones alone. With slots 1 and
    /// 4 locked, the icons of 2, 3, 5 and 6 are collected in the manager's order. A missing list
    /// counts as empty.
    /// </summary>
    public void ChangePotential(int characterId)
    {
        ChangedHero = characterId;
        if (_character == null) return;
        var icons = new List<PotentialLocationItem>();
        foreach (var s in Magic.GetMagicList(characterId) ?? [])
            if (!s.isLocked && Icon(s.positionNo) is { } icon) icons.Add(icon);
        UpdateConsume(Magic.GetLockCount(characterId), false);
        if (icons.Count > 0) ShowActiveEffect(icons);
    }

    /// <summary>
    /// Redraws one slot's icon, then the price with its flash, because the lock count decides the
    /// price.
    /// </summary>
    public void UpdatePotential(int positionNo)
    {
        UpdatedSlots.Add(positionNo);
        Icon(positionNo)?.UpdatePoint();
        if (_character != null) UpdateConsume(Magic.GetLockCount(_character._designId), true);
    }

    public void ShowActiveEffect(List<PotentialLocationItem> slots)
    {
        // A running reveal keeps its lists; clearing them here would lose the slots still awaited.
        if (_isPlayingEffect) return;
        _effectList.Clear();
        RevealDelays.Clear();
        if (!IsSkip)
        {
            _isPlayingEffect = true;
            for (var i = 0; i < slots.Count; i++)
            {
                var delay = RevealStep * (i + 1);
                RevealDelays.Add(delay);
                _effectList.Add(slots[i].Owner);
            }
            // Every slot is listed before the first can call back.
            for (var i = 0; i < slots.Count; i++) slots[i].SetEffect(false, RevealDelays[i], CallbackEffect);
            // Paying and the shop buttons are blocked until UnlockTouch releases both.
            _checkConsume?.EnableTouchLock(true);
            LockCounters(true);
        }
        else
            foreach (var slot in slots)
            {
                // With the reveal skipped the playing flag stays false, so the direct callback
                // shows the stat without delay and schedules no unlock.
                slot.SetEffect(true, 0f, null);
                CallbackEffect(slot);
            }
        if (_effectList.Count == 0) _isPlayingEffect = false;
    }

    /// <summary>
    /// Takes the slot off the pending list and brings in its stat row, half a second later during a
    /// reveal. The last slot starts the timer for UnlockTouch.
    /// </summary>
    public void CallbackEffect(PotentialLocationItem slot)
    {
        _effectList.Remove(slot.Owner);
        Stat(slot._idx)?.ShowEffect(_isPlayingEffect ? StatDelay : 0f);
        if (_effectList.Count == 0 && _isPlayingEffect) Invoke(nameof(UnlockTouch), UnlockDelay);
    }

    public void UnlockTouch()
    {
        // A press may get here before the timer. Dropping the pending call keeps it from ending a
        // later reveal too early.
        CancelInvoke(nameof(UnlockTouch));
        _isPlayingEffect = false;
        _checkConsume?.EnableTouchLock(false);
        LockCounters(false);
    }

    /// <summary>The currency counters' shop buttons stay shut while a reveal runs.</summary>
    private void LockCounters(bool isLock)
    {
        foreach (var c in _currency.Values) c.EnableButtonLock(isLock);
    }

    public void ShowDetailToolTip(PotentialStatItem item)
    {
        if (_isPlayingEffect || _character == null || _toolTip == null) return;
        if (!Magic.GetMagicData(_character._designId, item._idx, out var slot)) return;
        if (TableManager.Get<DesignCharacterMagic>()?.GetData(slot.designID) is not { } row) return;
        // The tooltip is placed at the slot's parent node first and then shifted; slots 1, 4 and 6
        // get an offset of 70 units, the others none.
        var at = item.Owner.Parent ?? item.Owner;
        _toolTip.Show(at.Position, TableManager.GetContentsFunctionDesc(row._contentsFunctionData));
        _toolTip.OffsetLocalPosition(item._idx switch
        {
            1 => new Vector3(70, 0, 0),
            4 => new Vector3(0, -70, 0),
            6 => new Vector3(-70, 0, 0),
            _ => Vector3.Zero,
        });
    }

    public void CloseCallback(SceneObject popup) => PopupManager.Instance.Close(Owner, PopupManager.PopupAnimation.Close);
}
