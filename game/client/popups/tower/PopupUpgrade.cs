/*
 * Lists one tab's upgrades as cards and sends the level-up of the picked one. InitPopup finds the
 * scene nodes and buff groups; SelectFilter then rebuilds the cards through UpdateTabGrid, which
 * picks the first by Select, and Select fills the information side. Message checks levels and
 * price before sending, and OnUpgrade redraws after the answer. The cards and the information side
 * are tied by _selectId and _items, while the buff groups feed the prices and travel with the
 * request.
 */
using System.Globalization;
using Engine.UI;
using BuffType = Game.Rules.State.EventBuff.type;
using TabType = Game.Rules.Tables.DesignUpgrade.Data.Type;
using Game.Client.Tables;

namespace Game.Client.Popups.Tower;

/// <summary>
/// The research popup: the upgrades of three tabs as cards, the picked one described with its
/// bonus now and after, the team level it needs and its price (lowered by a running hot time).
/// </summary>
public sealed class PopupUpgrade : PopupBase
{
    public const string CardFolder = "Prefab/Card/";
    public const string CardName = "Prefab_UpgradeCard";
    public const int NotUnlockedText = 46086;
    public const int MaxLevelText = 46081;
    public const int TeamLevelText = 46087;

    public RadioGroup? _radioFilter;
    /// <summary>
    /// Max stands for no tab opened yet; SelectFilter never stores it.
    /// </summary>
    public TabType _curTab = TabType.Max;
    /// <summary>
    /// Holds the price of the picked upgrade and decides whether LevelUp may be sent. It is kept
    /// apart from _possibleConsume, which UpdatePossible reloads card after card, so that one ends
    /// up holding whichever price was tested last.
    /// </summary>
    public CheckConsume? _checkConsume;
    public CheckConsume? _possibleConsume;
    public List<EventBuffGroup> _buffGroupList = new();
    public readonly BuffType[] _usingBuffType = [BuffType.upgrade_levelUp_price_down];
    public SceneObject? _scrollView, _grid;
    /// <summary>
    /// Cards of the current tab by design id; emptied together with the grid, so no entry outlives
    /// its card.
    /// </summary>
    public readonly Dictionary<int, SceneObject> _items = new();
    public SceneObject? _infomationCard;
    /// <summary>
    /// Design id of the picked upgrade; 0 means none is picked.
    /// </summary>
    public int _selectId;

    public int UpgradesShown { get; private set; }

    private static int TeamLevel => Global.Instance._User.GetTeamLevel()?._teamLevel ?? 0;

    private static DesignUpgrade? Rows => TableManager.Get<DesignUpgrade>();

    /// <summary>
    /// An upgrade the player does not own counts as level 0, so code that must tell the two apart
    /// asks _upgrades itself.
    /// </summary>
    private static int Level(int designId) => Global.Instance._upgrades.TryGetValue(designId, out var u) ? u._level : 0;

    /// <summary>
    /// Set by InitPopup, so a Start that comes after an opener's own call does not fill the popup
    /// twice.
    /// </summary>
    private bool _inited;

    // An opener that only shows the popup still gets it filled on its first frame.
    protected override void Start()
    {
        if (!_inited) InitPopup();
    }

    public void InitPopup()
    {
        _inited = true;
        // Fetched once per InitPopup, while NextCost passes the current time on each call.
        _buffGroupList = EventBuffManager.instance.GetClientBuffGroupList(_usingBuffType, false);
        _radioFilter = Owner.Find("Filter")?.Get<RadioGroup>();
        _radioFilter?.Init(0, SelectFilter);
        _scrollView = Owner.Find("ScrollView");
        _grid = _scrollView?.GetInChildren<UIGrid>(true)?.Owner;
        _possibleConsume = CheckConsume.Add(Owner, null);
        UpdateTabNew();
        MissionProgressManager.Instance.CheckUpUpgradeMissionList();
        Tutorial.AddTutorialPrefab(Tutorial.Type.First_Upgrade);
        OpenContent.Instance.SaveButtonFx(OpenContent.Type.openMenu_Upgrade);
    }

    /// <summary>The price of raising an upgrade from its level, as the server charges it (hot time taken off, truncated, at least 1).</summary>
    public Dictionary<int, long>? NextCost(int designId, int level) =>
        GrowthPrice.UpgradeLevelUp(designId, level, TableSet.Default, _buffGroupList, Global.Instance._User, Util.GetCurrentTime());

    public void UpdateTabNew()
    {
        foreach (var tab in new[] { TabType.Production, TabType.Summons, TabType.Character })
            _radioFilter?.Owner.Find(tab + "/New")?.SetActive(Global.Instance.isUpgradeNews(tab));
    }

    public bool IsTabNewShown(TabType tab) => _radioFilter?.Owner.Find(tab + "/New")?.ActiveSelf ?? false;

    public void SelectFilter(string select)
    {
        // The dots are read before addUpgradeNewTab runs for the new tab, so whatever that call
        // changes shows at the next switch or level-up.
        if (_curTab != TabType.Max) UpdateTabNew();
        if (!Enum.TryParse<TabType>(select, ignoreCase: true, out var tab) || tab == TabType.Max) return;
        _curTab = tab;
        Global.Instance.addUpgradeNewTab(_curTab);
        UpdateTabGrid();
    }

    public void UpdateTabGrid()
    {
        // Must be 0 before the cards are drawn: UpdateTabGridItem hides the selection frame only
        // then, and Select would ignore a first row whose id was still stored.
        _selectId = 0;
        if (_grid != null) Util.RemoveChild(_grid);
        _items.Clear();
        var first = 0;
        foreach (var row in Rows?.GetSort() ?? [])
        {
            // Rows above the player's team level get no card at all.
            if (row._type != _curTab || row._needTeamLevel > TeamLevel || _grid == null) continue;
            // Taken before the card is made, so the information side can still fill if the card
            // prefab fails to load.
            if (first == 0) first = row._id;
            var card = ResManager.GetObject_Inst(CardFolder, CardName, _grid);
            if (card == null) continue;
            _items[row._id] = card;
            UpdateTabGridItem(card, row, false);
        }
        UpdatePossible();
        if (_grid != null)
        {
            _grid.Get<UIGrid>()?.Reposition();
            SceneDirector.BuildButtonMessage(_grid, this, nameof(OnSelect));
        }
        // With no row listed, first is still 0 and equals _selectId, so Select returns at once.
        Select(first);
        _scrollView?.Get<UIScrollView>()?.ResetPosition();
    }

    public void UpdateTabGridItem(SceneObject card, DesignUpgrade.Data row, bool isInformation)
    {
        // The name carries the design id, which OnSelect parses back from a click.
        card.Name = row._id.ToString(CultureInfo.InvariantCulture);
        var on = card.Find("On");
        if (on == null) return;
        ResManager.SetAtlas(on.Find("Image")?.Get<UISprite>(), row._sprite);
        var level = Level(row._id);
        var attribute = on.Find("Attribute");
        var mini = row._miniSprite.IsActive;
        attribute?.SetActive(mini);
        if (mini) ResManager.SetAtlas(attribute?.Get<UISprite>(), row._miniSprite);
        // A card is redrawn many times, so all four level labels are hidden first and just one is
        // shown again below.
        on.Find("Lv")?.SetActive(false);
        on.Find("Lv_Max")?.SetActive(false);
        attribute?.Find("Lv")?.SetActive(false);
        attribute?.Find("Lv_Max")?.SetActive(false);
        var holder = mini ? attribute : on;
        // Ownership is tested too, so an unowned upgrade never shows as maxed.
        var atMax = Global.Instance._upgrades.ContainsKey(row._id) && level >= row.MaxLevel();
        var shown = holder?.Find(atMax ? "Lv_Max" : "Lv");
        shown?.SetActive(true);
        shown?.Get<UILabel>()?.SetPlainText(ScreenTexts.CardLevel.Format(level));
        // Marks an unowned upgrade within team level for which isUpgradeNew is false; a true
        // result hides the mark.
        on.Find("New")?.SetActive(!Global.Instance._upgrades.ContainsKey(row._id) && TeamLevel >= row._needTeamLevel
            && !Global.Instance.isUpgradeNew(row._id));
        if (_selectId == 0) on.Find("Select")?.SetActive(false);
        // The information card stops here; UpdateInformation marks the discount on its price items
        // instead.
        if (isInformation) return;
        var next = TableManager.Get<DesignUpgradeLevel>()?.GetData(row._levelupType, level + 1);
        if (next != null)
        {
            var cost = NextCost(row._id, level) ?? new();
            // Sums list price minus charged price: 100 listed and 80 charged gives 20, so the mark
            // shows. An item missing from the cost counts at full price and adds 0.
            var off = next._needItem.Sum(c => c.Value - cost.GetValueOrDefault(c.Key, c.Value));
            on.Find("HotTime")?.SetActive(off > 0);
        }
    }

    public void UpdatePossible()
    {
        foreach (var (id, card) in _items)
        {
            var row = Rows?.GetData(id);
            if (row == null) continue;
            var level = Level(id);
            // The next level may not pass the team level: an upgrade at level 4 needs team level
            // 5.
            var possible = level < row.MaxLevel() && TeamLevel >= level + 1;
            if (possible)
            {
                _possibleConsume?.Init(NextCost(id, level));
                // Anything but Fail counts as possible here, whereas Message demands Complete.
                possible = _possibleConsume?.GetResult(false) != CheckConsume.ConsumeResult.Fail;
            }
            card.Find("On/LvUpPossible")?.SetActive(possible);
        }
    }

    public void Select(int designId)
    {
        // Picking the same card again does nothing, so refreshes of the current pick call
        // UpdateInformation directly.
        if (designId == _selectId) return;
        var row = Rows?.GetData(designId);
        if (row == null) return;
        _selectId = designId;
        foreach (var (id, card) in _items) card.Find("On/Select")?.SetActive(id == designId);
        if (_items.TryGetValue(designId, out var selected)) UpdateTabGridItem(selected, row, false);
        UpdateInformation();
    }

    public void OnSelect(SceneObject button)
    {
        // The click may land on a child, so this climbs to the nearest object named with a number;
        // if none is found the click is ignored.
        var card = button;
        while (card != null && !int.TryParse(card.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) card = card.Parent;
        if (card != null) Select(int.Parse(card.Name, CultureInfo.InvariantCulture));
    }

    public void UpdateInformation()
    {
        var info = Owner.Find("Information");
        var row = Rows?.GetData(_selectId);
        if (info == null || row == null) return;
        // Made once and reused for later picks.
        if (_infomationCard == null)
        {
            var position = info.Find("UpgradeCard_Position");
            if (position != null)
            {
                Util.RemoveChild(position);
                _infomationCard = ResManager.GetObject_Inst(CardFolder, CardName, position);
                if (_infomationCard != null) _infomationCard.Name = "UpgradeCard";
            }
        }
        if (_infomationCard != null)
        {
            UpdateTabGridItem(_infomationCard, row, true);
            // UpdateTabGridItem has just renamed the card to its design id, so the fixed name is
            // put back.
            _infomationCard.Name = "UpgradeCard";
        }
        var level = Level(row._id);
        var atMax = level >= row.MaxLevel();
        SetText(info, "Label_ItemName", TableManager.String(row._name));
        var max = info.Find("MaxLevel");
        var normal = info.Find("Normal");
        max?.SetActive(atMax);
        normal?.SetActive(!atMax);
        SetText(atMax ? max : normal, "Lv", ScreenTexts.NeedLevel.Format(level) + (atMax ? ScreenTexts.AtMaximum.Text : ""));
        string Desc(int l) => TableManager.GetContentsFunctionDesc(new ContentsFunctionData { _designId = row._contentsFunctionType, _condition = row._contentsFunctionCondition, _value = row.GetFunctionValue(l) });
        // At the maximum there is no next level, so the condition and price steps are skipped.
        if (atMax)
        {
            SetText(max, "Label_Effect_Now", Desc(level));
            return;
        }
        SetText(normal, "Label_Effect_Before", Desc(level));
        SetText(normal, "Label_Effect_After", Desc(level + 1));
        var condition = normal?.Find("ConditionGroup");
        // At upgrade level 7 and team level 7 the need is 8, so Label_LvMax shows with 7 and 8.
        var reached = TeamLevel >= level + 1;
        condition?.Find("Label_Lv")?.SetActive(reached);
        condition?.Find("Label_LvMax")?.SetActive(!reached);
        SetText(condition, reached ? "Label_Lv" : "Label_LvMax", ScreenTexts.TeamLevelOfNeed.Format(TeamLevel, level + 1));
        var grid = condition?.Find("ItemCard_Grid");
        if (grid != null) _checkConsume ??= CheckConsume.Add(grid, null);
        var cost = NextCost(row._id, level);
        if (cost == null || _checkConsume == null) return;
        _checkConsume.Init(cost);
        foreach (var (itemId, card) in _checkConsume.GetItemCardList())
        {
            // Asked per price item, so one item card can carry the mark while another does not.
            var context = new EventBuffUserValue { _User = Global.Instance._User, _upgradeId = row._id, _upgradeLevel = level, _itemId = itemId };
            var off = EventBuffManager.instance.GetValue(_buffGroupList, 32767L, BuffType.upgrade_levelUp_price_down, context);
            if (card is ItemCard item) item.HotTime(off > 0);
        }
    }

    private static void SetText(SceneObject? root, string path, string text) => root?.Find(path)?.Get<UILabel>()?.SetPlainText(text);

    /// <summary>The level-up answer: the cards, marks and information show the new level.</summary>
    public void OnUpgrade()
    {
        UpgradesShown++;
        // Without a valid pick the answer is still counted and the cards redrawn, but no effect
        // popup opens.
        if (_selectId >= 1 && Rows?.GetData(_selectId) != null)
        {
            Global.Instance.delUpgradeNew(_selectId);
            PopupManager.Instance.Show<PopupFxUpgrade>(PopupManager.PopupAnimation.Open, true)?.InitPopup(_selectId);
        }
        foreach (var (id, card) in _items)
            if (Rows?.GetData(id) is { } row) UpdateTabGridItem(card, row, false);
        UpdatePossible();
        // Called directly because Select would return early for the unchanged id.
        UpdateInformation();
        UpdateTabNew();
    }

    public override void UpdateCurrency()
    {
        base.UpdateCurrency();
        // A new balance can change what is affordable, so both the shown price and the card marks
        // are worked out again.
        UpdateInformation();
        UpdatePossible();
    }

    public override void Message(SceneObject button)
    {
        if (button.Name == "Close") { PopupManager.Instance.Close<PopupUpgrade>(PopupManager.PopupAnimation.Close); return; }
        if (button.Name != "LevelUp") return;
        var row = Rows?.GetData(_selectId);
        if (row == null) return;
        var level = Level(row._id);
        // The order decides which toast appears: a row needing team level 10, held at level 3 by a
        // team of level 8, reports not unlocked although 8 covers the next level.
        if (TeamLevel < row._needTeamLevel) { Toast(NotUnlockedText); return; }
        if (level >= row.MaxLevel()) { Toast(MaxLevelText); return; }
        if (TeamLevel < level + 1) { Toast(TeamLevelText); return; }
        // Relies on UpdateInformation having loaded the picked row's price; without that object
        // nothing is sent.
        if (_checkConsume == null || _checkConsume.GetResult(true) != CheckConsume.ConsumeResult.Complete) return;
        var call = WebConnector.Instance.Add<WWWUpUpgrade>();
        var req = call.GetReq<UpUpgradeReq>();
        var owned = Global.Instance._upgrades.GetValueOrDefault(row._id);
        // Carries the current level, not the one aimed at; an upgrade not owned yet goes out with
        // index 0 and level 0.
        req._data = new UpgradeData { _idx = owned?._idx ?? 0, _designId = row._id, _level = level };
        req._activeBuffGroup.AddRange(_buffGroupList);
        call.Req(button.Get<UIButton>());
    }

    private static void Toast(int textId) => InstanceMsg.Instance.AddMsg(textId, InstanceMsg.Position.Top, 1f);
}
