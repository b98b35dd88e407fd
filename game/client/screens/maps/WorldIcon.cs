using System.Globalization;
using Engine.UI;

namespace Game.Client.Screens.Maps;

/// <summary>
/// One event world in the world list: closed it shows its "On" face (icon, countdown ring, new
/// mark); a first press opens its "Off" face (name, countdown, all-clear reward) and closes any
/// other open entry; a second press goes to the world.
/// </summary>
public sealed class WorldIcon : Component
{
    public const string OnClip = "Ani_Prefab_World_Stage_On";
    public const string OffClip = "Ani_Prefab_World_Stage_Off";
    public const float RemainTimeInterval = 0.5f;

    public DesignWorld.Data? _designWorld;
    public PopupWorld? _popupWorld;
    public SceneObject? _aniRoot;
    public SceneObject? _on, _off;
    public UISprite? _onTimer;
    public UILabel? _offTimer;
    public UISprite? _onIcon, _offIcon;
    public SceneObject? _onEffect, _offEffect;
    public float _updateRemaintime;
    public bool _isOn = true;

    public void Init(PopupWorld? popupWorld, DesignWorld.Data designWorld)
    {
        _popupWorld = popupWorld;
        _designWorld = designWorld;
        var stages = StageManager.Instance;
        var windowed = stages.GetRemainTime(designWorld._id, out TimeSpan _);
        _aniRoot = Owner.Find("AniRoot");
        var target = Owner.Find("RenderTarget")?.Get<UISprite>();
        _on = _aniRoot?.Find("On");
        _off = _aniRoot?.Find("Off");
        _onTimer = _on?.Find("Label_CountDown/Timer_circle")?.Get<UISprite>();
        _on?.Find("Label_CountDown")?.SetActive(windowed);
        _offTimer = _off?.Find("Label_CountDown_In")?.Get<UILabel>();
        _offTimer?.Owner.SetActive(windowed);
        _on?.Find("Label_CountDown/FlameEffect")?.SetActive(designWorld.IsTimeWorld());
        Owner.LocalPosition = new System.Numerics.Vector3(designWorld._x, designWorld._y, 0f);

        _onIcon = ShowIcon(_on);
        _offIcon = ShowIcon(_off);
        _off?.Find("Name")?.Get<UILabel>()?.SetPlainText(TableManager.String(designWorld._name));
        _on?.Find("New")?.SetActive(Option.GetOptionWorldOpen(designWorld._id) <= 0);
        _onEffect = ShowEffect(_on, target);
        _offEffect = ShowEffect(_off, target);
        var here = SceneDirector.GetCurScene() is MainScene main && main._worldId == designWorld._id;
        _on?.Find("NowHere")?.SetActive(here);
        _off?.Find("NowHere")?.SetActive(here);
        SceneDirector.BuildButtonMessage(Owner, SelectWorld);

        var reward = _off?.Find("ItemIconPosition");
        if (reward != null)
        {
            foreach (var c in reward.Children.ToList()) SceneObject.Destroy(c);
            var item = TableManager.Get<DesignItem>()?.GetData(designWorld._rewardItemType)?.MakeItem();
            if (item != null && !stages.IsClearWorld(designWorld._id))
            {
                item._count = designWorld._rewardItemValue;
                // The card answers its own touches (the item's details), not the entry's.
                ItemCard.Add(reward, item, true, false);
            }
        }
        _on?.SetActive(_isOn);
        _off?.SetActive(!_isOn);
        UpdateRemainTime();
    }

    private UISprite? ShowIcon(SceneObject? face)
    {
        var icon = face?.Find("Icon")?.Get<UISprite>();
        if (icon == null || _designWorld == null) return icon;
        ResManager.SetAtlas(icon, _designWorld._sprite);
        if (icon.Owner.Find("Label_Chapter") is { } chapter)
        {
            chapter.SetActive(_designWorld._worldType == DesignWorld.Data.WorldType.Normal);
            chapter.Get<UILabel>()?.SetPlainText(_designWorld._id.ToString(CultureInfo.InvariantCulture));
        }
        return icon;
    }

    private SceneObject? ShowEffect(SceneObject? face, Widget? target)
    {
        var effects = face?.Find("Effect");
        if (effects == null || _designWorld == null) return effects;
        foreach (var c in effects.Children) c.SetActive(false);
        if (_designWorld._effect > 0 && effects.Find(_designWorld._effect.ToString(CultureInfo.InvariantCulture)) is { } shown)
        {
            shown.SetActive(true);
            TargetRenderQChanger.BuildTargetRenderQ(shown, target, 0);
        }
        return effects;
    }

    protected override void Update()
    {
        if (_on is null || !_on.IsAlive) return;
        // An effect shows only while its face's icon is drawn (not scrolled out of the list).
        _onEffect?.SetActive(_onIcon is { IsVisible: true } && _onIcon.Owner.ActiveInHierarchy);
        _offEffect?.SetActive(_offIcon is { IsVisible: true } && _offIcon.Owner.ActiveInHierarchy);
        _updateRemaintime -= Time.DeltaTime;
        if (_updateRemaintime > 0) return;
        _updateRemaintime = RemainTimeInterval;
        UpdateRemainTime();
    }

    /// <summary>The ring empties as the open window runs out; the open face names the time left.</summary>
    public void UpdateRemainTime()
    {
        if (_designWorld == null) return;
        var stages = StageManager.Instance;
        stages.GetRemainTime(_designWorld._id, out double share);
        if (_onTimer != null) _onTimer.FillAmount = (float)(1 - share);
        if (_offTimer != null)
        {
            var text = stages.GetRemainTimeString(_designWorld._id);
            _offTimer.SetPlainText(text);
            _offTimer.Owner.SetActive(text.Length > 0);
        }
    }

    public void Change(bool isOn)
    {
        if (_isOn == isOn) return;
        _isOn = isOn;
        // The faces swap at once; the clip plays the turn where the list's layout has one.
        _on?.SetActive(isOn);
        _off?.SetActive(!isOn);
        if (_aniRoot != null) AnimationSequence.Add(_aniRoot).PlaySequence(isOn ? OnClip : OffClip, EndAnimation);
    }

    public void EndAnimation(SceneObject obj) { }

    /// <summary>A closed entry opens (the others close); an open one goes to its world.</summary>
    public void SelectWorld(SceneObject button)
    {
        if (_designWorld == null) return;
        if (_isOn)
        {
            Change(false);
            if (_popupWorld != null) _popupWorld.ChangeOn(this);
            else ChangeOthersOn(this);
        }
        else GlobalMenu.Instance.ChangeWorld(_designWorld._id);
    }

    /// <summary>Every other entry of the same list shows its "On" face again.</summary>
    public static void ChangeOthersOn(WorldIcon opened)
    {
        var list = opened._popupWorld?.Owner ?? opened.Owner.Parent;
        if (list == null) return;
        foreach (var icon in list.GetAllInChildren<WorldIcon>(true))
            if (icon != opened) icon.Change(true);
    }
}
