using System.Globalization;
using System.Numerics;
using Engine.UI;
using Game.Client.Widgets;
using Game.Client.Tables;

namespace Game.Client.Popups.Hero;

/// <summary>
/// The party editor: a working copy of all eight parties, heroes placed by tap, by the swap started
/// from the hero information and by drop; closing sends every party in one call when anything changed.
/// </summary>
public sealed class PopupPartySetting : PopupBase
{
    public const int PartyCount = 8;
    /// <summary>The server numbers the parties from 0 (the starter party and a new account's current party are 0); tab "n" is party n - 1.</summary>
    public const int FirstPartySlot = 0;
    public const int PositionCount = 9;
    public const int FullTextId = 46024;
    public const int EmptyPartyTextId = 46026;

    public DesignTower.Data? _designTower;
    public Dictionary<int, CharacterCard> _characterCardList = new();
    public Dictionary<int, SceneObject> _slotNewList = new();
    public CharacterList? _characterList;
    public int _curPartySlot = -1;
    public Dictionary<int, Dictionary<int, long>> _partyList = new();
    public CharacterCard? _selectCard;
    public long _partyChangeIdx;
    public Dictionary<int, SceneObject> _slotPartyChangeOnList = new();
    public bool _isClose;

    /// <summary>The usable positions of the current tower level.</summary>
    public int UsableSlots => _designTower?._slot ?? PartyManager.GetUsableSlotCount();

    public override void Message(SceneObject button) { }

    public void InitPopup()
    {
        _designTower = Global.Instance._towerManager._tower.GetDesignTower(Global.Instance._towerManager.Tables);
        var info = Owner.Find("PartyInfo");
        if (info?.Find("TowerImgPosition") is { } towerAt)
        {
            for (var i = towerAt.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(towerAt.GetChild(i));
            var img = ListSupport.Instantiate(towerAt, "Prefab/Object/", "Prefab_TowerImg");
            if (img != null)
            {
                img.Name = "TowerImg";
                _designTower?.SetTowerImg(img);
            }
        }
        BuildPositions(info);
        PartyChangeMode(0);

        _characterList = CharacterList.Add(Owner.Find("CharacterList"), SelectItem, 0, false, true);
        _characterList?.SetLongTouch(LongTouchCallBack);
        PopupDepth.Lift(Owner, _characterList?.Owner);

        // A current party outside the eight (a bad record) opens on the first.
        var current = PartyManager.Instance.GetCurrentPartySlot() - FirstPartySlot;
        if (current < 0 || current >= PartyCount) current = 0;
        Owner.Find("Filter")?.GetOrAdd<RadioGroup>().Init(current, SelectParty);

        _selectCard = CharacterCard.Add(Owner, null);
        if (_selectCard != null)
        {
            _selectCard.Owner.Name = "SelectCard";
            _selectCard.Owner.LocalPosition = new Vector3(5000, 5000, 0);
            _selectCard.Owner.LocalScale = new Vector3(1.2f, 1.2f, 1f);
            _selectCard.Owner.GetOrAdd<BoxCollider>().Size = new Vector2(80, 80);
            // The drag card itself takes no press: the finger stays with the card it was pressed on.
            if (_selectCard.Owner.Get<UIButton>() is { } press) press.Enabled = false;
            var panel = _selectCard.Owner.GetOrAdd<UIPanel>();
            panel.Depth = (Owner.Get<UIPanel>()?.Depth ?? 0) + 20;
        }

        FillWorkingCopy();
        Tutorial.AddTutorialPrefab(Tutorial.Type.First_PartySetting);
    }

    private void BuildPositions(SceneObject? info)
    {
        _characterCardList.Clear();
        _slotNewList.Clear();
        _slotPartyChangeOnList.Clear();
        var template = info?.Find("Prefab_CardGroup");
        var group = info?.Find("CharacterCard_Group");
        template?.SetActive(false);
        if (template == null || group == null) return;
        var towers = Global.Instance._towerManager;
        for (var k = 0; k < PositionCount && k < group.ChildCount; k++)
        {
            var at = group.GetChild(k);
            var copy = SceneObject.Clone(template, at);
            copy.Name = "Prefab_CardGroup";
            copy.LocalPosition = Vector3.Zero;
            copy.SetActive(true);
            var card = CharacterCard.Add(copy, null);
            if (card != null)
            {
                card.SetLongTouch(LongTouchCallBack);
                card.HideEmptyCard();
                _characterCardList[k] = card;
            }
            if (copy.Find("New") is { } isNew) _slotNewList[k] = isNew;
            if (copy.Find("PartyChangeOn") is { } changeOn) _slotPartyChangeOnList[k] = changeOn;
            var level = towers.GetTowerSlot(k + 1)?._level ?? 1;
            copy.Find("LevelLabel")?.Get<UILabel>()?.SetPlainText(ScreenTexts.HeroLevel.Format(level));
            at.SetActive(k < UsableSlots);
        }
        SceneDirector.BuildButtonMessage(group, this, nameof(SelectPartyCharacter));
    }

    /// <summary>Every party of the store, nine positions each; missing entries and parties are empty.</summary>
    public void FillWorkingCopy()
    {
        _partyList.Clear();
        for (var slot = FirstPartySlot; slot < FirstPartySlot + PartyCount; slot++)
        {
            var stored = PartyManager.Instance.GetParty(slot)?._charIdxList;
            var party = new Dictionary<int, long>();
            for (var i = 0; i < PositionCount; i++) party[i] = stored != null && i < stored.Count ? stored[i] : 0;
            _partyList[slot] = party;
        }
    }

    // ---- the edited party -----------------------------------------------------------------------

    public void SelectParty(string select)
    {
        if (int.TryParse(select, NumberStyles.Integer, CultureInfo.InvariantCulture, out var tab)) ChangeParty(tab - 1 + FirstPartySlot);
    }

    public void ChangeParty(int partySlot)
    {
        _curPartySlot = partySlot;
        if (_partyList.TryGetValue(partySlot, out var party))
            foreach (var (k, card) in _characterCardList)
                card.SetCard(party.TryGetValue(k, out var idx) && idx != 0 ? Global.Instance._inventory._char.Get(idx) : null);
        UpdateViewList();
    }

    public void UpdateViewList()
    {
        _characterList?.UpdateViewList();
        UpdateSlotNew();
    }

    public void UpdateSlotNew()
    {
        foreach (var (k, marker) in _slotNewList) marker.SetActive(FIndPartyIdx(k) == 0);
    }

    public long FIndPartyIdx(int slot) =>
        slot >= 0 && _partyList.TryGetValue(_curPartySlot, out var party) && party.TryGetValue(slot, out var idx) ? idx : 0;

    public int FIndPartySlot(long idx)
    {
        if (idx == 0 || !_partyList.TryGetValue(_curPartySlot, out var party)) return -1;
        foreach (var (k, v) in party.OrderBy(p => p.Key))
            if (v == idx) return k;
        return -1;
    }

    public int FindEmptySlot()
    {
        for (var k = 0; k < UsableSlots && k < PositionCount; k++)
            if (FIndPartyIdx(k) == 0) return k;
        return -1;
    }

    public void SetPartyList(int slot, long idx)
    {
        if (!_partyList.TryGetValue(_curPartySlot, out var party) || slot < 0 || slot >= PositionCount) return;
        party[slot] = idx;
        if (_characterCardList.TryGetValue(slot, out var card))
            card.SetCard(idx != 0 ? Global.Instance._inventory._char.Get(idx) : null);
    }

    public bool IsPartyList(long idx) => idx != 0 && FIndPartySlot(idx) >= 0;

    // ---- placing --------------------------------------------------------------------------------

    /// <summary>A hero of the list: its information, out of the party, or into the lowest free usable position.</summary>
    public void SelectItem(SceneObject? btn, Character? data)
    {
        if (data == null) return;
        if (btn?.Name == "InfoBtn")
        {
            PopupManager.Instance.Show<PopupPartyCharacterInfo>()?.InitPopup(data);
            return;
        }
        var at = FIndPartySlot(data._idx);
        if (at >= 0) SetPartyList(at, 0);
        else
        {
            var empty = FindEmptySlot();
            if (empty < 0)
            {
                InstanceMsg.Instance.AddMsg(FullTextId, InstanceMsg.Position.Top, 1f);
                return;
            }
            SetPartyList(empty, data._idx);
        }
        UpdateViewList();
    }

    /// <summary>The position of a tapped position card: its grandparent's name, counted from 1.</summary>
    public static int PositionOf(SceneObject? card)
    {
        var name = card?.Parent?.Parent?.Name;
        return int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n - 1 : -1;
    }

    public void SelectPartyCharacter(SceneObject btn)
    {
        var card = btn.Get<CharacterCard>() ?? btn.GetInParents<CharacterCard>();
        var to = PositionOf(card?.Owner ?? btn);
        TapPosition(to);
    }

    /// <summary>A tap on a position: completes the swap in change mode, else empties an occupied position.</summary>
    public void TapPosition(int to)
    {
        if (to < 0 || to >= UsableSlots) return;
        if (_partyChangeIdx > 0)
        {
            Place(_partyChangeIdx, to);
            UpdateViewList();
            PartyChangeMode(0);
            return;
        }
        if (FIndPartyIdx(to) == 0) return;
        SetPartyList(to, 0);
        UpdateViewList();
    }

    /// <summary>Puts a hero at a position; where it stood before receives the hero that stood there (a swap, or a move).</summary>
    private void Place(long idx, int to)
    {
        var from = FIndPartySlot(idx);
        var there = FIndPartyIdx(to);
        SetPartyList(to, idx);
        if (from >= 0 && from != to) SetPartyList(from, there);
    }

    public void PartyChangeMode(long idx)
    {
        _partyChangeIdx = idx;
        foreach (var marker in _slotPartyChangeOnList.Values) marker.SetActive(idx != 0);
        if (idx != 0) PopupManager.Instance.Show<PopupPartyInput>(PopupManager.PopupAnimation.None, false)?.InitPopup();
        else PopupManager.Instance.Close<PopupPartyInput>(PopupManager.PopupAnimation.Close);
    }

    // ---- dragging -------------------------------------------------------------------------------

    /// <summary>A long press on a card holding a hero takes it up on the drag card.</summary>
    public void LongTouchCallBack(BaseCard card)
    {
        if (_isClose || _selectCard == null || card._data is not Character hero) return;
        _selectCard.SetCard(hero);
        _selectCard.Owner.Position = card.Owner.Position;
        _characterList?.DisableScrollView();
    }

    /// <summary>The drag card follows the finger (or the held mouse) and is dropped when it lifts.</summary>
    protected override void Update()
    {
        if (_isClose || _selectCard?.Hero == null) return;
        var fingers = World.Input.Fingers;
        if (fingers.Count == 0)
        {
            CardDrop();
            return;
        }
        _selectCard.Owner.Position = new Vector3(fingers[0].Position, 0);
    }

    /// <summary>The dragged hero lands on the first usable position card whose box overlaps the drag card's, else outside.</summary>
    public void CardDrop()
    {
        if (_selectCard?.Hero is not { } hero) return;
        var dragged = Box(_selectCard.Owner);
        var to = -1;
        foreach (var (k, card) in _characterCardList.OrderBy(p => p.Key))
        {
            if (!card.Owner.ActiveInHierarchy || k >= UsableSlots || Box(card.Owner) is not { } box || dragged is not { } d) continue;
            if (box.X < d.Z && d.X < box.Z && box.Y < d.W && d.Y < box.W)
            {
                to = PositionOf(card.Owner);
                break;
            }
        }
        DropOn(hero._idx, to);
    }

    /// <summary>A box collider's world rectangle (left, bottom, right, top).</summary>
    private static Vector4? Box(SceneObject obj)
    {
        if (obj.Get<BoxCollider>() is not { } c) return null;
        var scale = obj.LossyScale;
        var centre = new Vector2(obj.Position.X, obj.Position.Y) + c.EffectiveCenter * new Vector2(scale.X, scale.Y);
        var half = c.EffectiveSize * new Vector2(scale.X, scale.Y) / 2f;
        return new Vector4(centre.X - half.X, centre.Y - half.Y, centre.X + half.X, centre.Y + half.Y);
    }

    /// <summary>
    /// Lands a dragged hero on a position (-1: outside every usable position). On a position it
    /// replaces the hero there, who goes where the dragged one stood; outside, a party hero leaves.
    /// </summary>
    public void DropOn(long idx, int to)
    {
        if (idx == 0) return;
        if (to >= 0 && to < UsableSlots) Place(idx, to);
        else if (FIndPartySlot(idx) is var from and >= 0) SetPartyList(from, 0);
        if (_selectCard != null)
        {
            _selectCard.SetCard(null);
            _selectCard.Owner.LocalPosition = new Vector3(5000, 5000, 0);
        }
        UpdateViewList();
    }

    // ---- closing --------------------------------------------------------------------------------

    /// <summary>Whether the working copy differs from the stored parties (a shorter or missing stored list is empty beyond its end).</summary>
    public bool IsChanged()
    {
        if (PartyManager.Instance.GetCurrentPartySlot() != _curPartySlot) return true;
        for (var slot = FirstPartySlot; slot < FirstPartySlot + PartyCount; slot++)
        {
            if (!_partyList.TryGetValue(slot, out var party)) continue;
            // A party the server never stored is as empty as a stored empty one: an untouched editor of a
            // player without parties closes rather than trapping them behind the empty-party refusal.
            var stored = PartyManager.Instance.GetParty(slot)?._charIdxList ?? [];
            for (var i = 0; i < PositionCount; i++)
                if ((party.TryGetValue(i, out var v) ? v : 0) != (i < stored.Count ? stored[i] : 0)) return true;
        }
        return false;
    }

    /// <summary>The top bar's close and the back key: closes at once without a change, refuses an emptied party, else sends every party.</summary>
    public void Close()
    {
        // Nothing changed closes first: a player whose party was empty already (no heroes yet) can always leave.
        if (!IsChanged())
        {
            PopupManager.Instance.Close(Owner, PopupManager.PopupAnimation.Close);
            return;
        }
        if (_partyList.TryGetValue(_curPartySlot, out var edited) && !edited.Values.Any(v => v > 0))
        {
            InstanceMsg.Instance.AddMsg(EmptyPartyTextId, InstanceMsg.Position.Top, 1f);
            return;
        }
        var parties = new List<Party>();
        foreach (var slot in _partyList.Keys.Order())
        {
            var party = _partyList[slot];
            parties.Add(new Party
            {
                _slot = slot,
                _charIdxList = Enumerable.Range(0, PositionCount).Select(i => party.TryGetValue(i, out var v) ? v : 0).ToList(),
            });
        }
        WWWSetParty.AddReq(_curPartySlot, parties);
    }

    public override void UpdateCharacter() => ChangeParty(_curPartySlot);

    public override void PopupCloseCall()
    {
        _isClose = true;
        Global.Instance._inventory._char.ClearNew();
        GlobalMenu.Existing?.Invoke(nameof(GlobalMenu.IsNewCharacter), 0f);
    }

    public void UpdateList() => _characterList?.UpdateList();
}
