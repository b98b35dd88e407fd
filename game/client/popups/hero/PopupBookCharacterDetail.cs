using Engine.UI;
using Game.Client.Popups.Hero;

namespace Game.Client.Popups.Hero;

/// <summary>
/// A hero of the book at its maximum grade, level and enchantment, with toggles back to the start;
/// opening it for an owned, unregistered hero claims the book reward.
/// </summary>
public sealed class PopupBookCharacterDetail : PopupBase
{
    public const int EquipCount = 6;

    public Character? _character;
    public int _maxLevel;
    public int _maxGrade;
    public int _maxEnchant;
    public CompCharacterInfo? _info;

    public void InitPopup(int characterId)
    {
        _character = new Character { _idx = characterId, _designId = characterId, _count = 1 };
        var design = _character.GetDesignCharacter();
        var tables = TableSet.Default;
        _maxGrade = design == null ? 1 : tables.Get<DesignCharacterUpgrade>()?.GetMax(design._upgradeType) ?? 1;
        _maxLevel = design == null ? 1 : tables.Get<DesignCharacterUpgrade>()?.FindMaxLevel(design._upgradeType) ?? 1;
        _maxEnchant = design == null ? 0 : tables.Get<DesignCharacterEnchant>()?.GetMax(design._enchantType) ?? 0;
        SetMaxGrowth(true);
        SetMaxEnchant(true);
        if (ListSupport.Instantiate(Owner.Find("Info"), "Prefab/Object/", "Prefab_CompCharacterInfo") is { } panel)
        {
            _info = panel.Add<CompCharacterInfo>();
            _info.Init();
        }
        RequestReward();
        UpdateState();
    }

    private void SetMaxGrowth(bool max)
    {
        _character!._grade = max ? _maxGrade : 1;
        _character._level = max ? _maxLevel : 1;
    }

    private void SetMaxEnchant(bool max)
    {
        _character!._enchantLevel = max ? _maxEnchant : 0;
        _character._equip = Enumerable.Repeat(max, EquipCount).ToList();
    }

    /// <summary>An owned hero not yet in the book asks for its reward; every opening asks again until the answer registers it.</summary>
    public void RequestReward()
    {
        if (_character == null) return;
        var id = _character._designId;
        if (Global.Instance._gameData.IsBookCharacter(id) || !Global.Instance._inventory._char.ExistItem(id)) return;
        WWWRewardBookCharacter.AddReq(id);
    }

    public override void Message(SceneObject button)
    {
        if (button.Name == "Close")
        {
            PopupManager.Instance.Close(Owner, PopupManager.PopupAnimation.Close);
            return;
        }
        if (_character == null) return;
        switch (button.Parent?.Name)
        {
            case "MaxLevel": SetMaxGrowth(_character._level != _maxLevel); break;
            case "MaxUpgrade": SetMaxEnchant(_character._enchantLevel != _maxEnchant); break;
        }
        _character._isInitBaseContentsFunction = false;
        UpdateState();
    }

    public void UpdateState()
    {
        if (_character == null) return;
        var atMaxLevel = _character._level == _maxLevel;
        var atMaxEnchant = _character._enchantLevel == _maxEnchant;
        Owner.Find("Btn/MaxLevel/On")?.SetActive(atMaxLevel);
        Owner.Find("Btn/MaxLevel/Off")?.SetActive(!atMaxLevel);
        Owner.Find("Btn/MaxUpgrade/On")?.SetActive(atMaxEnchant);
        Owner.Find("Btn/MaxUpgrade/Off")?.SetActive(!atMaxEnchant);
        var design = _character.GetDesignCharacter();
        Owner.Find("Limited_Label")?.SetActive(design?._isEventOnly == true);
        // The figure is of a fresh record of the hero: the book shows it without a skin.
        HeroPictures.Show(Owner, _character, "Fame", design?.GetCharacter());
        _info?.UpdateInfo(_character);
    }
}
