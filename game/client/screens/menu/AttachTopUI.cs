using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Screens.Menu;

/// <summary>
/// The top bar of the main scene and of popups. This holds only what the scenes and popups call;
/// the top bar completes it.
/// </summary>
public sealed class AttachTopUI : Component
{
    public int _accessRewardWorldId;
    public int _cashEffects;

    public const int GoldId = 1, CashId = 12, TicketId = 21;

    public SceneObject? _bar;

    /// <summary>The bar's menu list ("MenuList"), where content unlocking finds its buttons; null while the bar has none.</summary>
    public SceneObject? _menuList;

    /// <summary>The bar itself, where content unlocking finds the menu's glow.</summary>
    public SceneObject? _topUI => _bar;

    /// <summary>The scene's bar: team level, name and the gold, cash and ticket counters.</summary>
    public void InitSceneTopUI()
    {
        _bar = ResManager.GetObject_Inst("Common/", "Prefab_TopUI", Owner);
        if (_bar != null) _bar.Name = "TopUI";
        _menuList = _bar?.FindDeep("MenuList");
        UpdateTeamLevel();
        UpdateCurrency();
    }

    public void InitPopupTopUI(Type popupClass, int depth) { }

    /// <summary>Closes the open side menu; false when none is open.</summary>
    public bool CheckEscapeMenu() => false;

    public void UpdateTeamLevel()
    {
        var user = Global.Instance._User;
        SetText("TeamLevel/Label", (user.GetTeamLevel()?._teamLevel ?? 1).ToString(CultureInfo.InvariantCulture));
        SetText("Name", user._name ?? "");
    }

    public void UpdateCurrency()
    {
        var inv = Global.Instance._inventory;
        SetText("Gold/Label", inv.GetCount(GoldId).ToString("N0", CultureInfo.InvariantCulture));
        SetText("Cash/Label", inv.GetCount(CashId).ToString("N0", CultureInfo.InvariantCulture));
        SetText("Ticket/Label", inv.GetCount(TicketId).ToString("N0", CultureInfo.InvariantCulture));
        foreach (var c in Owner.GetAllInChildren<AutoCurrency>(true)) c.UpdateCurrency();
    }

    private void SetText(string path, string text) => _bar?.Find(path)?.Get<UILabel>()?.SetPlainText(text);
    public void UpdateNew() { }

    /// <summary>The access-reward display follows the shown world.</summary>
    public void SetAccessReward(int worldId) => _accessRewardWorldId = worldId;

    /// <summary>The cash-gain effect of a world advert.</summary>
    public void ShowFxGetCach()
    {
        _cashEffects++;
        UpdateCurrency();
    }
}

/// <summary>
/// A guide button's data: the help text, or a template of its own. The top bar completes the button.
/// </summary>
public sealed class AttachGuide : Component
{
    public int _msg;
    public string _path = "";
    public string _prefab = "";
    public bool _isLock;
}
