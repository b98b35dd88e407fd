using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Popups.Account;

/// <summary>
/// The terms agreement: one button per item, each under an item object with the looks "On" and
/// "Off". When every item was agreed it stores the version, starts the login and closes.
/// </summary>
public sealed class PopupPolicy : PopupBase
{
    public const string PopupName = "Policy";

    public short _policyVersion;
    public int _agreeCount;
    public int _agree;

    private readonly HashSet<SceneObject> _agreed = new();
    private SceneObject? _body;

    public void InitPopup(short policyVersion)
    {
        _policyVersion = policyVersion;
        _body = PopupLayout.Build(this, PopupName, Message);
        _agreeCount = _body.GetAllInChildren<UIButton>().Count(b => b.Owner.ActiveInHierarchy);
        _agree = 0;
        _agreed.Clear();
    }

    public override void Message(SceneObject button)
    {
        var item = button.Parent;
        if (item == null || _agreeCount == 0) return;
        item.Find("On")?.SetActive(true);
        item.Find("Off")?.SetActive(false);
        // A second press of the same item does not count again.
        if (_agreed.Add(item)) _agree++;
        if (_agree < _agreeCount) return;
        Option.SetOption(Option.OptionType.ServicesPolicy, _policyVersion.ToString(CultureInfo.InvariantCulture));
        AnalyticsIntegration.Instance.LogComplete("policy");
        LoginScene.Current?.Invoke(nameof(LoginScene.StartLogin), 0.1f);
        _agreeCount = 0;
        PopupManager.Instance.Close<PopupPolicy>(PopupManager.PopupAnimation.Close);
    }
}
