/*
 * Shows the tower's skills as selectors and the picked one in detail, and sends the request that
 * raises it. Init builds a selector for each skill row that has a place in the layout, then picks
 * skill 1. Select and UpdateView both end in UpdateInfo, which redraws the detail and rebuilds the
 * price check that Message relies on, so that check belongs to the picked skill.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using Game.Client.Tables;

namespace Game.Client.Screens.Towers;

/// <summary>The tower skill tab: one selector per skill, the picked skill's cool time and effect now and after, the tower level it needs.</summary>
public sealed class TowerViewSkill : TowerViewBase
{
    public const int TowerLevelText = 46089;

    public readonly Dictionary<int, CompTowerSkill> _compTowerSkillList = new();
    public int _curSelectType;
    public SceneObject? _levelUpInfo, _maxLevel, _skillInfo;
    public CheckConsume? _checkConsume;

    public override void Init(PopupTower popup)
    {
        base.Init(popup);
        _compTowerSkillList.Clear();
        var group = Owner.Find("SkillIconGroup");
        foreach (var row in TableManager.Get<DesignTowerSkill>()?.DataList ?? [])
        {
            var type = (int)row._type;
            var name = type.ToString(CultureInfo.InvariantCulture);
            var place = group?.Find(name);
            if (place == null) continue;
            Util.RemoveChild(place);
            var obj = ResManager.GetObject_Inst(ObjectFolder, "Prefab_TowerSkillSelect", place);
            if (obj == null) continue;
            // The selector parses its key from this name, so the name is set before Init.
            obj.Name = name;
            var comp = obj.GetOrAdd<CompTowerSkill>();
            comp.Init(Select);
            _compTowerSkillList[type] = comp;
        }
        var bottom = Owner.Find("BottomInfo");
        _levelUpInfo = bottom?.Find("LevelUpInfo");
        _maxLevel = _levelUpInfo?.Find("MaxLevel");
        _skillInfo = bottom?.Find("SkillInfo");
        // Comes last because it draws into the objects found just above. The selected type starts
        // at 0, so this first pick gets past the check for an unchanged type.
        Select(1);
    }

    public void Select(int type)
    {
        if (_curSelectType == type) return;
        _curSelectType = type;
        foreach (var s in _compTowerSkillList.Values) s.Select(type);
        UpdateInfo();
    }

    public override void UpdateView()
    {
        foreach (var s in _compTowerSkillList.Values) s.UpdateData();
        UpdateInfo();
    }

    private static string Sec(int seconds) => ScreenTexts.Seconds.Format(seconds);

    public void UpdateInfo()
    {
        var skill = Towers.GetTowerSkill(_curSelectType);
        var row = skill.GetDesignTowerSkill();
        var level = skill.GetDesignTowerSkillLevel();
        var next = level?.GetDataNextLevel();
        var towerLevel = _tower._level;
        var groups = _skillInfo?.Find("SkillGroup");
        // Both groups are hidden first, so that only the one chosen below is left showing.
        if (groups != null) Util.ActiveChild(groups, false);
        // The before-and-after group needs a next level and an unlocked skill. A skill needing
        // tower level 5 shows the plain group at tower level 4, even though it has a next level.
        if (next != null && towerLevel >= (row?._needTowerLevel ?? 0))
        {
            var g = groups?.Find("SkillGroup_Levelup");
            g?.SetActive(true);
            // The next row is found through level, so level cannot be null here.
            SetText(g, "CoolTime_Levelup/CoolTime_Lvup", Sec(level!._coolTime));
            SetText(g, "CoolTime_Levelup/CoolTime_After_Lvup", Sec(next._coolTime));
            SetText(g, "Label_Effect_Before_Lvup", level.GetDescription());
            SetText(g, "Label_Effect_After_Lvup", next.GetDescription());
        }
        else
        {
            var g = groups?.Find("SkillGroup");
            g?.SetActive(true);
            SetText(g, "CoolTime/CoolTime", Sec(level?._coolTime ?? 0));
            SetText(g, "Label_Effect_Before", level?.GetDescription() ?? "");
        }
        var stat = _levelUpInfo?.Find("NowBattleStat");
        stat?.SetActive(next != null);
        // This need comes from the skill's current level row and limits the next raise;
        // _needTowerLevel above belongs to the skill itself and unlocks it.
        var need = level?._needTopLevel ?? 0;
        var label = stat?.Get<UILabel>();
        if (label != null)
        {
            label.SetPlainText(ScreenTexts.TowerLevelOfNeed.Format(towerLevel, need));
            // Red only below the need: tower level 3 of 5 is red, 5 of 5 white.
            label.Color = towerLevel < need ? ItemCard.Red : Color.White;
        }
        var resource = _levelUpInfo?.Find("Resource");
        resource?.SetActive(next != null);
        var grid = resource?.Find("Grid");
        // The price is read from the next level's row, unlike the needed tower level, which comes
        // from the current one.
        if (next != null && grid != null) _checkConsume = CheckConsume.Add(grid, next._needItem);
        else _checkConsume = null;
        _maxLevel?.SetActive(next == null);
    }

    public override void Message(SceneObject button)
    {
        if (button.Name != "LevelUp") return;
        var skill = Towers.GetTowerSkill(_curSelectType);
        var level = skill.GetDesignTowerSkillLevel();
        // Refusals run from unlocking the skill, through the level's own need and the last level,
        // to the price, so the player gets the toast of the first that fails.
        if (_tower._level < (skill.GetDesignTowerSkill()?._needTowerLevel ?? 0)) { Toast(TowerLevelText); return; }
        if (_tower._level < (level?._needTopLevel ?? 0)) { Toast(TowerLevelText); return; }
        if (level?.GetDataNextLevel() == null) { Toast(TowerViewLevel.MaxLevelText); return; }
        // Without a price grid there is no check, and the request goes out with no local look at
        // the stock.
        if (_checkConsume != null && _checkConsume.GetResult(true) != CheckConsume.ConsumeResult.Complete) return;
        var call = WebConnector.Instance.Add<WWWLevelUpTowerSkill>();
        var req = call.GetReq<LevelUpTowerSkillReq>();
        (req._idx, req._type, req._level) = (skill._idx, skill._type, skill._level);
        Send(call, button);
    }

    public override void AckEffect(object ack)
    {
        // The skill is fetched again after the redraw, and the popup gets the level the manager
        // holds now. It is the skill picked at this moment; the answer itself is not read.
        UpdateView();
        var skill = Towers.GetTowerSkill(_curSelectType);
        PopupManager.Instance.Show<PopupFxTowerSkillLevelup>()?.InitPopup(skill._type, skill._level);
    }
}
