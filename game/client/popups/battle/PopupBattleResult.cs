/*
 * Turns a battle's answer into a result screen followed by a queue of further popups, steered by a
 * few flags. InitPopup builds it all in one pass: it keeps the answer, merges the bonus lines,
 * makes the cards, fills the reward lists and only then starts the exp gauge, since the gauge's
 * end calls NextResult, which empties those lists step by step. NextResult raises _readyClose when
 * nothing is left, and Message holds presses back while the first card is hidden or the gauge
 * runs. Retry and Next go through CheckStart before StartStage fills the shared battle info and
 * changes the scene. ApplyGrants serves an answer that is never shown here.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using Game.Client.Widgets;
using BattleType = Game.Rules.State.BattleData.BattleType;
using TYPE = Game.Rules.Tables.DesignCriteria.Data.TYPE;
using WorldMakeType = Game.Rules.Tables.DesignWorld.Data.WorldMakeType;
using WorldType = Game.Rules.Tables.DesignWorld.Data.WorldType;

namespace Game.Client.Popups.Battle;

/// <summary>
/// The battle result: it applies what the server granted, shows won or lost, the reward cards
/// (the first revealed after a second, with its advert bonus), the team-exp gauge with a level-up
/// popup per level reached, the ranking change, counts the battle's missions, then walks the
/// follow-up popups (first-clear hero, first-clear reward, specific reward, the automatic advert
/// bonus) one per press. Only then do its buttons lead home, to the same stage or to the next; in
/// a repeat series the banner's next battle follows 3 s later by itself.
/// </summary>
public sealed class PopupBattleResult : PopupBase, Game.Client.Popups.Gacha.IResultQueue
{
    public const int NoAdTextId = 46002;
    public const int AdFailedTextId = 46008;
    public const int AbusingTextId = 46053;
    public const int WorldClosedTextId = 46091;
    public const float RevealDelay = 1f;
    public const float RepeatDelay = 3f;
    public const string AdEffectFolder = "FxData/UIFX/";
    public const string AdEffectTemplate = "Prefab_FX_ADItemUpGrade";

    public Game.Client.Battle.BattleData? _battleData;
    public DesignWorld.Data? _designWorld;
    public DesignStage.Data? _designStage;
    /// <summary>
    /// Queue of first-clear items, copied from the answer; NextResult clears it when it hands the
    /// items to their popup.
    /// </summary>
    public List<ItemReward> _firstRewards = new();
    public List<Character> _firstRewardCharacters = new();
    public bool _isEventSpecificReward;
    public List<ItemReward> _specificRewardList = new();
    /// <summary>
    /// The first reward card, hidden by InitPopup until EndRandomReward; while it is inactive
    /// Message drops presses.
    /// </summary>
    public ItemCard? _randomItemCard;
    public UILabel? _trialRewardDesc;
    /// <summary>
    /// Stays null until a successful answer arrives, and Message reads null as "only the way home
    /// works".
    /// </summary>
    public BattleStageAck? _battleAck;
    /// <summary>
    /// True from the start of the gauge until EndExpIncrease; Message ignores presses meanwhile.
    /// </summary>
    public bool _isExpIncrease;
    public IncreaseGauge? _increaseGauge;
    /// <summary>
    /// Guards against a second advert while one is showing; AdsResult clears it on every outcome.
    /// </summary>
    public bool _isShowAds;
    /// <summary>
    /// Raised by NextResult once the queue is empty; from then on "Close", "Retry" and "Next" act
    /// directly.
    /// </summary>
    public bool _readyClose;
    /// <summary>
    /// Marks the automatic advert step as taken, so NextResult offers it once, and tells
    /// PlayAdsCallback to carry the queue on.
    /// </summary>
    public bool _autoADsReady;

    /// <summary>The reward group in use ("ItemReward", or "AccessReward" in an access-reward world).</summary>
    public SceneObject? _rewardGroup;

    public bool IsWin => _battleAck is { _battleResult: not 0 };

    private static DesignItem? Items => TableManager.Get<DesignItem>();

    // ---- building -------------------------------------------------------------------------------

    public void InitPopup(WWWData wwwData, Game.Client.Battle.BattleData battleData)
    {
        _battleData = battleData;
        _designStage = battleData._designStage;
        _designWorld = _designStage?.GetDesignWorld();
        var ack = wwwData.GetAck<BattleStageAck>();
        // A refused answer was handled by the request engine: nothing is shown or applied.
        if (ack._result != WWWResult.STATE.STATE_SUCCESS) return;
        // Set only after the refusal check, and before IsWin is read, because IsWin is false as
        // long as this is null.
        _battleAck = ack;
        var win = IsWin;
        ApplyItems(ack);

        Owner.Find("WinFx")?.SetActive(win);
        Owner.Find("LoseFx")?.SetActive(!win);
        SetButtons(win);
        // The popup's own sparks draw just over what they decorate, so a popup opened above hides them.
        foreach (var (fx, under) in new[] { ("WinFx", "WinFx/Band"), ("Buttons/Next/OpenEffect", "Buttons/Next") })
            if (Owner.Find(fx) is { } effect) TargetRenderQChanger.BuildTargetRenderQ(effect, Owner.Find(under)?.Get<Widget>(), 1);
        // Merging comes before the cards are built, so the summed cards, and later the mission
        // counts, include the event-bonus lines.
        var hotTime = BuildRewardLines(ack);
        BuildRewardGroup(ack, win, hotTime);

        if (_battleData._battleType == BattleType.Stage)
        {
            var list = _rewardGroup?.Find("ItemRewardList");
            var first = list?.Children.Select(c => c.Get<ItemCard>()).FirstOrDefault(c => c != null);
            if (first != null)
            {
                // The card is remembered before it is switched off; EndRandomReward turns this
                // same object on again after RevealDelay.
                _randomItemCard = first;
                first.Owner.SetActive(false);
                Invoke(nameof(EndRandomReward), RevealDelay);
            }
            // The lists are copied, so NextResult can clear the popup's own ones while the answer
            // keeps its lines for CallMissionProgress.
            _firstRewards.AddRange(ack._firstRewards);
            _firstRewardCharacters.AddRange(ack._firstRewardCharacters);
            _specificRewardList.AddRange(SumLines(ack._specificRewardList));
            // The heroes are flagged as new before they join the inventory, and only the first of
            // them is offered to AutoParty.
            foreach (var hero in _firstRewardCharacters) hero._isNew = true;
            Global.Instance._inventory.Add(_firstRewardCharacters);
            if (_firstRewardCharacters.Count > 0) PartyManager.Instance.AutoParty(_firstRewardCharacters[0]._idx);
        }
        // CardCount does not look at whether a card is active, so the first card hidden above
        // still counts and a group holding just that card stays visible.
        if (_rewardGroup != null && CardCount(_rewardGroup) == 0) _rewardGroup.SetActive(false);
        if (_randomItemCard != null && _rewardGroup != null)
        {
            var target = _randomItemCard.GetRenderTarget();
            if (_rewardGroup.Find("Fx/UnlockEffect_after") is { } after) TargetRenderQChanger.BuildTargetRenderQ(after, target, 1);
            if (_rewardGroup.Find("AD/FxAD") is { } fxAd) TargetRenderQChanger.BuildTargetRenderQ(fxAd, target, 1);
        }

        // Must follow the filling of the reward lists: at the top team level TeamExp calls
        // NextResult at once, and with the lists still empty that call would raise _readyClose and
        // skip the follow-up popups.
        TeamExp(wwwData, ack, win);
        Ranking(ack, win);

        SoundManager.Instance.PlaySE(win ? Sound.SE_BGOff___Battle_Win : Sound.SE_BGOff___Battle_Lose);
        CallMissionProgress(win ? Game.Rules.State.BattleData.Result.Win : Game.Rules.State.BattleData.Result.Lose);
        // A loss ends a repeat series.
        if (!win) PopupManager.Instance.Close<PopupStageRepeat>(PopupManager.PopupAnimation.Close);

        if (ack._isAbusing) MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, AbusingTextId, MoveAbusing);
    }

    /// <summary>What a successful answer granted joins the inventory: its items and currencies (the call's own handler leaves them to the result).</summary>
    public static void ApplyItems(BattleStageAck ack)
    {
        var inventory = Global.Instance._inventory;
        inventory.Add(ack._items);
        inventory.Add(ack._itemMoneys);
    }

    /// <summary>An answer the result popup never saw (its end popup was closed first): its grants still reach the model.</summary>
    public static void ApplyGrants(WWWData www)
    {
        // Works on the answer alone and touches no scene object, so it can run after the popups
        // are gone; a refused answer adds nothing.
        var ack = www.GetAck<BattleStageAck>();
        if (ack._result != WWWResult.STATE.STATE_SUCCESS) return;
        ApplyItems(ack);
        foreach (var hero in ack._firstRewardCharacters) hero._isNew = true;
        Global.Instance._inventory.Add(ack._firstRewardCharacters);
    }

    private void SetButtons(bool win)
    {
        var buttons = Owner.Find("Buttons");
        if (buttons == null) return;
        // Everything is switched off first, so a button that no rule below turns on stays hidden;
        // the grid is laid out again at the end, when the visible set is final.
        foreach (var c in buttons.Children) c.SetActive(false);
        var stages = StageManager.Instance;
        var record = stages.GetStage(_designStage);
        var home = buttons.Find("Home");
        home?.SetActive(true);
        home?.Find("New")?.SetActive(IsHomeNew());
        // A world with a clear limit of 3 hides "Retry" after a win once the stage's play count is
        // 3 or more. A limit of 0 means no limit here, and a defeat leaves the button on.
        var limited = win && _designWorld is { _clearLimit: > 0 } && record != null && record._playCount >= _designWorld._clearLimit;
        buttons.Find("Retry")?.SetActive(!limited);
        var next = buttons.Find("Next");
        // A world counts either by its type (Normal) or by one of four make types. It also needs
        // _designWorld, which comes from _designStage, so the stage cannot be null where the next
        // line reads it.
        var nextKind = _designWorld != null && (_designWorld._worldType == WorldType.Normal
            || _designWorld._worldMakeType is WorldMakeType.Tower or WorldMakeType.Fragment or WorldMakeType.Tower_AccessReward or WorldMakeType.Fragment_AccessReward);
        // A next stage id of 0 or less means there is nothing to go on to, and the button stays
        // hidden.
        next?.SetActive(win && record != null && nextKind && _designStage!.NextOpenStageId() > 0);
        // The very first clear of the game's first stage points at the next one.
        next?.Find("OpenEffect")?.SetActive(stages._isFirstClear && _designStage is { _worldId: 1, _stage: 1 });
        buttons.Get<UIGrid>()?.Reposition();
    }

    private static List<ItemReward> SumLines(IEnumerable<ItemReward> lines) =>
        ItemReward.GetList(lines, ItemReward.GetListType(ItemReward.eRewardListType.sum, ItemReward.eRewardListType.sum));

    /// <summary>Merges the event-bonus lines into the answer's own lists; true when a reward line shares its item with a bonus line (hot time).</summary>
    private bool BuildRewardLines(BattleStageAck ack)
    {
        // Both flags are worked out before the lists are merged. With reward item 5 and bonus item
        // 7 the result is false; after the merge item 7 would match itself and any bonus line
        // would make it true.
        var hotTime = ack._rewardList.Any(r => ack._getEventBuffRewardList.Any(e => e._itemId == r._itemId));
        _isEventSpecificReward = ack._specificRewardList.Any(r => ack._getEventBuffSpecificRewardList.Any(e => e._itemId == r._itemId));
        // This changes the answer itself, so it must run once per answer; a second run would add
        // the bonus lines again.
        ack._rewardList.AddRange(ack._getEventBuffRewardList);
        ack._specificRewardList.AddRange(ack._getEventBuffSpecificRewardList);
        return hotTime;
    }

    private void BuildRewardGroup(BattleStageAck ack, bool win, bool hotTime)
    {
        var itemGroup = Owner.Find("ItemReward");
        var accessGroup = Owner.Find("AccessReward");
        itemGroup?.SetActive(false);
        accessGroup?.SetActive(false);
        var access = _designWorld?.IsAccessRewardWorld() == true;
        // Both groups were just switched off, so at most one shows. If the chosen one is missing,
        // _rewardGroup stays null and InitPopup goes on without cards.
        _rewardGroup = access ? accessGroup : itemGroup;
        if (_rewardGroup == null) return;
        _rewardGroup.SetActive(true);
        var ad = _rewardGroup.Find("AD");
        // The effect is loaded into its holder now, but the advert block is hidden until
        // EndRandomReward shows it.
        if (ad?.Find("FxAD") is { } fxAd) ResManager.GetObject_Inst(AdEffectFolder, AdEffectTemplate, fxAd);
        ad?.SetActive(false);

        var list = _rewardGroup.Find("ItemRewardList");
        var doubled = false;
        if (access)
        {
            // An access-reward world shows a single card, and only for a win: the item comes from
            // the world's row and the count from the stage's. The answer's reward lines are not
            // drawn in this branch.
            if (win && _designWorld != null && Items?.FindData(_designWorld._accessRewardItemType) != null)
                AddCard(list, _designWorld._accessRewardItemType, _designStage?._accessRewardItemValue ?? 0);
        }
        else
        {
            var doubleTypes = Global.Instance._gameData.GetStageRandomRewardDouble();
            foreach (var line in SumLines(ack._rewardList))
            {
                var card = AddCard(list, line._itemId, line._count);
                // The flag covers the whole battle, so one item shared with a bonus line marks
                // every card in the list.
                if (card != null && hotTime) card.HotTime(true);
                // One line whose item has a doubled random reward type is enough to show the "2x"
                // mark for the group.
                if (Items?.FindData(line._itemId) is { } row && doubleTypes.Contains(row._randomRewardType)) doubled = true;
            }
        }
        list?.Get<UIGrid>()?.Reposition();
        _rewardGroup.Find("ItemReward_2x")?.SetActive(doubled);
        if (_rewardGroup.Find("Fx/UnlockEffect") is { } unlock)
            TargetRenderQChanger.BuildTargetRenderQ(unlock, _rewardGroup.Find("RewardBack")?.Get<UISprite>(), 5);
    }

    private static ItemCard? AddCard(SceneObject? parent, int itemId, long count)
    {
        var item = Items?.FindData(itemId)?.MakeItem();
        // An item id without a table row, or a missing list object, gives null, and callers go on
        // without that card.
        if (parent == null || item == null) return null;
        item._count = count;
        return ItemCard.Add(parent, item, true, false);
    }

    private static int CardCount(SceneObject group) =>
        group.Find("ItemRewardList")?.Children.Count(c => c.Has<ItemCard>()) ?? 0;

    // ---- team exp and ranking -------------------------------------------------------------------

    private void TeamExp(WWWData wwwData, BattleStageAck ack, bool win)
    {
        var exp = Owner.Find("Exp");
        var levelMax = Owner.Find("LevelMax");
        levelMax?.SetActive(false);
        // The account as it was when the result was sent: the exp before this battle's reward.
        var before = wwwData.GetReq<BattleStageReq>()._User._exp;
        var levels = TableManager.Get<DesignTeamLevel>();
        var level = levels?.GetLevel(before);
        // The level is taken from the exp before the battle, so a battle that itself reaches the
        // top level still plays the gauge.
        if (level != null && level._teamLevel == levels!.GetMaxLevel()?._teamLevel)
        {
            exp?.SetActive(false);
            levelMax?.SetActive(win);
            // No gauge will run to its end here, so the follow-up queue is started by hand.
            NextResult();
            return;
        }
        // Nothing gained: the gauge is skipped and NextResult is not called, so the queue starts
        // with the player's first press in Message.
        if (ack._getExp <= 0 && ack._getEventBuffExp <= 0)
        {
            exp?.SetActive(false);
            return;
        }
        _isExpIncrease = true;
        exp?.SetActive(true);
        var reward = _designStage?._rewardTeamExp ?? 0;
        var score = exp?.Find("ExpScore");
        score?.Get<UILabel>()?.SetPlainText(reward.ToString("N0", CultureInfo.InvariantCulture));
        var gain = ack._getExp + ack._getEventBuffExp;
        var plus = score?.Find("PlusExpScore");
        // The main figure is the stage's base exp and the plus label is what came on top. With a
        // base of 100, 120 gained and 30 from the event, gain is 150 and the label shows 50; with
        // no surplus it is hidden.
        if (gain - reward >= 1) plus?.Get<UILabel>()?.SetPlainText((gain - reward).ToString("N0", CultureInfo.InvariantCulture));
        else plus?.SetActive(false);
        exp?.Find("HotTime")?.SetActive(ack._getEventBuffExp > 0);
        var gauge = exp?.Find("ExpGuage/Guage");
        if (gauge == null)
        {
            // Without a gauge object no callback would ever clear _isExpIncrease and Message would
            // ignore every press, so the end is called directly.
            EndExpIncrease();
            return;
        }
        _increaseGauge = IncreaseGauge.Add(gauge);
        _increaseGauge.SetLabel(exp?.Find("ExpGuage/Label")?.Get<UILabel>());
        // Both callbacks are set before StartIncrease; the end callback is what releases the
        // buttons and starts the queue.
        _increaseGauge.SetCallback(EndExpIncrease);
        _increaseGauge.SetMaxCallback(TeamLevelUp);
        _increaseGauge.Clear();
        _increaseGauge.AddData(Global.Instance.GetExpIncreaseData(before, gain));
        _increaseGauge.StartIncrease();
    }

    /// <summary>A level completed on the gauge: its popup holds the gauge until it closes.</summary>
    public void TeamLevelUp(long value) =>
        PopupManager.Instance.Show<PopupLevelUp>(PopupManager.PopupAnimation.Open, true)?.InitPopup(value, _increaseGauge);

    /// <summary>
    /// Clears the press lock first, then takes the first follow-up step.
    /// </summary>
    public void EndExpIncrease()
    {
        _isExpIncrease = false;
        NextResult();
    }

    private void Ranking(BattleStageAck ack, bool win)
    {
        var change = Owner.Find("RankingChange");
        change?.SetActive(false);
        // A smaller rank is better, so only a drop in the number is shown: from 120 to 95 displays
        // 95 and a change of 25. An equal or larger rank leaves the block hidden.
        if (!win || _designWorld is not { _isRanking: true } || ack._afterWorldRank >= ack._beforeWorldRank || change == null) return;
        change.SetActive(true);
        change.Find("RankingLabel")?.Get<UILabel>()?.SetPlainText(ack._afterWorldRank.ToString(CultureInfo.InvariantCulture));
        change.Find("HowMuchLabel")?.Get<UILabel>()?.SetPlainText((ack._beforeWorldRank - ack._afterWorldRank).ToString(CultureInfo.InvariantCulture));
    }

    // ---- the revealed card and its advert bonus -------------------------------------------------

    public void EndRandomReward()
    {
        _randomItemCard?.Owner.SetActive(true);
        _trialRewardDesc?.Owner.SetActive(true);
        // The advert is offered only outside access-reward worlds and only when there is a reward
        // line for it to add to.
        if (_designWorld?.IsAccessRewardWorld() == true || _battleAck == null || _battleAck._rewardList.Count == 0) return;
        Owner.Find("ItemReward/AD")?.SetActive(true);
        AnalyticsIntegration.Instance.LogAdsReward(AdPlacement());
    }

    /// <summary>
    /// The placement follows the first reward line's item, or item 0 when there is no line.
    /// </summary>
    private string AdPlacement() =>
        AdPlacements.Battle(_battleAck?._rewardList.FirstOrDefault()?._itemId ?? 0);

    public void OnAd()
    {
        if (_isShowAds) return;
        var network = AdsIntegration.Instance.GetReadyAds(AdsObject.AdsType.REWARD);
        // _isShowAds is still false here, so the player can try again. In the automatic step the
        // queue simply waits for the next press.
        if (network == null)
        {
            MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, NoAdTextId);
            return;
        }
        _isShowAds = true;
        AdsIntegration.Instance.Show(AdsResult, network, AdPlacement());
    }

    public void AdsResult(AdsIntegration.eState state)
    {
        // Cleared before the outcome is looked at, so a failed advert can be started again.
        _isShowAds = false;
        if (state != AdsIntegration.eState.Success)
        {
            InstanceMsg.Instance.AddMsg(AdFailedTextId, InstanceMsg.Position.Top, 1f);
            return;
        }
        Global.Instance.ResetInterstitialCount();
        // The popup may have been closed while the advert ran, so its objects are touched only if
        // it is still open; the reward request below goes out in both cases.
        if (IsAlive && PopupManager.Instance.IsOpenPopup<PopupBattleResult>()) Owner.Find("ItemReward/AD/ADButton")?.SetActive(false);
        var call = WebConnector.Instance.Add<WWWPlayAds>();
        var req = call.GetReq<PlayAdsReq>();
        req._adsRewardType = (int)PlayAdsReq.AdsRewardType.itemReward;
        req._adsToken = AdsIntegration.TakeRewardToken();
        call.Req();
    }

    /// <summary>The answer of the item-reward advert: the first card shows the bonus on its count.</summary>
    public void PlayAdsCallback(PlayAdsReq req, PlayAdsAck ack)
    {
        var group = Owner.Find("ItemReward");
        if (group == null || req._adsRewardType != (int)PlayAdsReq.AdsRewardType.itemReward) return;
        if (ack._rewardList.Count > 0)
        {
            var card = group.Find("ItemRewardList")?.Children.Select(c => c.Get<ItemCard>()).FirstOrDefault(c => c != null);
            if (card?._data != null)
            {
                // Only the answer's first line is added, to the first card: a card of 10 with a
                // bonus of 10 becomes 20. UpdateInfo must follow, as it redraws the changed count.
                card._data._count += ack._rewardList[0]._count;
                card.UpdateInfo();
            }
        }
        group.Find("AD/FxAD")?.SetActive(true);
        // In the automatic step this answer takes the place of a press and moves the queue on; an
        // advert started by hand before that step leaves the queue alone.
        if (_autoADsReady) NextResult();
    }

    // ---- missions -------------------------------------------------------------------------------

    public void CallMissionProgress(Game.Rules.State.BattleData.Result battleResult)
    {
        var m = MissionProgressManager.Instance;
        // Needs a successful answer; InitPopup stores it before calling this.
        var ack = _battleAck!;
        var win = battleResult == Game.Rules.State.BattleData.Result.Win;
        if (_battleData?._battleType == BattleType.Stage)
        {
            m.AddMissionProgress(TYPE.Battle_Stage, 1);
            if (win)
            {
                m.AddMissionProgress(TYPE.Clear_Attribute_Stage, 1, _designStage?._attribute ?? 0);
                m.AddMissionProgress(TYPE.Clear_Normal_Stage, 1);
            }
            // Reads the answer's list and not _firstRewards, which NextResult may already have
            // emptied during TeamExp.
            if (ack._firstRewards.Count > 0) m.AddMissionProgress(TYPE.Battle_First_Clear_Reward, 1);
            m.CheckClearStageMissionList();
        }
        CountLines(m, ack._rewardList, TYPE.Random_Reward_Count, TYPE.Random_Reward_Count_Type1);
        CountLines(m, ack._specificRewardList, TYPE.Special_Reward_Count, TYPE.Special_Reward_Count_Type1);
        m.AddMissionProgress(win ? TYPE.Battle_Win : TYPE.Battle_Lose, 1);
        var calc = _battleData?._battleCalcData;
        m.AddMissionProgress(TYPE.Use_Central_Skill, calc?.GetValue(Game.Client.Battle.BattleCalcData.Type.TowerSkillCount, 0) ?? 0);
        m.AddMissionProgress(TYPE.Battle_Kill_Count, calc?.GetValue(Game.Client.Battle.BattleCalcData.Type.KillCount, 0) ?? 0);
        if (ack._getExp > 0 || ack._getEventBuffExp > 0)
        {
            var user = Global.Instance._User;
            // These two pass the account's present exp and level as they stand, while the calls
            // above pass an amount to add.
            m.AddFixMissionProgress(TYPE.Exp, user._exp);
            m.AddFixMissionProgress(TYPE.Lv, user.GetTeamLevel()?._teamLevel ?? 0);
        }
    }

    private static void CountLines(MissionProgressManager m, List<ItemReward> lines, TYPE all, TYPE perItem)
    {
        if (lines.Count == 0) return;
        // Lines are counted, not the amounts in them. Lines for items 5, 5 and 7 add 3 to the
        // overall count, and a goal on item 5 gets 2; goals without a matching line are not
        // reported.
        m.AddMissionProgress(all, lines.Count);
        foreach (var goal in m.GetCriteriaDataList(perItem))
        {
            var n = lines.Count(l => l._itemId == goal._condition1);
            if (n > 0) m.AddMissionProgress(perItem, n, goal._condition1);
        }
    }

    // ---- the follow-up queue --------------------------------------------------------------------

    /// <summary>One follow-up step per call; the popups it opens call it again when they close.</summary>
    public void NextResult()
    {
        // The order of the blocks is the order the player sees. Each block empties its source
        // before opening a popup, so the call made when that popup closes falls through to the
        // next block.
        var popups = PopupManager.Instance;
        if (_firstRewardCharacters.Count > 0)
        {
            var hero = _firstRewardCharacters[0];
            // The whole list is cleared after its first hero is taken; the heroes joined the
            // inventory in InitPopup, so this affects only the display.
            _firstRewardCharacters.Clear();
            var gacha = popups.Show<PopupCharacterGatchaResult>(PopupManager.PopupAnimation.Open, true);
            gacha?.InitPopup(hero, new List<ItemReward>(), true);
            gacha?.ShowClearRewardLabel();
            return;
        }
        if (_firstRewards.Count > 0)
        {
            // The popup gets its own copy, because clearing the queue would otherwise empty the
            // list just handed over.
            var list = new List<ItemReward>(_firstRewards);
            _firstRewards.Clear();
            popups.Show<PopupStageItemGet>(PopupManager.PopupAnimation.Open, true)?.InitPopup(list);
            return;
        }
        if (_specificRewardList.Count > 0)
        {
            var list = new List<ItemReward>(_specificRewardList);
            _specificRewardList.Clear();
            popups.Show<PopupStageItemGet>(PopupManager.PopupAnimation.Open, true)?.InitPopup(list, _isEventSpecificReward);
            return;
        }
        if (!_autoADsReady && _battleAck is { _rewardList.Count: > 0 } && ShopManager.IsNoAds())
        {
            // Set before OnAd, so if no advert is ready or it fails, the next call passes this
            // block instead of trying again.
            _autoADsReady = true;
            OnAd();
            return;
        }
        // Reached when every step above is used up; only wins count towards the interstitial
        // adverts.
        if (_battleAck is { _battleResult: not 0 }) Global.Instance.AddInterstitialCount();
        _readyClose = true;
        if (popups.IsOpenPopup<PopupStageRepeat>()) Invoke(nameof(StageRepeatAuto), RepeatDelay);
    }

    public void StageRepeatAuto()
    {
        // The banner is looked up again, since it may have closed during the delay; then nothing
        // happens.
        if (PopupManager.Instance.GetPopupScript<PopupStageRepeat>() is { } repeat) repeat.Invoke(nameof(PopupStageRepeat.Repeat), 0f);
    }

    // ---- buttons --------------------------------------------------------------------------------

    public override void Message(SceneObject button)
    {
        // A refused answer shows nothing but the way home.
        if (_battleAck == null)
        {
            if (button.Name == "Close") GotoMain();
            return;
        }
        if (_randomItemCard != null && !_randomItemCard.Owner.ActiveSelf) return;
        if (_isExpIncrease) return;
        // A press first shows what the result still holds; when nothing is left (a defeat has no
        // gauge to wait for) the same press acts, so no tap is spent on an empty queue.
        if (button.Name is "Close" or "Retry" or "Next" && !_readyClose)
        {
            NextResult();
            if (!_readyClose) return;
        }
        switch (button.Name)
        {
            case "Close":
                GotoMain();
                return;
            case "Retry":
                Retry();
                return;
            case "Next":
                Next();
                return;
        }
        // The advert press is recognised by its parent's name, as the pressed object is a child of
        // "ADButton". It does not wait for _readyClose.
        if (button.Parent?.Name == "ADButton") OnAd();
    }

    /// <summary>The stage again, or the next open one: its world must still be open and its entry paid.</summary>
    public void Retry()
    {
        if (_designStage == null) return;
        if (CheckStart(_designStage)) GotoRetry();
    }

    public void Next()
    {
        // With no stage the lookup uses id 0; if no row is found the press does nothing.
        var next = TableManager.Get<DesignStage>()?.GetData(_designStage?.NextOpenStageId() ?? 0);
        if (next == null) return;
        if (CheckStart(next)) GotoNext();
    }

    /// <summary>
    /// The open check uses the world of the stage just fought, the entry check the stage about to
    /// start. Each failure shows its own message or shop and returns false, so the caller does not
    /// change the scene.
    /// </summary>
    private bool CheckStart(DesignStage.Data stage)
    {
        if (_designStage == null || !StageManager.Instance.IsActive(_designStage._worldId))
        {
            MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, WorldClosedTextId, MoveWorldMap);
            return false;
        }
        if (!StageEntry.IsShort(stage)) return true;
        StageEntry.ShowNeedItemShop(stage._needItemType);
        return false;
    }

    public void MoveWorldMap(SceneObject box, SceneObject button)
    {
        GotoMain();
        MsgBox.Instance.Close(box);
    }

    public void MoveAbusing(SceneObject box, SceneObject button)
    {
        SceneDirector.ChangeScene(SceneDirector.TitleSceneName, SceneDirector.LoadingType.FadeEffect);
        MsgBox.Instance.Close(box);
    }

    /// <summary>
    /// Starts without any check; Retry runs CheckStart before coming here.
    /// </summary>
    public void GotoRetry() => StartStage(_designStage);

    public void GotoNext() => StartStage(TableManager.Get<DesignStage>()?.GetData(_designStage?.NextOpenStageId() ?? 0));

    /// <summary>A single battle of the stage with the current party (a series count of 1).</summary>
    public static void StartStage(DesignStage.Data? stage)
    {
        if (stage == null) return;
        SoundManager.Instance.StopSound();
        SoundManager.Instance.StopAllSE();
        var info = Global.Instance._battleInfo;
        // Init comes before the fields are filled, because the party is appended to the list and
        // not assigned; the scene change comes last, when the battle info is complete.
        info.Init();
        info._battleType = BattleType.Stage;
        info._battleCharacterList.AddRange(PartyManager.Instance.GetCurrentPartyBattleCharacter());
        info._stageId = stage._id;
        var ic = CultureInfo.InvariantCulture;
        AnalyticsIntegration.Instance.LogBattleStagePlay(stage._id.ToString(ic), stage._worldId.ToString(ic), stage._stage.ToString(ic),
            (stage._worldId * 100000L + stage._stage).ToString(ic));
        SceneDirector.ChangeScene(BattleScene.SceneName, SceneDirector.LoadingType.FadeEffect);
    }

    public void GotoMain()
    {
        SoundManager.Instance.StopAllSE();
        // A normal world returns home with loading type None; any other world, or none at all,
        // uses Normal.
        SceneDirector.ChangeScene(MainScene.SceneName,
            _designWorld is { _worldType: WorldType.Normal } ? SceneDirector.LoadingType.None : SceneDirector.LoadingType.Normal);
    }

    /// <summary>Home shows its mark when something new waits in a menu the player has.</summary>
    public static bool IsHomeNew()
    {
        var g = Global.Instance;
        // Heroes and party are checked whatever menus are open; each later check counts only if
        // its menu is open, and the first hit ends the search.
        if (g._inventory._char.CheckNew()) return true;
        if (PartyManager.Instance.IsPartyNew()) return true;
        if (OpenContent.IsOpen(OpenContent.Type.openMenu_Tower) && g._towerManager.IsTowerNew()) return true;
        if (OpenContent.IsOpen(OpenContent.Type.openMenu_Upgrade) && g.isUpgradeNews(DesignUpgrade.Data.Type.Max)) return true;
        if (OpenContent.IsOpen(OpenContent.Type.openMenu_Gatcha) && GachaManager.Instance.IsNewGacha()) return true;
        if (OpenContent.IsOpen(OpenContent.Type.openMenu_Relic) && RelicManager.Instance.IsNewRelic()) return true;
        return OpenContent.IsOpen(OpenContent.Type.openMenu_Altar) && AltarManager.Instance.IsNewAltar();
    }
}
