using System.Globalization;
using Engine.Core;
using Engine.UI;
using Game.Client.Widgets;

namespace Game.Client.Screens.Menu;

/// <summary>
/// The strip at the top of the main scene and of most popups. In the main scene it shows the
/// player's name (or the button to choose one), the team level with its gauge, mail, the side menu
/// (hero book, achievements, collection, options) and the currency counters; on a popup the
/// popup's title, its close button and the popup's counters. It keeps the red dots of mail, the
/// side menu and its entries, and plays the cash-gain effect after a world advert.
/// </summary>
public sealed class AttachTopUI : Component
{
    public const string Folder = "Prefab/";
    public const string TemplateName = "Prefab_TopUI";

    /// <summary>The popup's title text; 0 keeps the title the bar's template shows.</summary>
    public int _title;
    public SceneObject? _topUI;
    public SceneObject? _menuList;
    public SceneObject? _createName;
    public UILabel? _name;
    public UILabel? _lv;
    public UISlider? _exp;
    public SceneObject? _mailNew;
    public SceneObject? _menuNew;
    public SceneObject? _newBookCharacter, _newAchievement, _newCollection;
    public BulletEffect? _fxGetCash;
    public readonly Dictionary<int, AutoCurrency> _currency = new();

    /// <summary>The world whose access reward the bar shows; 0 for none.</summary>
    public int _accessRewardWorldId;

    private void Init()
    {
        _topUI = ResManager.GetObject_Inst(Folder, TemplateName, Owner);
        if (_topUI == null)
        {
            Log.Error($"AttachTopUI: no layout '{Folder}{TemplateName}'");
            return;
        }
        _topUI.Name = "TopUI";
        SceneDirector.BuildButtonMessage(_topUI, Message);
        _menuList = _topUI.FindDeep("MenuList");
        _currency.Clear();
        foreach (var c in _topUI.GetAllInChildren<AutoCurrency>(true))
        {
            if (c._designId <= 0) continue;
            if (!_currency.TryAdd(c._designId, c))
                Log.Error($"AttachTopUI: item {c._designId} has two counters in the bar ('{_currency[c._designId].Owner.Name}' and '{c.Owner.Name}')");
        }
        var grid = _menuList?.Find("Grid");
        _newBookCharacter = grid?.Find("BookCharacter/New");
        _newAchievement = grid?.Find("Achievment/New");
        _newCollection = grid?.Find("Collection/New");
        _mailNew = _topUI.Find("UserInfoGroup/Mail/New");
        _menuNew = _topUI.Find("UserInfoGroup/Menu/New");
        _fxGetCash = _topUI.FindDeep("Fx_GetCash")?.Get<BulletEffect>();
        // The effect's coins are the children its layout gives it.
        if (_fxGetCash is { _bulletList.Count: 0 })
            foreach (var coin in _fxGetCash.Owner.Children) _fxGetCash._bulletList.Add(coin);
        UpdateNew();
    }

    /// <summary>The main scene's bar: name, team level, mail, side menu and red stone in the counters.</summary>
    public void InitSceneTopUI()
    {
        Init();
        if (_topUI == null) return;
        _topUI.Find("TitleGroup")?.SetActive(false);
        _topUI.Find("UserInfoGroup")?.SetActive(true);
        _topUI.GetOrAdd<UIPanel>().Depth = 50;
        _name = _topUI.Find("UserInfoGroup/Name")?.Get<UILabel>();
        _createName = _topUI.Find("UserInfoGroup/CreateName");
        _lv = _topUI.Find("UserInfoGroup/UserLevel/Level")?.Get<UILabel>();
        _exp = _topUI.Find("UserInfoGroup/LV/Graph")?.Get<UISlider>();
        UpdateTeamLevel();
        SetCurrencySet(redStone: true);
    }

    /// <summary>The bar as a popup's title bar, 10 above the popup.</summary>
    public void InitPopupTopUI(Type popupClass, int depth)
    {
        var letterBox = SceneDirector.GetLetterBox();
        if (letterBox != null && letterBox.IsLetterBox() && letterBox.IsVertical())
        {
            // Under top and bottom bars the bar stays where its layout put it.
            ResolutionPosition._lock = true;
            try
            {
                Init();
                foreach (var p in _topUI?.GetAllInChildren<ResolutionPosition>(true) ?? []) p._ignore = true;
            }
            finally { ResolutionPosition._lock = false; }
        }
        else Init();
        if (_topUI == null) return;
        _topUI.GetOrAdd<UIPanel>().Depth = depth + 10;
        _topUI.Find("TitleGroup")?.SetActive(true);
        _topUI.Find("UserInfoGroup")?.SetActive(false);
        var title = _topUI.Find("TitleGroup/Title")?.Get<UILabel>();
        // The title is the popup's text id, in the current language and the next one.
        if (title != null) title.TextId = _title;
        var grid = _menuList?.Find("Grid");
        grid?.Find("Achievment")?.SetActive(IsMenuOpen(OpenContent.Type.openMenu_Achievement));
        grid?.Find("Collection")?.SetActive(IsMenuOpen(OpenContent.Type.openMenu_Collection));
        grid?.Get<UIGrid>()?.Reposition();
        SetCurrencySet(redStone: false);
    }

    /// <summary>A side-menu entry shows unless its unlock stage in world 1 has no record yet.</summary>
    private static bool IsMenuOpen(OpenContent.Type type)
    {
        var data = OpenContent.Instance.GetData(type);
        return data is not { _stage: > 0 } || StageManager.Instance.GetStage(OpenContent.UnlockWorld, data._stage) != null;
    }

    private void SetCurrencySet(bool redStone)
    {
        var money = _topUI?.Find("MoneyPosition");
        if (money == null) return;
        money.Find("RedStone")?.SetActive(redStone);
        money.Find("Ruby")?.SetActive(!redStone);
        money.Get<UIGrid>()?.Reposition();
    }

    /// <summary>Closes the open side menu; false when none is open, so the back key goes on.</summary>
    public bool CheckEscapeMenu()
    {
        if (_menuList == null || !_menuList.ActiveInHierarchy) return false;
        ShowMenuList(false);
        return true;
    }

    public void UpdateTeamLevel()
    {
        var user = Global.Instance._User;
        if (_name != null && _createName != null)
        {
            var unnamed = string.IsNullOrEmpty(user._name);
            _createName.SetActive(unnamed);
            _name.Owner.SetActive(!unnamed);
            if (!unnamed) _name.SetPlainText(string.Format(CultureInfo.InvariantCulture, "{0}", user._name));
        }
        var level = user.GetTeamLevel();
        _lv?.SetPlainText((level?._teamLevel ?? 1).ToString(CultureInfo.InvariantCulture));
        if (_exp != null) _exp.Value = level is { IsMaxLevel: true } ? 1f : user.GetReqExpPercent();
    }

    public void UpdateCurrency()
    {
        foreach (var c in _currency.Values) c.UpdateCurrency();
    }

    /// <summary>Red dots of mail, the side menu and its entries, each from its model.</summary>
    public void UpdateNew()
    {
        _mailNew?.SetActive(StorageManager.Instance.isNewAll());
        var book = CheckBookCharacter();
        _newBookCharacter?.SetActive(book);
        var achievement = false;
        // The achievement dot keeps its last state while achievements are still locked.
        if (IsMenuOpen(OpenContent.Type.openMenu_Achievement))
        {
            achievement = Global.Instance.IsAchievementNew();
            _newAchievement?.SetActive(achievement);
        }
        var collection = CollectionManager.Instance.IsRewardNew();
        _newCollection?.SetActive(collection);
        _menuNew?.SetActive(book || achievement || collection);
    }

    /// <summary>Some owned hero is not in the hero book yet.</summary>
    public bool CheckBookCharacter()
    {
        var data = Global.Instance._gameData;
        return Global.Instance._inventory._char._list.Values.Any(h => !data.IsBookCharacter(h._designId));
    }

    public void ShowMenuList(bool isShow)
    {
        if (_menuList == null) return;
        _menuList.SetActive(true);
        if (isShow) AnimationSequence.Add(_menuList).PlaySequence("Ani_TopUIMenu_Open", EndMenuOpen);
        else AnimationSequence.Add(_menuList).PlaySequence("Ani_TopUIMenu_Close", EndMenuEnd);
    }

    public void EndMenuOpen(SceneObject obj) { }

    public void EndMenuEnd(SceneObject obj) => _menuList?.SetActive(false);

    private static T? Open<T>() where T : PopupBase => PopupManager.Instance.Show<T>(PopupManager.PopupAnimation.Open, true);

    public void Message(SceneObject button)
    {
        switch (button.Name)
        {
            case "Close":
                if (Owner.Get<PopupPartySetting>() is { } party)
                {
                    party.Close();
                    break;
                }
                MainScene.InvokeUpdateInventory();
                MainScene.MainNextNotice();
                PopupManager.Instance.Close(Owner, PopupManager.PopupAnimation.Close);
                break;
            case "CreateName":
                Open<PopupNameInput>()?.InitPopup(true);
                break;
            case "Mail":
            {
                var call = WebConnector.Instance.Add<WWWGetStorage>();
                call._callBack = WWWGetStorageResult;
                call.BtnLock(button.Get<UIButton>());
                call.Req(Storage.eType.NormalStorage);
                break;
            }
            case "Menu":
                ShowMenuList(_menuList?.ActiveInHierarchy != true);
                break;
            case "MenuClose":
                ShowMenuList(false);
                break;
            case "Achievment":
                Global.Instance.SetAchievementNew(false);
                UpdateNew();
                ShowMenuList(false);
                Open<PopupAchievement>()?.InitPopup();
                break;
            case "BookCharacter":
                ShowMenuList(false);
                Open<PopupBookCharacter>()?.InitPopup();
                break;
            case "Collection":
                ShowMenuList(false);
                Open<PopupCollection>()?.InitPopup();
                break;
            case "Option":
                ShowMenuList(false);
                Open<PopupOption>()?.InitPopup();
                break;
        }
    }

    public void WWWGetStorageResult(WWWData call) => Open<PopupMail>()?.InitPopup();

    /// <summary>The access-reward counter of a world: its item and the summed values of its cleared stages.</summary>
    public void SetAccessReward(int worldId)
    {
        _accessRewardWorldId = worldId;
        var world = TableManager.Get<DesignWorld>()?.GetData(worldId);
        if (world == null || !world.IsAccessRewardWorld()) return;
        var item = TableManager.Get<DesignItem>()?.GetData(world._accessRewardItemType);
        var group = _topUI?.Find("AccessReward");
        if (item == null || group == null) return;
        group.SetActive(true);
        ResManager.SetAtlas(group.Find("Icon")?.Get<UISprite>(), item._roundSprite.IsActive ? item._roundSprite : item._sprite);
        group.Find("Count")?.Get<UILabel>()?.SetPlainText(StageManager.Instance.GetAccessRewardValue(worldId).ToString("N0", CultureInfo.InvariantCulture));
    }

    /// <summary>The cash-gain effect of a world advert, from the advert button to the cash counter.</summary>
    public void ShowFxGetCach()
    {
        var from = GlobalMenu.Existing?.GetAdsObj();
        var to = _topUI?.Find("MoneyPosition/Cash")?.Get<AutoCurrency>()?.GetImageObj();
        if (_fxGetCash == null || from == null || to == null)
        {
            EndFxGetCash();
            return;
        }
        _fxGetCash.Owner.Position = from.Position;
        _fxGetCash.Play(to, EndFxGetCash);
    }

    public void EndFxGetCash() => UpdateCurrency();
}

/// <summary>
/// Turns a layout button into the opener of a help popup: its own template, or the standard guide
/// with a help text.
/// </summary>
public sealed class AttachGuide : Component
{
    public int _msg;
    public string _path = "";
    public string _prefab = "";
    public bool _isLock;

    protected override void Awake() => Invoke(nameof(Attach), 0.2f);

    public void Attach() => SceneDirector.BuildButtonMessage(Owner, Message);

    public void Message(SceneObject button)
    {
        if (_isLock) return;
        PopupManager.Instance.Show(this);
    }
}
