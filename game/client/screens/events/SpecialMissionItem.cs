using Engine.Core;
using Engine.UI;

namespace Game.Client.Screens.Events;

/// <summary>One tab of the special-mission page: the pass it shows, its two faces and its new-step mark.</summary>
public sealed class SpecialMissionItem : Component
{
    public DesignSpecialMission.Data? _designSpecialMission;

    public void Init(DesignSpecialMission.Data row)
    {
        _designSpecialMission = row;
        var caption = TableManager.String(row._buttonName);
        foreach (var face in new[] { "On", "Off" }) Owner.Find(face + "/Label")?.Get<UILabel>()?.SetPlainText(caption);
        CheckNew();
    }

    public int GetSpecialMissionId() => _designSpecialMission?._id ?? 0;

    public void TabOn()
    {
        Owner.Find("On")?.SetActive(true);
        Owner.Find("Off")?.SetActive(false);
    }

    public void TabOff()
    {
        Owner.Find("On")?.SetActive(false);
        Owner.Find("Off")?.SetActive(true);
    }

    public void CheckNew()
    {
        if (Global.Instance.IsNewSpecialMissionReward(GetSpecialMissionId()) && GetSpecialMissionId() > 0) NewOn();
        else NewOff();
    }

    public void NewOn() => Owner.Find("New")?.SetActive(true);

    public void NewOff() => Owner.Find("New")?.SetActive(false);

    /// <summary>The pass may be sold now: it has no sale window, or now is inside it.</summary>
    public bool IsBuy() => _designSpecialMission?.IsBuy() ?? false;
}
