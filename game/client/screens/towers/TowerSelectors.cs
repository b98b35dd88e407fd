/*
 * Pickable entries of the tower views: slots, modules, stones and skills. Init reads the entry's
 * number from its object's name and wires its buttons; a press hands that number to the view's
 * callback, and Select, given the picked key, shows the mark only where the key matches.
 * UpdateData redraws an entry from the tower manager, which holds the real state, so it has to be
 * called again after that state changes.
 */
using System.Globalization;
using Engine.UI;
using Game.Client.Tables;

namespace Game.Client.Screens.Towers;

/// <summary>One pickable slot or skill of a tower view: its key is its object's name; pressing it selects that key on the view.</summary>
public abstract class CompTowerSelect : Component
{
    public SceneObject? _select;
    public SceneObject? _new;
    protected Action<int>? _onSelect;

    public int Key { get; private set; }

    public virtual void Init(Action<int> onSelect)
    {
        // The object must already carry its number as its name, because int.Parse throws on
        // anything else; a fresh instance is renamed before Init.
        Key = int.Parse(Owner.Name, CultureInfo.InvariantCulture);
        _onSelect = onSelect;
        _select = Owner.Find("Select");
        _select?.SetActive(false);
        _new = Owner.Find("New");
        SceneDirector.BuildButtonMessage(Owner, this, nameof(Message));
    }

    public void Message(SceneObject button) => _onSelect?.Invoke(Key);

    public void Select(int key) => _select?.SetActive(key == Key);

    public bool IsSelected => _select?.ActiveSelf ?? false;

    public abstract void UpdateData();

    protected void SetLabel(string path, string text) => Owner.Find(path)?.Get<UILabel>()?.SetPlainText(text);
}

public sealed class CompTowerSlot : CompTowerSelect
{
    public override void UpdateData()
    {
        var level = Global.Instance._towerManager.GetTowerSlot(Key)?._level ?? 1;
        SetLabel("LevelLabel", ScreenTexts.HeroLevel.Format(level));
        _new?.SetActive(Global.Instance._towerManager.IsNewTowerSlot(Key));
    }
}

public sealed class CompTowerModule : CompTowerSelect
{
    public override void UpdateData()
    {
        // A module without a record shows "+0", whereas a slot without one shows level 1.
        var level = Global.Instance._towerManager.GetTowerModule(Key)?._enchantLevel ?? 0;
        SetLabel("LevelLabel", string.Format(CultureInfo.InvariantCulture, "+{0}", level));
        _new?.SetActive(Global.Instance._towerManager.IsNewTowerModule(Key));
    }
}

public sealed class CompTowerStone : CompTowerSelect
{
    public TowerStoneCard? _towerStoneCard;

    public override void Init(Action<int> onSelect)
    {
        base.Init(onSelect);
        _towerStoneCard = TowerStoneCard.Add(Owner, true, null);
        // The base Init wired the buttons before the card existed, so the wiring runs again with
        // the card in place.
        SceneDirector.BuildButtonMessage(Owner, this, nameof(Message));
    }

    public override void UpdateData()
    {
        var stone = Global.Instance._towerManager.GetTowerStone(Key);
        // A missing record and an item id of 0 both count as an empty place, and the card is then
        // set to null.
        var item = stone == null || stone._itemId == 0 ? null : TableManager.Get<DesignItem>()?.MakeItem(stone._itemId);
        _towerStoneCard?.SetCard(item);
        _new?.SetActive(Global.Instance._towerManager.IsNewTowerStone(Key));
    }
}

public sealed class CompTowerSkill : CompTowerSelect
{
    public SceneObject? _skillCard;
    public SceneObject? _labelLevel;
    public SceneObject? _lockForm;

    public override void Init(Action<int> onSelect)
    {
        var position = Owner.Find("SkillIconPosition");
        if (position != null)
        {
            Util.RemoveChild(position);
            _skillCard = ResManager.GetObject_Inst("Prefab/Card/", "Prefab_TowerSkillCard", position);
        }
        // The card is placed before this call so that the button wiring runs with it present. The
        // row lookup below has to come after, since Key is set in here.
        base.Init(onSelect);
        var row = TableManager.Get<DesignTowerSkill>()?.GetDataType((DesignTowerSkill.Data.SkillType)Key);
        var image = _skillCard?.Find("On/Image")?.Get<UISprite>();
        if (row != null) ResManager.SetAtlas(image, row._sprite);
        _labelLevel = _skillCard?.Find("On/Lv");
        _lockForm = Owner.Find("Lock");
    }

    public override void UpdateData()
    {
        var towers = Global.Instance._towerManager;
        var skill = towers.GetTowerSkill(Key);
        _labelLevel?.Get<UILabel>()?.SetPlainText(ScreenTexts.SkillLevel.Format(skill._level));
        var need = skill.GetDesignTowerSkill()?._needTowerLevel ?? 0;
        // The needed level itself is enough: with a need of 5, tower level 4 is locked and 5 is
        // open. A skill without a row needs 0.
        var locked = towers._tower._level < need;
        _lockForm?.SetActive(locked);
        if (locked) SetLabel("Lock/Count", ScreenTexts.NeedLevel.Format(need));
    }

    /// <summary>Whether the lock shows (the tower is below the skill's needed level).</summary>
    public bool IsLocked => _lockForm?.ActiveSelf ?? false;
}
