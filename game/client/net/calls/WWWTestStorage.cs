namespace Game.Client.Net.Calls;

/// <summary>A developer's mail (or the mailbox emptied, for item -1); the mailbox's marker is fetched again.</summary>
public sealed class WWWTestStorage : WWWCall<TestStorageReq, TestStorageAck>
{
    protected override void Apply(TestStorageAck ack)
    {
        PopupDevelopTest.CloseDevelopPopups();
        if (Request._itemId == -1) StorageManager.Instance.ClearStorage();
        WWWGetLastStorage.AddReq();
    }
}
