using System.Globalization;
using Engine.UI;

namespace Game.Client.Screens.Towers;

/// <summary>
/// One tab of the tower popup: shows one side of the player's tower, refuses locally with a toast
/// and sends the one request that raises it. The popup refreshes every view after a tower answer
/// and lets the answering view play its effect.
/// </summary>
public class TowerViewBase : Component
{
    public const string ObjectFolder = "Prefab/Object/";
    public const string FxFolder = "FxData/";
    public const string EffectName = "Effect";
    public const string EffectClip = "Ani_FxLevelUpEffect";

    public PopupTower? _popupTower;
    public Rules.State.Tower _tower = new();
    public DesignTower.Data? _designTower;
    public SceneObject? _towerImg;

    protected static TowerManager Towers => Global.Instance._towerManager;

    protected static int TeamLevel => Global.Instance._User.GetTeamLevel()?._teamLevel ?? 0;

    public virtual void Init(PopupTower popup)
    {
        _popupTower = popup;
        UpdateTowerInfo();
        SceneDirector.BuildButtonMessage(Owner, this, nameof(Message));
    }

    /// <summary>Takes the tower record and its row again and redraws the tower picture, when the view has a place for it.</summary>
    public void UpdateTowerInfo()
    {
        _tower = Towers.GetTower();
        _designTower = _tower.GetDesignTower();
        var position = Owner.Find("TowerImgPosition");
        if (position == null) return;
        Util.RemoveChild(position);
        _towerImg = ResManager.GetObject_Inst(ObjectFolder, "Prefab_TowerImg", position);
        if (_towerImg == null) return;
        _towerImg.Name = "TowerImg";
        _designTower?.SetTowerImg(_towerImg);
    }

    public virtual void AckEffect(object ack) { }

    public virtual void UpdateView() { }

    public virtual void Message(SceneObject button) { }

    public void RemoveEffect(SceneObject? obj)
    {
        var fx = obj?.Find(EffectName);
        if (fx != null) SceneObject.Destroy(fx);
    }

    // ---- helpers --------------------------------------------------------------------------------

    protected static void Toast(int textId) => InstanceMsg.Instance.AddMsg(textId, InstanceMsg.Position.Top, 1f);

    protected static void SetText(SceneObject? root, string path, string text)
    {
        var label = (path.Length == 0 ? root : root?.Find(path))?.Get<UILabel>();
        label?.SetPlainText(text);
    }

    protected static void Show(SceneObject? root, string path, bool on) => root?.Find(path)?.SetActive(on);

    protected static string N0(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>Sends a prepared call with the pressed button locked while it runs.</summary>
    protected static void Send(WWWData call, SceneObject button) => call.Req(button.Get<UIButton>());

    /// <summary>An effect under the object, named "Effect", its clip played once.</summary>
    protected static void PlayEffect(SceneObject? parent, string fxName)
    {
        if (parent == null) return;
        var fx = ResManager.GetObject_Inst(FxFolder, fxName, parent);
        if (fx == null) return;
        fx.Name = EffectName;
        // A hidden tab (an answer for another tab than the one shown) keeps the effect unplayed:
        // a routine cannot start there, and the next look at the tab removes it anyway.
        if (fx.ActiveInHierarchy) AnimationSequence.Add(fx).PlaySequence(EffectClip);
    }

    /// <summary>Each selector child of the object named by a number, as that number (other names are skipped).</summary>
    protected static IEnumerable<(int key, SceneObject obj)> KeyedChildren(SceneObject? root)
    {
        if (root == null) yield break;
        foreach (var child in root.Children)
            if (int.TryParse(child.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var key)) yield return (key, child);
    }
}
