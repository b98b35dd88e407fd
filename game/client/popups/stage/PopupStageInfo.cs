/*
 * Draws the entry sheet of a single stage and decides whether its battle may start. InitPopup
 * builds the layout and stores the stage, then runs UpdateUI for rewards, cost and start
 * condition, and UpdateStageStat for the clear rate; both can run again later, because they redraw
 * from the stored stage and the managers' current state. Button presses arrive in Message, which
 * opens the party setting, shows the condition tip or calls BattleStart. BattleStart checks world,
 * entry item and start condition in turn, and only a start that passes them writes options and
 * changes the scene. The static condition methods take their condition and value as arguments, so
 * they need no open popup.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;
using BuffType = Game.Rules.State.EventBuff.type;
using Condition = Game.Rules.Tables.DesignStage.Data.Condition;
using Game.Client.Tables;

namespace Game.Client.Popups.Stage;

/// <summary>
/// The entry sheet of one stage: its rewards, its entry cost after bonuses, its start condition
/// and how many players cleared it, with the party setting and the battle start. Every refusal
/// is shown here and nothing is sent for it.
/// </summary>
public sealed class PopupStageInfo : PopupBase
{
    public const int WorldClosedTextId = 46091;
    public const int ConditionToastTextId = 50157;
    public const int ClearRateTextId = 54702;

    public DesignWorld.Data? _designWorld;
    public DesignStage.Data? _designStage;
    public SceneObject? _mainForm;
    /// <summary>
    /// Entry cost as last drawn by UpdateUI, or 0 when the stage's cost item has no table row.
    /// BattleStart does not read it; it asks StageEntry.IsShort afresh.
    /// </summary>
    public long _needItemValue;
    public SceneObject? _startConditionTutorial;
    public SceneObject? _startConditionWarning;
    public SimpleToolTip? _toolTip;
    /// <summary>
    /// Buff groups for the types in _usingBuffType, fetched once in InitPopup and reused by each
    /// UpdateUI, so a refresh alone does not fetch newer groups.
    /// </summary>
    public List<EventBuffGroup> _buffGroupList = new();
    public readonly BuffType[] _usingBuffType = [BuffType.exp_reward_up, BuffType.random_reward_up, BuffType.specific_reward_up];

    /// <summary>
    /// Counts calls of UpdateUI, including those that return early because no stage or form is set.
    /// </summary>
    public int UiUpdates { get; private set; }
    public int StatUpdates { get; private set; }

    /// <summary>The clear rate last shown, in percent.</summary>
    public double ClearRate { get; private set; }

    /// <summary>
    /// The order matters: the layout must be built before any node is looked up, and the buff
    /// groups, stage and main form must be set before UpdateUI, which returns without drawing if
    /// the stage or form is missing.
    /// </summary>
    public void InitPopup(DesignStage.Data designStage)
    {
        PopupLayout.Build(this, PopupManager.GetPopupName(GetType()), Message);
        _buffGroupList = EventBuffManager.instance.GetClientBuffGroupList(_usingBuffType, false);
        _designStage = designStage;
        _designWorld = designStage.GetDesignWorld();
        _mainForm = Owner.Find("Normal");
        var info = _mainForm?.Find("StageInfo");
        info?.Find("Name")?.Get<UILabel>()?.SetPlainText(ScreenTexts.StageName.Format(designStage._stage));
        // The victory icon is the layout's own: every stage is won by clearing its waves.
        info?.Find("VictoryType_Icon")?.Find("Value")?.SetActive(false);
        if (info?.Find("Attribute")?.Get<UISprite>() is { } attribute
            && TableManager.Get<DesignCharacterAttribute>()?.GetData(designStage._attribute) is { } attributeRow)
        {
            ResManager.SetAtlas(attribute, attributeRow._sprite);
            attribute.SpriteName = attributeRow._sprite._image ?? "";
        }
        info?.Find("Stone")?.SetActive(false);
        _toolTip = SimpleToolTip.Add(Owner);
        UpdateUI();
        UpdateStageStat();
        if (Tutorial.CheckTutorialLevel(Tutorial.Type.Open_StageInfo)) Tutorial.AddTutorialPrefab(Tutorial.Type.Open_StageInfo);
    }

    /// <summary>
    /// Redraws rewards, cost and start condition from current state. It may run repeatedly: each
    /// section first clears or hides what the previous run left. Missing layout nodes are skipped
    /// through null checks.
    /// </summary>
    public void UpdateUI()
    {
        UiUpdates++;
        var stage = _designStage;
        if (stage == null || _mainForm == null) return;
        var user = Global.Instance._User;
        var party = PartyManager.Instance.GetCurrentPartyBattleCharacter();
        var buffs = EventBuffManager.instance;
        var rewardInfo = _mainForm.Find("RewardInfo");

        var random = rewardInfo?.Find("RandomReward");
        var randomGrid = random?.Find("ItemIconGrid");
        // Old cards go before new ones are added, otherwise each refresh would append another set
        // to the grid.
        ItemCard.Remove(randomGrid);
        foreach (var line in stage.GetRewardList()) ItemCard.Add(randomGrid, line.GetItem(), true, false);
        randomGrid?.Get<UIGrid>()?.Reposition();
        random?.Find("HotTime")?.SetActive(buffs.IsBattleBuff_RewardUp(_buffGroupList, user, (int)BattleData.BattleType.Stage,
            BuffType.random_reward_up, stage._worldId, stage._id, party));

        // This block has three outcomes: the first-clear reward, the specific rewards, or hidden
        // altogether. All labels are switched off first so that only the label of the chosen case
        // remains visible.
        var reward = rewardInfo?.Find("Reward");
        var labels = reward?.Find("Labels");
        foreach (var child in labels?.Children ?? []) child.SetActive(false);
        var grid = reward?.Find("ItemIconGrid");
        ItemCard.Remove(grid);
        reward?.SetActive(true);
        // Counts the cards really created, since ItemCard.Add can return null; the grid is laid
        // out again only if there is at least one.
        var cards = 0;
        // A stage without a record in StageManager still offers its first reward, and this case is
        // tested first. A stage with both kinds therefore shows the first reward until a record
        // exists, and its specific rewards afterwards.
        if (StageManager.Instance.GetStage(stage) == null && stage._firstRewardItemType > 0)
        {
            labels?.Find("FirstLabel")?.SetActive(true);
            if (ItemCard.Add(grid, new ItemReward(stage._firstRewardItemType, stage._firstRewardItemValue).GetItem(), true, false) != null) cards++;
        }
        else if (stage.IsSpecificReward())
        {
            labels?.Find("SpecialLabel")?.SetActive(true);
            reward?.Find("HotTime")?.SetActive(buffs.IsBattleBuff_RewardUp(_buffGroupList, user, (int)BattleData.BattleType.Stage,
                BuffType.specific_reward_up, stage._worldId, stage._id, party));
            // Lines with an item id of 0 or less are left out of the grid.
            foreach (var line in stage.GetSpeicificRewardList().Where(l => l._itemId > 0))
                if (ItemCard.Add(grid, line.GetItem(), true, false) != null) cards++;
        }
        else reward?.SetActive(false);
        if (cards > 0) grid?.Get<UIGrid>()?.Reposition();

        var button = _mainForm.Find("BattleStart");
        var moneyLabel = button?.Find("MoneyLabel");
        var icon = moneyLabel?.Find("MoneyIcon");
        var costItem = TableManager.Get<DesignItem>()?.GetData(stage._needItemType);
        if (costItem != null)
        {
            icon?.SetActive(true);
            if (icon?.Get<UISprite>() is { } sprite)
            {
                var data = costItem._roundSprite.IsActive ? costItem._roundSprite : costItem._sprite;
                ResManager.SetAtlas(sprite, data);
                sprite.SpriteName = data._image ?? "";
            }
            // Cost is the amount after bonuses, while stage._needItemValue is the table amount;
            // PriceText receives both to build the label.
            _needItemValue = StageEntry.Cost(stage);
            if (moneyLabel?.Get<UILabel>() is { } costLabel) costLabel.Text = StageEntry.PriceText(stage._needItemValue, _needItemValue);
        }
        else
        {
            _needItemValue = 0;
            icon?.SetActive(false);
            moneyLabel?.Get<UILabel>()?.SetPlainText("");
        }

        var condition = Owner.FindDeep("StartCondition");
        _startConditionWarning = condition?.Find("Warning");
        _startConditionTutorial = condition?.Find("Tutorial");
        // Both markers are hidden on each refresh, so a warning raised by a refused start
        // disappears with the next UpdateUI.
        _startConditionWarning?.SetActive(false);
        _startConditionTutorial?.SetActive(false);
        if (stage._startCondition == Condition.None) condition?.SetActive(false);
        else if (condition != null)
        {
            condition.SetActive(true);
            // Hides the nodes of all condition kinds but leaves the two markers alone, as their
            // state is handled separately.
            foreach (var child in condition.Children)
                if (child != _startConditionWarning && child != _startConditionTutorial) child.SetActive(false);
            // The layout node is found by the enum member's name, so renaming a Condition member
            // or its node breaks the match and no icon appears.
            var kind = condition.Find(stage._startCondition.ToString());
            kind?.SetActive(true);
            // Within the kind, children are named after the condition value: with a value of 3
            // only the child called "3" stays visible. Invariant formatting keeps that name
            // independent of the device language.
            if (kind != null)
                foreach (var child in kind.Children)
                    child.SetActive(child.Name == stage._startConditionValue.ToString(CultureInfo.InvariantCulture));
            // The hint is marked as cleared the moment it is shown, without waiting for the player
            // to press the condition.
            if (!Tutorial.IsClear(Tutorial.Type.Battle_StartCondition))
            {
                _startConditionTutorial?.SetActive(true);
                Tutorial.Clear(Tutorial.Type.Battle_StartCondition);
            }
        }
    }

    /// <summary>The share of all players who cleared a stage: 0 without a count or with fewer than two players.</summary>
    public static double ClearRateOf(StatGetStage? stat, long totalUser) =>
        stat == null || totalUser < 2 ? 0 : Math.Min(100, Math.Max(0, stat._clearCount / (double)totalUser * 100));

    /// <summary>
    /// Works from the counts StageManager holds and sends no request itself.
    /// </summary>
    public void UpdateStageStat()
    {
        StatUpdates++;
        if (_designStage == null) return;
        var stages = StageManager.Instance;
        // With 250 clears among 1000 players the rate is 25; a clear count above the player total
        // is capped at 100.
        ClearRate = ClearRateOf(stages.GetStageStat(_designStage._worldId, _designStage._stage), stages._totalUser);
        Owner.Find("Trial")?.Find("RewardInfo")?.Find("Reward")?.Find("UserCount")?.Get<UILabel>()
            ?.SetPlainText(TableSet.FormatText(TableManager.String(ClearRateTextId), ClearRate));
    }

    public void ReqStatGetStage() => UpdateStageStat();

    /// <summary>
    /// Whether a stage's start condition blocks the start. Party conditions look at the party's
    /// heroes (none without a party); empty slots never block.
    /// </summary>
    public static bool IsBlocked(Condition condition, int value, IEnumerable<DesignCharacter.Data>? partyHeroes, int teamLevel,
        int towerLevel, Func<int, bool> isClearWorld)
    {
        // A missing party stays null, and the party cases below then fall back to false, meaning
        // not blocked. An empty list gives the same result, because Any finds no hero.
        var heroes = partyHeroes?.ToList();
        // The plain party conditions demand that all heroes match, the Ban ones that none does.
        // With fames 3, 3 and 5, Fame 3 blocks because of the 5, and FameBan 3 blocks because of
        // the 3s. Levels are minimums: a value of 10 blocks level 9 and admits level 10.
        return condition switch
        {
            Condition.Fame => heroes?.Any(h => h._fame != value) ?? false,
            Condition.FameBan => heroes?.Any(h => h._fame == value) ?? false,
            Condition.Attribute => heroes?.Any(h => h._attribute != value) ?? false,
            Condition.AttributeBan => heroes?.Any(h => h._attribute == value) ?? false,
            Condition.Nation => heroes?.Any(h => h._nation != value) ?? false,
            Condition.NationBan => heroes?.Any(h => h._nation == value) ?? false,
            Condition.WorldId => !isClearWorld(value),
            Condition.TeamLevel => teamLevel < value,
            Condition.TowerLevel => towerLevel < value,
            _ => false,
        };
    }

    /// <summary>The heroes of the current party, empty slots left out; none without a party.</summary>
    public static List<DesignCharacter.Data>? PartyHeroes()
    {
        var party = PartyManager.Instance.GetCurrentParty();
        if (party == null) return null;
        var owned = Global.Instance._inventory._char;
        // A slot whose index finds no owned character, or whose character has no design row,
        // yields null, and OfType drops it.
        return party._charIdxList.Select(idx => owned.Get(idx)?.GetDesignCharacter()).OfType<DesignCharacter.Data>().ToList();
    }

    /// <summary>
    /// Returns true when the start is blocked, not when the condition is met. Without a stage it
    /// returns false, and a missing team level counts as 0.
    /// </summary>
    public bool CheckStartCondition()
    {
        if (_designStage == null) return false;
        var g = Global.Instance;
        return IsBlocked(_designStage._startCondition, _designStage._startConditionValue, PartyHeroes(),
            g._User.GetTeamLevel()?._teamLevel ?? 0, g._towerManager._tower._level, StageManager.Instance.IsClearWorld);
    }

    /// <summary>The tip of a party condition: its text with the name of the fame, attribute or nation; empty for the others.</summary>
    public static string ConditionTip(Condition condition, int value)
    {
        (int textId, int nameId) = condition switch
        {
            Condition.Fame => (50151, TableManager.Get<DesignCharacterFame>()?.GetData(value)?._name ?? 0),
            Condition.FameBan => (50152, TableManager.Get<DesignCharacterFame>()?.GetData(value)?._name ?? 0),
            Condition.Attribute => (50153, TableManager.Get<DesignCharacterAttribute>()?.GetData(value)?._name ?? 0),
            Condition.AttributeBan => (50154, TableManager.Get<DesignCharacterAttribute>()?.GetData(value)?._name ?? 0),
            Condition.Nation => (50155, TableManager.Get<DesignCharacterNation>()?.GetData(value)?._name ?? 0),
            Condition.NationBan => (50156, TableManager.Get<DesignCharacterNation>()?.GetData(value)?._name ?? 0),
            _ => (0, 0),
        };
        // Text id 0 marks a condition without a party tip. A party condition whose table row is
        // missing still gets its text, with name id 0.
        return textId == 0 ? "" : TableSet.FormatText(TableManager.String(textId), TableManager.String(nameId));
    }

    /// <summary>
    /// Covers the conditions ConditionTip leaves empty: world, team level and tower level. The
    /// level texts receive the current level first and the required one second, such as 8 and 10;
    /// party conditions give an empty string.
    /// </summary>
    public string StartConditionDesc()
    {
        if (_designStage == null) return "";
        var value = _designStage._startConditionValue;
        var g = Global.Instance;
        return _designStage._startCondition switch
        {
            Condition.WorldId => TableSet.FormatText(TableManager.String(46021), value,
                TableManager.String(TableManager.Get<DesignWorld>()?.GetData(value)?._name ?? 0)),
            Condition.TeamLevel => TableSet.FormatText(TableManager.String(46022), g._User.GetTeamLevel()?._teamLevel ?? 0, value),
            Condition.TowerLevel => TableSet.FormatText(TableManager.String(46023), g._towerManager._tower._level, value),
            _ => "",
        };
    }

    public void ShowStartConditionTip(SceneObject button)
    {
        if (_toolTip == null || _designStage == null) return;
        _toolTip.Show(button.Position, ConditionTip(_designStage._startCondition, _designStage._startConditionValue));
        // The shift follows Show, so it applies to the tip once it has been given the button's
        // position.
        _toolTip.OffsetLocalPosition(new Vector3(-70, 0, 0));
    }

    /// <summary>
    /// Dispatches by the pressed object's name, so these strings must match the layout's node
    /// names; other names do nothing.
    /// </summary>
    public override void Message(SceneObject button)
    {
        switch (button.Name)
        {
            case "Close" or "Back":
                PopupManager.Instance.Close<PopupStageInfo>(PopupManager.PopupAnimation.Close);
                return;
            case "PartySetting":
                PopupManager.Instance.Show<PopupPartySetting>(PopupManager.PopupAnimation.Open, true)?.InitPopup();
                return;
            case "StartCondition":
                _startConditionTutorial?.SetActive(false);
                Tutorial.Clear(Tutorial.Type.Battle_StartCondition);
                ShowStartConditionTip(button);
                return;
            case "BattleStart":
                BattleStart();
                return;
        }
    }

    /// <summary>
    /// The checks run in a fixed order and the first failure returns with its own message, so a
    /// player short of the entry item sees the shop offer before any condition warning.
    /// </summary>
    private void BattleStart()
    {
        var stage = _designStage;
        if (stage == null) return;
        if (!StageManager.Instance.IsActive(stage._worldId))
        {
            MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, WorldClosedTextId, MoveWorldMap);
            return;
        }
        if (StageEntry.IsShort(stage))
        {
            StageEntry.ShowNeedItemShop(stage._needItemType);
            return;
        }
        // True means blocked. The warning marker stays on after its animation until the next
        // UpdateUI.
        if (CheckStartCondition())
        {
            _startConditionWarning?.SetActive(true);
            if (_startConditionWarning != null) AnimationSequence.Add(_startConditionWarning).PlaySequence("Ani_StageInfo_Warning");
            InstanceMsg.Instance.AddMsg(ConditionToastTextId, InstanceMsg.Position.Top, 1f);
            return;
        }

        // LastPlayWorld follows the player in both directions, while LastPlayNormalWorld only
        // rises and ignores worlds of other types. With both at 4, starting normal world 2 sets
        // the first to 2 and leaves the second at 4; starting world 5 then sets both to 5.
        var last = Option.GetOption(Option.OptionType.LastPlayWorld, 1);
        if (last != stage._worldId)
        {
            Option.SetOption(Option.OptionType.LastPlayWorld, stage._worldId);
            if (_designWorld is { _worldType: DesignWorld.Data.WorldType.Normal }
                && Option.GetOption(Option.OptionType.LastPlayNormalWorld, 1) < stage._worldId)
                Option.SetOption(Option.OptionType.LastPlayNormalWorld, stage._worldId);
        }
        if (stage._worldId == 1 && stage._stage == 1) Tutorial.Clear(Tutorial.Type.First_Stage);
        // Reached only after all checks have passed, so a refused start neither prepares nor logs
        // an entry. Both calls must stay ahead of the scene change.
        StageEntry.Prepare(stage);
        StageEntry.LogPlay(stage);
        SceneDirector.ChangeScene(BattleScene.SceneName, SceneDirector.LoadingType.FadeEffect);
    }

    /// <summary>
    /// Answer to the closed-world box: whichever button was pressed, the menu goes to world 1.
    /// Without an existing menu only the box closes.
    /// </summary>
    public void MoveWorldMap(SceneObject box, SceneObject button)
    {
        GlobalMenu.Existing?.ChangeWorld(1);
        MsgBox.Instance.Close(box);
    }

}
