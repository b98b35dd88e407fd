/*
 * Runs the hero popup from selection to growth. The list reports a tap to SelectItem, which stores
 * the hero and calls UpdateDetail; that redraws the hero's side and asks GrowthStep for the step
 * and cost to show. The cost goes into a CheckConsume, which Grow consults before it sends a
 * request. Later updates come in through UpdateCharacter and UpdateEventBuff, which refresh the
 * hero or the buffs before redrawing. The price shown and the request sent both use
 * _buffGroupList, so the two must not be fed from different lists.
 */
using System.Globalization;
using Engine.UI;
using BuffType = Game.Rules.State.EventBuff.type;
using Game.Client.Tables;

namespace Game.Client.Popups.Hero;

/// <summary>
/// The hero popup: the owned heroes, the chosen hero's figure, name, level, enchantment, grade,
/// fame, nation and battle stats, and the one growth step it can take now (a level-up below its
/// grade's cap, a grade-up at the cap, "Max" at the top). The party, enchant, skin and potential
/// popups open from here.
/// </summary>
public sealed class PopupCharacter : PopupBase
{
    public const string FxFolder = "FxData/";
    public const string LevelUpEffectName = "Prefab_LevelUpEffect";
    public const string LevelUpClip = "Ani_FxLevelUpEffect";
    public const float FirstSelectDelay = 0.1f;

    public static readonly Color PriceShort = new(147, 147, 147, 255);
    public static readonly Color PriceCovered = new(216, 216, 216, 255);

    /// <summary>
    /// Fetched at opening and again on every buff update; it feeds both the discount in GrowthStep
    /// and the buff groups sent by Grow.
    /// </summary>
    public List<EventBuffGroup> _buffGroupList = new();
    public readonly BuffType[] _usingBuffType = [BuffType.character_levelUp_price_down];
    public CharacterList? _characterList;
    /// <summary>
    /// Null until a hero is selected, and the buttons that need a hero do nothing until then.
    /// </summary>
    public Character? _character;
    public CompCharacterInfo? _compCharacterInfo;
    public SceneObject? _skinNew;
    public SceneObject? _levelUpEffect;
    /// <summary>
    /// Set by UpdateDetail together with the level-up or grade-up it shows; Grow sends nothing
    /// while it is null.
    /// </summary>
    public CheckConsume? _checkConsume;
    public SceneObject? _potential;
    public long _targetIdx;

    /// <summary>How many level-up effects were played since the popup opened.</summary>
    public int LevelUpShown { get; private set; }

    public void InitPopup(long targetIdx)
    {
        // Stored first, because the overload without arguments hands it to the hero list while
        // building it.
        _targetIdx = targetIdx;
        InitPopup();
    }

    public void InitPopup()
    {
        // The layout is built before anything else, since the lookups below search its children.
        PopupLayout.Build(this, PopupManager.GetPopupName(GetType()), Message);
        _buffGroupList = EventBuffManager.instance.GetClientBuffGroupList(_usingBuffType, false);
        _characterList = CharacterList.Add(Owner.Find("PositionList"), SelectItem, _targetIdx, true, false);
        // The list must exist before its panels can be raised above the popup's own.
        RaiseListPanels(this, _characterList);
        _skinNew = Owner.Find("Skin/New");
        _skinNew?.SetActive(Global.Instance._skinManager.IsNew(0));
        _levelUpEffect = Owner.Find("CharacterInfo/LevelUpEffect");
        if (Owner.Find("CharacterInfo/Info") is { } info)
        {
            // The stat panel's own template fills the anchor.
            var panel = info.ChildCount > 0 ? info.GetChild(0) : Templates.Instantiate("Prefab/Object/", "Prefab_CompCharacterInfo", info);
            _compCharacterInfo = panel.Get<CompCharacterInfo>() ?? panel.Add<CompCharacterInfo>();
            _compCharacterInfo.Init();
        }
        // The first selection is scheduled rather than made here, so the rest of this method runs
        // before it.
        Invoke(nameof(FirstSelect), FirstSelectDelay);
        Tutorial.AddTutorialPrefab(Tutorial.Type.First_Character_Inven);
        // A missing team level counts as 0, so the hint is shown then too; it goes away from team
        // level 6.
        Owner.Find("Grow/Level/Tutorial")?.SetActive((Global.Instance._User.GetTeamLevel()?._teamLevel ?? 0) < 6);
        _potential = Owner.Find("Potential");
        _potential?.Find("New")?.SetActive(false);
        foreach (var type in CharacterCriteria) MissionProgressManager.Instance.CheckCharacterMission(type);
    }

    /// <summary>The owned-hero goals: in all, by attribute, by nation, by grade.</summary>
    private static readonly DesignCriteria.Data.TYPE[] CharacterCriteria =
    [
        DesignCriteria.Data.TYPE.Have_Character_Count,
        DesignCriteria.Data.TYPE.Have_Character_Count_Attribute,
        DesignCriteria.Data.TYPE.Have_Character_Count_Nation,
        DesignCriteria.Data.TYPE.Have_Character_Count_Grade,
    ];

    public void SelectItem(SceneObject? button, Character? data)
    {
        // Null is a valid selection here: UpdateDetail then hides the stat panel and stops.
        _character = data;
        UpdateDetail();
    }

    public void FirstSelect() => _characterList?.FirstSelect();

    public override void UpdateCharacter()
    {
        // The hero is fetched again by its index, so the detail shows the inventory's current
        // record; if it is no longer there, the last known record stays on view.
        if (_character != null)
            _character = Global.Instance._inventory._char.Get(_character._idx) ?? _character;
        UpdateDetail();
        _characterList?.UpdateSortView();
    }

    public override void UpdateEventBuff()
    {
        // The buffs are renewed before the redraw, because the price and the hot-time mark are
        // worked out from this list.
        _buffGroupList = EventBuffManager.instance.GetClientBuffGroupList(_usingBuffType, false);
        UpdateCharacter();
    }

    public override void PopupCloseCall()
    {
        Global.Instance._inventory._char.ClearNew();
        // The menu's new-hero marker follows the cleared flags.
        MainScene.InvokeUpdateNew();
    }

    public override void Message(SceneObject button)
    {
        var popups = PopupManager.Instance;
        switch (button.Name)
        {
            case "Close":
                MainScene.MainNextNotice();
                popups.Close(Owner, PopupManager.PopupAnimation.Close);
                break;
            case "Party":
                popups.Show<PopupPartySetting>(PopupManager.PopupAnimation.Open)?.InitPopup();
                break;
            case "Enchant":
                if (_character != null) popups.Show<PopupCharacterEnchant>(PopupManager.PopupAnimation.Open)?.InitPopup(_character);
                break;
            case "Skin":
                // The new mark is hidden on the tap itself, without asking the skin manager again.
                _skinNew?.SetActive(false);
                popups.Show<PopupCharacterSkin>(PopupManager.PopupAnimation.Open)?.InitPopup();
                break;
            case "LevelUp":
                // Level-up and grade-up share Grow and differ only in their call, their request
                // type and the field this lambda fills.
                Grow<WWWUpLevelCharacter, UpLevelCharacterReq>(button, r => r._char = _character!);
                break;
            case "GradeUp":
                Grow<WWWUpGradeCharacter, UpGradeCharacterReq>(button, r => r._char = _character!);
                break;
            case "Potential":
                if (_character != null) popups.Show<PopupPotential>(PopupManager.PopupAnimation.Open)?.InitPopup(_character);
                break;
        }
    }

    /// <summary>Sends a growth step when its shown cost is covered; the server charges with the popup's own buff groups.</summary>
    private void Grow<TCall, TReq>(SceneObject button, Action<TReq> fill) where TCall : WWWData, new() where TReq : ReqParam, new()
    {
        if (_character == null || _checkConsume == null) return;
        // A failed cost check ends here, before a call is created or the button is locked.
        if (_checkConsume.GetResult(true) == CheckConsume.ConsumeResult.Fail) return;
        var call = WebConnector.Instance.Add<TCall>();
        var req = call.GetReq<TReq>();
        fill(req);
        // The groups are the ones the shown price was worked out with, so the request matches what
        // the player saw.
        req._activeBuffGroup.AddRange(_buffGroupList);
        call.BtnLock(button.Get<UIButton>());
        call.Req();
    }

    // ---- the detail side -----------------------------------------------------------------------

    public void UpdateDetail()
    {
        var hero = _character;
        if (hero == null)
        {
            _compCharacterInfo?.Show(false);
            return;
        }
        // Cleared before the stat panel reads the hero, whose level, grade or enchantment may
        // differ from the last time it was shown; the book's detail popup does the same after each
        // toggle.
        hero._isInitBaseContentsFunction = false;
        _compCharacterInfo?.Show(true);
        _compCharacterInfo?.UpdateInfo(hero);

        var fame = hero.GetDesignCharacterFame();
        var color = fame?._textColor ?? Color.White;
        var fameSprite = Owner.Find("CharacterInfo/Fame")?.Get<UISprite>();
        // A hero without a fame row keeps the picture already there, and its texts fall back to
        // white.
        if (fame != null) ResManager.SetAtlas(fameSprite, fame._textSprite);
        ShowFigure(hero, fameSprite);
        ResManager.SetAtlas(Owner.Find("CharacterInfo/Grade")?.Get<UISprite>(), hero.GetDesignCharacterGrade()?._sprite);
        SetText("CharacterInfo/Name", hero.GetName(), color);
        SetText("CharacterInfo/Name/LV", ScreenTexts.HeroLevel.Format(hero._level), color);
        var enchant = Owner.Find("CharacterInfo/Name/EnchantInfo");
        enchant?.SetActive(hero._enchantLevel > 0);
        // The number and the plus sign need no update at level 0, as their parent has just been
        // hidden.
        if (hero._enchantLevel > 0)
        {
            SetText("CharacterInfo/Name/EnchantInfo", hero._enchantLevel.ToString(CultureInfo.InvariantCulture), color);
            if (Owner.Find("CharacterInfo/Name/EnchantInfo/Plus")?.Get<UILabel>() is { } plus) plus.Color = color;
        }
        var nation = hero.GetDesignCharacterNation();
        ResManager.SetAtlas(Owner.Find("CharacterInfo/Nation/Icon")?.Get<UISprite>(), nation?._sprite);
        SetText("CharacterInfo/Nation/Name", nation != null ? TableManager.String(nation._name) : "", null);

        var grow = Owner.Find("Grow");
        // Every growth block is switched off first, so the switch below only has to turn on the
        // one that applies.
        foreach (var child in grow?.Children ?? []) child.SetActive(false);
        var step = GrowthStep(hero, TableSet.Default, _buffGroupList);
        switch (step.Kind)
        {
            case Step.LevelUp:
                Show("Grow/Level", true);
                var (itemId, price) = step.Cost.First();
                if (Owner.Find("Grow/Level/LevelUp/Price")?.Get<UILabel>() is { } label)
                {
                    label.SetPlainText(price.ToString("N0", CultureInfo.InvariantCulture));
                    // Owning exactly the price counts as covered: with a price of 500, a stock of
                    // 499 gets the short colour and 500 the covered one.
                    label.Color = Global.Instance._inventory.GetCount(itemId) < price ? PriceShort : PriceCovered;
                }
                Show("Grow/Level/HotTime", step.Discount > 0);
                // The check is given the same cost map the label was read from, so Grow tests the
                // price on view.
                _checkConsume = CheckConsume.AddOn(Owner.Find("Grow/Level"), step.Cost);
                break;
            case Step.GradeUp:
                // The loop above hides only the direct children of Grow; this mark sits one level
                // deeper and keeps its own state, so it is switched off separately.
                Show("Grow/Level/HotTime", false);
                Show("Grow/Grade", true);
                _checkConsume = CheckConsume.AddOn(Owner.Find("Grow/Grade/Resource/Grid"), step.Cost);
                break;
            default:
                Show("Grow/Level/HotTime", false);
                Show("Grow/Max", true);
                break;
        }
        Show("Enchant/Enchant_Alarm", hero.IsEnchantAlarm());
    }

    private void ShowFigure(Character hero, UISprite? relativeTo)
    {
        var anchor = Owner.Find("CharacterInfo/Figure");
        if (anchor == null || relativeTo == null) return;
        // A hero without a design row gets no new figure, and the call is left out.
        if (TableManager.Get<DesignCharacter>()?.GetData(hero._designId) == null) return;
        ObjectSkeleton.Add(anchor, hero, relativeTo, "victory");
    }

    public enum Step { LevelUp, GradeUp, Max }

    /// <summary>The growth step shown for a hero: its kind, its cost map and, for a level-up, the hot-time discount taken off.</summary>
    public readonly record struct GrowthOffer(Step Kind, Dictionary<int, long> Cost, long Discount);

    /// <summary>
    /// The one step a hero can take: a level-up priced on the first cost entry of the next level's
    /// row only, a grade-up with every cost of the next grade's row, or "Max".
    /// </summary>
    public static GrowthOffer GrowthStep(Character hero, TableSet tables, List<EventBuffGroup> buffs)
    {
        // Without an upgrade row the cap is 0, so a hero of level 1 or more skips the level-up and
        // is tested for a grade-up.
        var cap = hero.GetDesignCharacterUpgrade(tables)?._maxLevel ?? 0;
        if (hero._level < cap)
        {
            // The next level is set on a copy, so the lookup of its row leaves the owned hero
            // untouched.
            var next = hero.Copy();
            next._level = hero._level + 1;
            var row = next.GetDesignCharacterLevel(tables);
            var cost = new Dictionary<int, long>();
            if (row == null || row._needItem.Count == 0) return new GrowthOffer(Step.LevelUp, cost, 0);
            var (itemId, count) = row._needItem.First();
            // The factor comes from the hero's present grade, not from the next level's row, and
            // is 1 if there is no grade row.
            var factor = hero.GetDesignCharacterGrade(tables)?._levelUpPriceValue ?? 1f;
            // With a factor of 1.5 and a count of 333 the product 499.5 is cut to 499; a discount
            // of 99 then leaves a price of 400.
            var basePrice = BasePrice(factor, count);
            var user = new EventBuffUserValue { _itemId = itemId, _characterId = hero._designId, _characterLevel = row._level };
            // With no buff groups the discount is 0 and the manager is not asked.
            var discount = buffs.Count == 0 ? 0 : EventBuffManager.instance.GetValue(buffs, basePrice, BuffType.character_levelUp_price_down, user);
            cost[itemId] = Price(basePrice, discount);
            return new GrowthOffer(Step.LevelUp, cost, discount);
        }
        var graded = hero.Copy();
        // Reached only when the level is at or above the cap. A hero of grade 3 is looked up as
        // grade 4, and whether that row exists decides between a grade-up and Max.
        graded._grade = hero._grade + 1;
        if (graded.GetDesignCharacterUpgrade(tables) is { } upgrade)
            return new GrowthOffer(Step.GradeUp, new Dictionary<int, long>(upgrade._needItem), 0);
        // No row for the next grade means there is nothing left to grow into, so the cost is
        // empty.
        return new GrowthOffer(Step.Max, new Dictionary<int, long>(), 0);
    }

    /// <summary>The grade's factor times the count in single precision, truncated toward zero.</summary>
    public static long BasePrice(float factor, long count) => (long)(factor * (float)count);

    /// <summary>The price after the discount, never below 1.</summary>
    public static long Price(long basePrice, long discount) => Math.Max(1, basePrice - discount);

    // ---- the level-up answer -------------------------------------------------------------------

    public void ShowLevelUp()
    {
        // Counted before the checks, so the number rises even when the anchor or the template is
        // missing and no effect is played.
        LevelUpShown++;
        if (_levelUpEffect == null || Templates.Find(FxFolder, LevelUpEffectName) == null) return;
        var fx = Templates.Instantiate(FxFolder, LevelUpEffectName, _levelUpEffect);
        // The sparks draw just above the fame picture, under the popup's later widgets.
        TargetRenderQChanger.BuildTargetRenderQ(fx, Owner.Find("CharacterInfo/Fame")?.Get<UISprite>(), 10);
        // Without a callback the sequencer removes the effect at the clip's end.
        AnimationSequence.Add(fx).PlaySequence(LevelUpClip);
    }

    /// <summary>The list's own clipping panels draw above the popup's panel, which would cover its cards.</summary>
    public static void RaiseListPanels(Component popup, Component? list)
    {
        if (list == null || popup.Owner.Get<Engine.UI.UIPanel>() is not { } own) return;
        // Only panels at or below the popup's depth are moved, by that depth: with the popup at
        // 10, a panel at 3 goes to 13 and one at 12 stays.
        foreach (var panel in list.Owner.GetAllInChildren<Engine.UI.UIPanel>(true))
            if (panel.Depth <= own.Depth) panel.Depth += own.Depth;
    }

    private void Show(string path, bool on) => Owner.Find(path)?.SetActive(on);

    private void SetText(string path, string text, Color? color)
    {
        // A path without a label is passed over, and a null colour leaves the label's colour as it
        // is.
        if (Owner.Find(path)?.Get<UILabel>() is not { } label) return;
        label.SetPlainText(text);
        if (color is { } c) label.Color = c;
    }
}
