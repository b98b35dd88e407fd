/*
 * Draws the tower's current level beside the next one and sends the request that raises it.
 * UpdateView fills the labels from the record and row that the base class stored, and builds the
 * price check that Message later asks before sending. After the answer, AckEffect redraws the tab
 * and starts the level-up effect.
 */
using System.Globalization;
using Game.Client.Tables;

namespace Game.Client.Screens.Towers;

/// <summary>The tower level tab: hit points, defence and slots now and after, the price and the team level it needs.</summary>
public sealed class TowerViewLevel : TowerViewBase
{
    public const int MaxLevelText = 46081;
    public const int TeamLevelText = 46087;

    public SceneObject? _level, _stat, _statAfter, _resource, _slot, _maxLevel, _levelUp;
    public CheckConsume? _checkConsume;

    public override void Init(PopupTower popup)
    {
        base.Init(popup);
        var right = Owner.Find("RightInfo");
        _level = right?.Find("Level/NowLevel");
        _stat = right?.Find("Stat");
        _statAfter = right?.Find("Stat_After");
        _resource = right?.Find("Resource");
        _maxLevel = right?.Find("MaxLevel");
        _levelUp = right?.Find("LevelUp");
        _slot = Owner.Find("Slot");
    }

    /// <summary>
    /// Reads only the stored _tower and _designTower, so UpdateTowerInfo must have run after a
    /// level change or the old numbers are drawn again.
    /// </summary>
    public override void UpdateView()
    {
        var row = _designTower;
        SetText(_level, "", _tower._level.ToString(CultureInfo.InvariantCulture));
        // Null at the last level and also when the tower has no row; both cases show the
        // maximum-level state and hide the price.
        var next = row?.GetNextLevel();
        _statAfter?.SetActive(next != null);
        _maxLevel?.SetActive(next == null);
        SetText(_stat, "HP/NowBattleStat", N0(row?._hp ?? 0));
        SetText(_stat, "Def/NowBattleStat", N0(row?._defence ?? 0));
        SetText(_stat, "Slot/NowBattleStat", N0(row?._slot ?? 0));
        // The first _slot children are shown and the rest hidden: with 3 slots, children 0 to 2
        // are on.
        if (_slot != null)
            for (var i = 0; i < _slot.ChildCount; i++) _slot.GetChild(i).SetActive(i < (row?._slot ?? 0));
        var grid = _resource?.Find("Grid");
        if (next == null || row == null)
        {
            Show(_resource, "Label_Lv", false);
            Show(_resource, "Label_LvLimit", false);
            _levelUp?.SetActive(false);
            if (grid != null) Util.RemoveChild(grid);
            return;
        }
        _levelUp?.SetActive(true);
        SetText(_statAfter, "AfterBattleStat1", N0(next._hp));
        SetText(_statAfter, "AfterBattleStat2", N0(next._defence));
        SetText(_statAfter, "AfterBattleStat3", N0(next._slot));
        if (grid != null) _checkConsume = CheckConsume.Add(grid, row._needItem);
        // Equal levels pass: team level 4 against a need of 5 shows the limit label, 5 against 5
        // the normal one. Exactly one of the two labels is on.
        var short_ = TeamLevel < row._needTeamLevel;
        Show(_resource, "Label_LvLimit", short_);
        Show(_resource, "Label_Lv", !short_);
        SetText(_resource, short_ ? "Label_LvLimit" : "Label_Lv",
            ScreenTexts.TeamLevelOfNeed.Format(TeamLevel, row._needTeamLevel));
    }

    public override void Message(SceneObject button)
    {
        if (button.Name != "LevelUp") return;
        var row = _designTower;
        if (row?.GetNextLevel() == null) { Toast(MaxLevelText); return; }
        if (TeamLevel < row._needTeamLevel) { Toast(TeamLevelText); return; }
        // Normally UpdateView has built the check already; this covers a tab whose price grid was
        // not found, using the view's own object if need be.
        _checkConsume ??= CheckConsume.Add(_resource?.Find("Grid") ?? Owner, row._needItem);
        if (_checkConsume.GetResult(true) != CheckConsume.ConsumeResult.Complete) return;
        var call = WebConnector.Instance.Add<WWWLevelUpTower>();
        // The request carries the present level, not the one aimed at.
        call.GetReq<LevelUpTowerReq>()._level = _tower._level;
        Send(call, button);
    }

    public override void AckEffect(object ack)
    {
        UpdateView();
        var position = Owner.Find("EffectPosition");
        if (position == null) return;
        var fx = ResManager.GetObject_Inst(FxFolder, "Prefab_FX_TowerLevelUp", position);
        if (fx == null) return;
        var bomb = fx.GetOrAdd<TimeBomb>();
        bomb.SetTime(3f);
        bomb.StartBomb();
    }
}
