namespace Game.Client.Net.Calls;

/// <summary>A developer's research upgrade level: -1 empties the upgrades, level 0 removes one, else the answer's entry replaces it.</summary>
public sealed class WWWTestUpgrade : WWWCall<TestUpgradeReq, TestUpgradeAck>
{
    protected override void Apply(TestUpgradeAck ack)
    {
        PopupDevelopTest.CloseDevelopPopups();
        var upgrades = Global.Instance._upgrades;
        var asked = Request._data;
        if (asked._designId == -1) upgrades.Clear();
        else
        {
            upgrades.Remove(asked._designId);
            if (asked._level > 0 && ack._data.Count > 0 && ack._data[0] is { } first) upgrades[first._designId] = first;
        }
        Global.Instance.UpdateUpgradeContentsFunction();
    }
}
