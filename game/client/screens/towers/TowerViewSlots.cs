/*
 * Draws the tower tabs for slot levels and module enchants. Init looks up the right panel, gives
 * each keyed child a selector and selects slot 1; a pick then runs Select, DrawInfo and the
 * subclass's UpdateInfo, which fills the stats, the cost and the button. Message checks the top
 * level and the cost before it sends a request, and AckEffect redraws and plays the effect. The
 * drawing leaves state for the button: Message reads the active flag of _maxLevel and the
 * _checkConsume that the last UpdateInfo left.
 */
using System.Globalization;

namespace Game.Client.Screens.Towers;

/// <summary>A tab whose selectors pick a slot (slots, modules) and whose right panel describes the picked one.</summary>
public abstract class TowerViewSelectBase<TSelect> : TowerViewBase where TSelect : CompTowerSelect, new()
{
    public readonly Dictionary<int, TSelect> _selectors = new();
    /// <summary>
    /// Starts at 0, which lets the first Select(1) pass the same-slot check and draw the panel.
    /// </summary>
    public int _curSelectSlot;
    public SceneObject? _stat, _statAfter, _resource, _maxLevel;
    /// <summary>
    /// The price check left by the last SetCost; null means there is no price to meet.
    /// </summary>
    public CheckConsume? _checkConsume;

    /// <summary>How many times the right panel was drawn (selecting the selected slot again draws nothing).</summary>
    public int InfoDrawn { get; private set; }

    protected abstract SceneObject? SelectorRoot { get; }

    public override void Init(PopupTower popup)
    {
        base.Init(popup);
        var right = Owner.Find("RightInfo");
        _stat = right?.Find("Stat");
        _statAfter = right?.Find("Stat_After");
        _resource = right?.Find("Resource");
        _maxLevel = right?.Find("MaxLevel");
        // The subclass lookups must come before Select(1) below, because that draws through
        // UpdateInfo, which uses the objects found here.
        FindObjects(right);
        _selectors.Clear();
        foreach (var (key, obj) in KeyedChildren(SelectorRoot))
        {
            var comp = obj.GetOrAdd<TSelect>();
            comp.Init(Select);
            _selectors[key] = comp;
        }
        Select(1);
    }

    protected abstract void FindObjects(SceneObject? right);

    public void Select(int slotId)
    {
        // A repeated pick stops here, so code that must redraw the same slot calls DrawInfo
        // directly, as the AckEffect methods do.
        if (_curSelectSlot == slotId) return;
        _curSelectSlot = slotId;
        foreach (var s in _selectors.Values) s.Select(slotId);
        DrawInfo();
    }

    protected void DrawInfo()
    {
        InfoDrawn++;
        UpdateInfo();
    }

    public abstract void UpdateInfo();

    protected SceneObject? Grid => _resource?.Find("Grid");

    /// <summary>The price of the next step on the cost grid, or an empty grid at the top.</summary>
    protected void SetCost(IReadOnlyDictionary<int, long>? items)
    {
        var grid = Grid;
        if (grid == null) return;
        // The grid and the check are cleared together, so that CostCovered cannot test a price
        // that is no longer shown.
        if (items == null) { Util.RemoveChild(grid); _checkConsume = null; }
        else _checkConsume = CheckConsume.Add(grid, items);
    }

    /// <summary>
    /// No price counts as covered, which is why the Message methods test for the top level first;
    /// otherwise only a Complete result passes.
    /// </summary>
    protected bool CostCovered() => _checkConsume == null || _checkConsume.GetResult(true) == CheckConsume.ConsumeResult.Complete;

    protected void PlaySelectedEffect(string fx)
    {
        // A selected slot that has no selector simply gets no effect.
        if (_selectors.TryGetValue(_curSelectSlot, out var s)) PlayEffect(s.Owner, fx);
    }
}

/// <summary>The slot tab: the picked slot's bonus now and after its next level, and its price.</summary>
public sealed class TowerViewSlot : TowerViewSelectBase<CompTowerSlot>
{
    public SceneObject? _levelUp;

    protected override SceneObject? SelectorRoot => Owner.Find("LeftInfo") ?? Owner;

    protected override void FindObjects(SceneObject? right) => _levelUp = right?.Find("LevelUp");

    public override void UpdateInfo()
    {
        var record = Towers.GetTowerSlot(_curSelectSlot);
        // A slot without a record is drawn as level 1, whereas the module tab starts from 0.
        var level = record?._level ?? 1;
        var row = TableManager.Get<DesignTowerSlot>()?.GetData(_curSelectSlot);
        var levelRow = row?.GetTowerSlotLevel(level);
        var next = levelRow?.GetNext();
        // A missing table row, level row or next row all end as a null next and are shown as the
        // top level.
        _statAfter?.SetActive(next != null);
        _maxLevel?.SetActive(next == null);
        SetText(_stat, "NowStat", row == null ? "" : TableManager.GetContentsFunctionDesc(row.GetContentsFunction(level)));
        if (next != null && row != null)
        {
            SetText(_statAfter, "AfterStat", TableManager.GetContentsFunctionDesc(row.GetContentsFunction(next._level)));
            // The price comes from the row of the current level, not of the next one: a step from
            // 3 to 4 costs what row 3 lists. levelRow cannot be null here, because next was read
            // through it.
            SetCost(levelRow!._needItem);
            _levelUp?.SetActive(true);
        }
        else
        {
            SetCost(null);
            _levelUp?.SetActive(false);
        }
    }

    public override void UpdateView()
    {
        var slots = _designTower?._slot ?? 0;
        foreach (var (id, s) in _selectors)
        {
            s.UpdateData();
            // With _slot at 3, the selectors 1 to 3 show and selector 4 is hidden. Without a
            // _designTower the count is 0, which hides every positive key.
            s.Owner.SetActive(slots >= id);
            RemoveEffect(s.Owner);
        }
    }

    public override void Message(SceneObject button)
    {
        if (button.Name != "LevelUp") return;
        // The top level is read from the panel, so this test relies on UpdateInfo having run for
        // the selected slot.
        if (_maxLevel?.ActiveSelf == true) { Toast(TowerViewLevel.MaxLevelText); return; }
        if (!CostCovered()) return;
        var call = WebConnector.Instance.Add<WWWLevelUpTowerSlot>();
        call.GetReq<LevelUpTowerSlotReq>()._slotId = _curSelectSlot;
        Send(call, button);
    }

    public override void AckEffect(object ack)
    {
        // UpdateView removes the effects of the selectors, so it has to run before the new effect
        // is played.
        UpdateView();
        DrawInfo();
        PlaySelectedEffect("Prefab_FX_TowerSlotLevelUp");
    }
}

/// <summary>The module tab: the picked module's bonus now and after its next enchant, its price and its chance.</summary>
public sealed class TowerViewModule : TowerViewSelectBase<CompTowerModule>
{
    public const int MaxEnchantText = 46108;
    public const int RateText = 51106;

    public SceneObject? _probability, _enchant;

    protected override SceneObject? SelectorRoot => Owner.Find("LeftInfo") ?? Owner;

    protected override void FindObjects(SceneObject? right)
    {
        _probability = right?.Find("Probability");
        _enchant = right?.Find("Enchant");
    }

    public override void UpdateInfo()
    {
        var level = Towers.GetTowerModule(_curSelectSlot)?._enchantLevel ?? 0;
        var row = TableManager.Get<DesignTowerModule>()?.GetData(_curSelectSlot);
        var enchant = row?.GetTowerModuleEnchant(level);
        var next = enchant?.GetNext();
        _statAfter?.SetActive(next != null);
        _maxLevel?.SetActive(next == null);
        SetText(_stat, "NowStat", row == null ? "" : TableManager.GetContentsFunctionDesc(row.GetContentsFunction(level)));
        if (next != null && row != null)
        {
            SetText(_statAfter, "AfterStat", TableManager.GetContentsFunctionDesc(row.GetContentsFunction(next._enchantLevel)));
            SetCost(enchant!._needItem);
            _probability?.SetActive(true);
            // The chance comes from the current enchant's row, the same row that gives the price.
            SetText(_probability, "StaticLabel_Resource", RateLine(enchant._successRate));
            _enchant?.SetActive(true);
        }
        else
        {
            SetCost(null);
            _probability?.SetActive(false);
            _enchant?.SetActive(false);
        }
    }

    /// <summary>The chance line: the success rate in hundredths of a percent, shown in percent.</summary>
    public static string RateLine(int successRate)
    {
        var format = TableManager.String(RateText);
        // The float divisor keeps the fraction: 1250 becomes 12.5, where an integer division would
        // give 12.
        var value = successRate / 100f;
        // A table text with broken placeholders throws FormatException; the fallback then still
        // shows the number, such as 12.5%.
        try { return string.Format(CultureInfo.InvariantCulture, format, value); }
        catch (FormatException) { return string.Format(CultureInfo.InvariantCulture, "{0}%", value); }
    }

    public override void UpdateView()
    {
        foreach (var s in _selectors.Values)
        {
            s.UpdateData();
            RemoveEffect(s.Owner);
        }
    }

    public override void Message(SceneObject button)
    {
        if (button.Name != "Enchant") return;
        if (_maxLevel?.ActiveSelf == true) { Toast(MaxEnchantText); return; }
        if (!CostCovered()) return;
        var call = WebConnector.Instance.Add<WWWEnchantTowerModule>();
        call.GetReq<EnchantTowerModuleReq>()._slotId = _curSelectSlot;
        Send(call, button);
    }

    public override void AckEffect(object ack)
    {
        UpdateView();
        DrawInfo();
        // Success needs both the right answer type and a true flag; anything else plays the
        // failure effect.
        var success = ack is EnchantTowerModuleAck { _isSuccess: true };
        PlaySelectedEffect(success ? "Prefab_FX_TowerModuleLevelUpSuccess" : "Prefab_FX_TowerModuleLevelUpFail");
    }
}
