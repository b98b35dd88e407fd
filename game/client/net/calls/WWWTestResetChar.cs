namespace Game.Client.Net.Calls;

/// <summary>A developer's removal of every hero: the hero inventory is emptied and counts as loaded.</summary>
public sealed class WWWTestResetChar : WWWCall<TestResetCharReq, TestResetCharAck>
{
    protected override void Apply(TestResetCharAck ack)
    {
        var heroes = Global.Instance._inventory._char;
        heroes.Init();
        heroes.SetLoaded();
        Global.Instance.UpdateCharacterEnchantContentsFunction();
        MainScene.InvokeUpdateInventory();
        PopupDevelopTest.CloseDevelopPopups();
    }
}
