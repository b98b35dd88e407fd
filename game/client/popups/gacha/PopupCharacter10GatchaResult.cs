/*
 * Deals a multi-draw's cards, turns them over and then offers another draw. InitPopup reads the
 * payment plan, puts a glow on each card slot and starts LoopGachaScroll, which re-arms itself
 * until _index reaches _cards. A press or the timed LoopOpenGachaScroll then goes through Turn to
 * ShowGacha. _gachaObjList holds the cards still face down, and once it is empty OnGachaEnd brings
 * up the buttons. OneMore checks cost and purchase permission, then reaches Buy directly or
 * through the two-material confirmation.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using Game.Client.Screens.Cards;

namespace Game.Client.Popups.Gacha;

/// <summary>
/// The reveal of a multi-draw: the cards are dealt face down one every 0.1 s, each turns on a
/// press, "AllOpen" turns the rest one every 0.15 s; owned heroes turn into their exchange items.
/// The draw again is offered by what the plan after the draw pays.
/// </summary>
public sealed class PopupCharacter10GatchaResult : PopupBase
{
    public const float DealSeconds = 0.1f, OpenSeconds = 0.15f;
    public const string GlowFolder = "FxData/", HeroFolder = "Prefab/Object/";
    public const string ItemChangeClip = "Ani_Character10Gotcha_ItemChange";

    public GachaGroup? _gachaGroup;
    public bool _IsStepLevelUp;
    /// <summary>
    /// Set by Buy and tested by OneMore, so further presses on the draw-again button send nothing.
    /// </summary>
    public bool _isOneMore;
    /// <summary>
    /// Glows of the cards not yet turned. The name of each glow is its hero's index in
    /// _resultCharacterList.
    /// </summary>
    public readonly List<SceneObject> _gachaObjList = new();
    public readonly List<Character> _resultCharacterList = new();
    public UISprite? _targetSprite;
    public SceneObject? _allOpen;
    public UIGrid? _btnGrid;
    public SceneObject? _onemore, _close;
    /// <summary>
    /// The payment plan for the next draw, null when the offer is not found. Slot 0 is its first
    /// material, slot 1 its second.
    /// </summary>
    public GachaConsumeState? _consumeData;
    public bool _isLoopingOpen;
    /// <summary>
    /// Cards dealt so far. While it is below _cards, presses on cards are ignored.
    /// </summary>
    public int _index;
    public List<ItemReward> _eventRewardList = new();
    /// <summary>
    /// The item whose shop GoShop opens, chosen by OneMore before it shows the question.
    /// </summary>
    public DesignItem.Data? _moveDesignItem;

    /// <summary>
    /// Slots that received a card, which is fewer than the heroes when the layout lacks a slot.
    /// </summary>
    private int _cards;

    public int GachaIdx => _gachaGroup?._idx ?? 0;
    public List<Character> Heroes => _resultCharacterList;
    public List<ItemReward> EventRewards => _eventRewardList;
    public bool StepChanged => _IsStepLevelUp;

    /// <summary>The heroes revealed so far, in the order they were turned.</summary>
    public List<Character> Revealed { get; } = new();

    public void InitPopup(int gachaGroupIdx, List<Character> characters, List<ItemReward> eventRewardList, bool IsStepLevelUp)
    {
        _gachaGroup = GachaManager.Instance.GetGachaGroup(gachaGroupIdx);
        _resultCharacterList.AddRange(characters);
        // Copied because Message empties this list once the rewards have been shown, and the
        // caller's list must keep its entries.
        _eventRewardList = new List<ItemReward>(eventRewardList ?? []);
        _IsStepLevelUp = IsStepLevelUp;
        _allOpen = Owner.Find("AllOpen");
        _btnGrid = Owner.Find("ButtonGrid")?.Get<UIGrid>();
        _onemore = Owner.Find("ButtonGrid/Onemore");
        _close = Owner.Find("ButtonGrid/Close");
        // The three buttons start hidden: this one returns when dealing ends, the other two in
        // OnBtnShow.
        _allOpen?.SetActive(false);
        _onemore?.SetActive(false);
        _close?.SetActive(false);
        _targetSprite = Owner.Find("BG")?.Get<UISprite>();

        // Has to run before ShowDrawAgain, which reads the plan stored here.
        UpdateConsumeData();
        if (_gachaGroup != null) GachaView.StepUpLabel(Owner, _gachaGroup, _IsStepLevelUp);
        else Owner.Find("StepUpLabel")?.SetActive(false);
        ShowDrawAgain();
        DealCards();
        PopupClips.AnimationOf(Owner).Stop();
        Invoke(nameof(LoopGachaScroll), DealSeconds);
    }

    public void UpdateConsumeData()
    {
        if (_gachaGroup != null) GachaConsumeState.UpdateState(_gachaGroup, out _consumeData);
        else _consumeData = null;
    }

    private int PlanTotal()
    {
        // Without a plan the total is 0, which DrawAgainCount takes as no offer.
        if (_consumeData == null) return 0;
        _consumeData.GetData(0, out _, out _, out _, out _, out var total);
        return total;
    }

    /// <summary>What the draw-again button costs: ten (or the plan's total) when the plan pays ten, else one draw.</summary>
    private void ShowDrawAgain()
    {
        if (_consumeData == null) return;
        // For the first material, c0 is the price of one draw and d0 the draws it pays; total
        // counts the draws of the whole plan.
        _consumeData.GetData(0, out var i0, out _, out var c0, out var d0, out var total);
        if (total <= 0) return;
        var buy = Owner.Find("ButtonGrid/Onemore/BuyButton");
        var mixed = Owner.Find("ButtonGrid/Onemore/Buy3Button");
        mixed?.SetActive(false);
        buy?.SetActive(true);
        GachaView.Icon(buy, "ButtonImg/Icon", i0);
        if (total >= 10)
        {
            GachaView.Label(buy, "Label", GachaView.Text(GachaView.DrawCountText, total));
            if (_consumeData.IsMixedMaterialState())
            {
                // Two materials need two icons and two costs, so the other button takes over. If
                // the first pays 3 draws at 1 and the second 7 at 100, the costs read 3 and 700.
                buy?.Find("ButtonImg/Icon")?.SetActive(false);
                buy?.Find("Cost")?.SetActive(false);
                buy?.SetActive(false);
                mixed?.SetActive(true);
                _consumeData.GetData(1, out var i1, out _, out var c1, out var d1, out _);
                GachaView.Label(mixed, "Label", GachaView.Text(GachaView.DrawCountText, total));
                GachaView.Icon(mixed, "ButtonImg/Icon", i0);
                GachaView.Icon(mixed, "ButtonImg/Icon2", i1);
                GachaView.Label(mixed, "Cost", GachaView.Cost(c0 * d0));
                GachaView.Label(mixed, "Cost2", GachaView.Cost(c1 * d1));
            }
            else GachaView.Label(buy, "Cost", GachaView.Cost(c0 * total));
        }
        else
        {
            // Below ten the button is priced for one draw, even if the plan could pay several.
            // Whether it appears at all is settled later in OnBtnShow.
            GachaView.Label(buy, "Label", GachaView.Text(GachaView.DrawCountText, 1));
            GachaView.Label(buy, "Cost", GachaView.Cost(c0));
        }
    }

    /// <summary>The glow by fame: the best heroes glow brightest.</summary>
    public static int GlowOf(int fame) => fame >= 5 ? 4 : fame == 4 ? 1 : fame == 3 ? 2 : 3;

    /// <summary>The glow a turned card leaves.</summary>
    public static int TouchGlowOf(int fame) => fame >= 4 ? 1 : fame == 3 ? 2 : 3;

    private void DealCards()
    {
        _gachaObjList.Clear();
        _index = 0;
        _cards = 0;
        for (var n = 1; n <= _resultCharacterList.Count; n++)
        {
            // Slot names count from 01 while the hero list counts from 0, hence n here and n - 1
            // below.
            var axis = Owner.Find("Grid/" + string.Format(CultureInfo.InvariantCulture, "card_axis{0:00}", n));
            if (axis == null) continue;
            var fame = _resultCharacterList[n - 1].GetFame();
            var glow = Instantiate(axis, GlowFolder, string.Format(CultureInfo.InvariantCulture, "Prefab_Fx_Gatcha_Glow{0:00}", GlowOf(fame)));
            // The list of glows shrinks as cards turn, so a position in it cannot identify the
            // hero. Turn reads the index back from this name.
            glow.Name = (n - 1).ToString(CultureInfo.InvariantCulture);
            TargetRenderQChanger.BuildTargetRenderQ(glow, _targetSprite, 5);
            _gachaObjList.Add(glow);
            SceneDirector.BuildButtonMessage(glow, this, nameof(ShowGachaBtn));
            // The slot stays hidden until LoopGachaScroll deals it.
            axis.SetActive(false);
            _cards++;
        }
    }

    private static SceneObject Instantiate(SceneObject parent, string folder, string name)
    {
        var template = ResManager.GetObject(folder, name);
        // When the template is missing, an empty node with the same name and layer stands in. The
        // caller still gets an object to name and press, and later lookups inside it find nothing
        // and are skipped.
        return template != null ? template.Instantiate(parent, name) : new SceneObject(name, parent) { Layer = parent.Layer };
    }

    private SceneObject? Axis(int index) =>
        Owner.Find("Grid/" + string.Format(CultureInfo.InvariantCulture, "card_axis{0:00}", index + 1));

    /// <summary>Deals one more card face down.</summary>
    public void LoopGachaScroll()
    {
        // With ten cards the first appears at 0.1 s and the tenth at 1.0 s. The tick at 1.1 s
        // finds none left and shows the open-all button.
        if (_index < _cards)
        {
            Axis(_index)?.SetActive(true);
            _index++;
            Invoke(nameof(LoopGachaScroll), DealSeconds);
            return;
        }
        if (_gachaObjList.Count > 0) _allOpen?.SetActive(true);
    }

    /// <summary>A press on a face-down card turns it, once every card is dealt.</summary>
    public void ShowGachaBtn(SceneObject button)
    {
        if (_index < _cards) return;
        // The press may come from a node inside the glow, so the search climbs the parents to the
        // glow itself. A card already turned is no longer in the list, and its press is dropped.
        var glow = button;
        while (glow.Parent != null && !_gachaObjList.Contains(glow)) glow = glow.Parent;
        if (!_gachaObjList.Contains(glow) || glow.Parent is not { } axis) return;
        Turn(glow, axis);
    }

    private void Turn(SceneObject glow, SceneObject axis)
    {
        var index = int.Parse(glow.Name, CultureInfo.InvariantCulture);
        // Removed before ShowGacha runs, because ShowGacha takes an empty list as the sign that
        // the last card was turned.
        _gachaObjList.Remove(glow);
        // Clears the glow out of the slot first; done after ShowGacha, it would destroy the
        // revealed card too.
        foreach (var child in axis.Children.ToList()) SceneObject.Destroy(child);
        ShowGacha(axis, index);
    }

    /// <summary>Turns the remaining cards one after another.</summary>
    public void LoopOpenGachaScroll()
    {
        // The loop takes whichever card is first in the list, so cards turned by hand in between
        // are simply passed over. The tick left over after the last card ends here.
        if (_gachaObjList.Count == 0 || !_isLoopingOpen) return;
        var glow = _gachaObjList[0];
        if (glow.Parent is { } axis) Turn(glow, axis);
        else _gachaObjList.RemoveAt(0);
        Invoke(nameof(LoopOpenGachaScroll), OpenSeconds);
    }

    public void ShowGacha(SceneObject axis, int index)
    {
        // An index outside the list reveals no hero, but the end check at the bottom still runs.
        var hero = index >= 0 && index < _resultCharacterList.Count ? _resultCharacterList[index] : null;
        if (hero != null)
        {
            Revealed.Add(hero);
            var design = hero.GetDesignCharacter();
            var fame = design?._fame ?? 0;
            Instantiate(axis, GlowFolder, string.Format(CultureInfo.InvariantCulture, "Prefab_Fx_Gatcha_Glow{0:00}_touch", TouchGlowOf(fame)));
            var obj = Instantiate(axis, HeroFolder, "Prefab_Fx_10gotcha_" + fame.ToString(CultureInfo.InvariantCulture));
            // The name carries a message to EndShowGacha: a level below 0 marks a hero exchanged
            // for an item and passes its design id, while "0" means there is nothing to exchange.
            obj.Name = hero._level < 0 ? hero._designId.ToString(CultureInfo.InvariantCulture) : "0";
            var name = obj.Find("Info/CharacterName")?.Get<UILabel>();
            if (name != null && design != null)
            {
                name.SetPlainText(TableManager.String(design._name));
                if (TableManager.Get<DesignCharacterFame>()?.GetData(fame) is { } fameRow) name.Color = fameRow._textColor;
            }
            var shadow = obj.Find("Shadow")?.Get<UISprite>();
            if (obj.Find("center_axis") is { } center && shadow != null && design != null)
                ObjectSkeleton.Add(center, hero, shadow, "idle").SetRenderQValue(3);
            if (obj.Find("effect2") is { } effect && design != null)
                effect.GetOrAdd<ParticleScaling>().SetScale(design._effectScale);
            // The clip is picked by fame, and EndShowGacha runs when it finishes, so the exchange
            // item appears after the hero.
            AnimationSequence.Add(obj).PlaySequence(PopupCharacterGatchaResult.RevealClip + fame.ToString(CultureInfo.InvariantCulture), EndShowGacha);
        }
        // Tested right after the turn, without waiting for the clip, so the buttons can appear
        // while the last card is still playing.
        if (_gachaObjList.Count == 0) OnGachaEnd();
    }

    /// <summary>An owned hero's card shows the item it was exchanged for.</summary>
    public void EndShowGacha(SceneObject obj)
    {
        // The card may be on its way out when the clip ends. The name "0" parses as a number but
        // fails the test for a positive id, so such a card stays as it is.
        if (obj.IsDestroying || !int.TryParse(obj.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var designId) || designId <= 0) return;
        var design = TableManager.Get<DesignCharacter>()?.GetData(designId);
        if (design == null || design._rewardItemType.Count == 0 || obj.Find("ItemChangeEffect") is not { } effect) return;
        effect.SetActive(true);
        TargetRenderQChanger.BuildTargetRenderQ(effect, obj.Find("Shadow")?.Get<UISprite>(), 10);
        var item = TableManager.Get<DesignItem>()?.FindData(design._rewardItemType[0])?.MakeItem();
        if (item != null && effect.Find("ItemCardPosition") is { } position)
        {
            // The first reward value goes with the first reward type used above; with no value
            // listed the count is 1.
            item._count = design._rewardItemValue.Count > 0 ? design._rewardItemValue[0] : 1;
            GachaView.Raise(ItemCard.Add(position, item, true, false)?.Owner);
        }
        AnimationSequence.Add(obj).PlaySequence(ItemChangeClip, EndReward);
    }

    public void EndReward(SceneObject obj) { }

    public void OnGachaEnd()
    {
        _allOpen?.SetActive(false);
        // Stops the open-all loop, whose next tick may already be scheduled.
        _isLoopingOpen = false;
        OnBtnShow();
    }

    /// <summary>
    /// The draw again after a multi-draw, by the draws the plan after it pays: ten again when it
    /// pays ten, one draw when it pays fewer and the offer sells single draws, none otherwise
    /// (nor after a draw that completed a step). 0 is no offer.
    /// </summary>
    public static int DrawAgainCount(int planTotal, bool isSingleGacha, bool isStepLevelUp)
    {
        // A total of 12 offers 12 draws; a total of 4 offers 1 if single draws are sold and 0 if
        // not.
        if (isStepLevelUp || planTotal <= 0) return 0;
        if (planTotal >= 10) return planTotal;
        return isSingleGacha ? 1 : 0;
    }

    public void OnBtnShow()
    {
        _close?.SetActive(true);
        _onemore?.SetActive(DrawAgainCount(PlanTotal(), _gachaGroup is { _isSingleGacha: true }, _IsStepLevelUp) > 0);
        // Runs after both buttons have their final state, so the grid lays out what is really
        // shown.
        _btnGrid?.Reposition();
    }

    public override void Message(SceneObject button)
    {
        // While event rewards are waiting, the first press on anything but the open-all button
        // shows them and does nothing else. The list is then emptied, so the next press does its
        // own work.
        if (button.Name != "AllOpen" && _eventRewardList.Count > 0)
        {
            PopupManager.Instance.Show<PopupMailGetAll>(PopupManager.PopupAnimation.Open, true)?.InitPopup(new List<ItemReward>(_eventRewardList), null);
            _eventRewardList.Clear();
            return;
        }
        switch (button.Name)
        {
            case "AllOpen":
                // Set before the loop is scheduled, since the loop quits without it. Hiding the
                // button keeps a second loop from being started beside the first.
                _isLoopingOpen = true;
                _allOpen?.SetActive(false);
                Invoke(nameof(LoopOpenGachaScroll), OpenSeconds);
                break;
            case "Close":
                PopupCharacterGatchaResult.CloseResult(_gachaGroup, _IsStepLevelUp);
                break;
            case "Onemore":
                OneMore();
                break;
            case "Close1btn":
                SoundManager.Instance.ResumeSound();
                PopupManager.Instance.Close<PopupCharacter10GatchaResult>(PopupManager.PopupAnimation.Close);
                break;
        }
    }

    /// <summary>
    /// The draw again by the plan after the draw: ten when it pays ten (through the two-material
    /// confirmation when tickets and currency share them), else one draw.
    /// </summary>
    private void OneMore()
    {
        if (_isOneMore || _gachaGroup is not { } group || _consumeData == null) return;
        _consumeData.GetData(0, out var i0, out var id0, out var c0, out var d0, out var total);
        var need = new Dictionary<int, long> { [id0] = c0 };
        DesignItem.Data? i1 = null;
        long c1 = 0;
        var d1 = 0;
        var second = false;
        // A plan that pays fewer than ten draws is cut to a single one from the first material: a
        // total of 7 becomes 1.
        if (total < 10)
        {
            total = 1;
            d0 = 1;
        }
        else
        {
            second = true;
            _consumeData.GetData(1, out i1, out var id1, out c1, out d1, out _);
            // An id or draw count below 1 means there is no second material. If both share an id,
            // the amounts add up instead of one replacing the other.
            if (id1 >= 1 && d1 >= 1) need[id1] = need.GetValueOrDefault(id1) + c1 * d1;
        }
        var check = CheckConsume.Add(Owner, need);
        // If the material is short, the shop offered is the one for the second material when the
        // plan has it, otherwise the first.
        _moveDesignItem = second && i1 != null ? i1 : i0;
        if (check.GetResult(false) == CheckConsume.ConsumeResult.Fail)
        {
            if (_moveDesignItem == null) return;
            AutoCurrency.IsMoveShop(_moveDesignItem._id, out var shop, out var popupShop);
            AutoCurrency.ShowMoveShop(_moveDesignItem, shop, popupShop, GoShop);
            return;
        }
        // A refusal for this number of draws ends here, before anything is confirmed or sent.
        if (!GachaManager.Instance.IsGachaBuy(group, total)) return;
        // One draw is paid by one material: the two-material confirmation is for ten only.
        if (total >= 10 && _consumeData.IsMixedMaterialState() && i0 != null && i1 != null)
        {
            // Nothing is sent yet and _isOneMore stays false, so the player can back out and press
            // again. The popup receives the full amount of each material.
            PopupManager.Instance.Show<PopupShopGatchaConfirmCurrencyCheck>(PopupManager.PopupAnimation.Open, true)
                ?.InitPopup(i0, i1, d0 * c0, c1 * d1);
            return;
        }
        Buy(null, total);
    }

    /// <summary>The two-material confirmation's "Yes": the plan's whole total.</summary>
    public void MultiBuyBtn(SceneObject button)
    {
        // The count is read from the plan again, since the confirmation passes only its button. A
        // single draw never takes this route.
        var total = PlanTotal();
        if (total > 1) Buy(button, total);
    }

    public void Buy(SceneObject? button, int count)
    {
        if (_gachaGroup is not { } group || _consumeData == null) return;
        _isOneMore = true;
        _consumeData.GetData(0, out _, out var id0, out _, out var d0, out _);
        // The draw counts as paid by item when the plan's first material is the offer's own item.
        // If that item covers 3 of 10 draws, the request says 3 items and 10 draws; with another
        // first material it says 0 items.
        var isItem = id0 == group._itemId && id0 > 0;
        GachaView.Send(group, false, isItem, isItem ? Math.Min(count, d0) : 0, count);
    }

    public void GoShop(SceneObject box, SceneObject button)
    {
        // Only "Yes" leads to the shop, but the box closes on either answer.
        if (button.Name == "Yes" && _moveDesignItem != null) AutoCurrency.MoveShop(_moveDesignItem);
        MsgBox.Instance.Close(box);
    }
}
