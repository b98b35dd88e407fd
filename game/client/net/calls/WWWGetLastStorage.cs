namespace Game.Client.Net.Calls;

/// <summary>Asks for the newest mailbox entry index of each kind, so that the mail badge follows new rewards.</summary>
public sealed class WWWGetLastStorage : WWWCall<GetLastStorageReq, GetLastStorageAck>
{
    private static DateTime? _lastGet;

    /// <summary>The game-clock time of the last applied answer; two days before the first use until one arrives.</summary>
    public static DateTime _lastGetTime
    {
        get => _lastGet ??= Util.GetCurrentTime().AddDays(-2);
        set => _lastGet = value;
    }

    /// <summary>Forgets the time stamp (a new run in tests).</summary>
    internal static void ResetTime() => _lastGet = null;

    /// <summary>Adds one to the normal connector and sends it.</summary>
    public static void AddReq() => WebConnector.Instance.Add<WWWGetLastStorage>().Req();

    protected override void Apply(GetLastStorageAck ack)
    {
        _lastGetTime = Util.GetCurrentTime();
        StorageManager.Instance.GetStorage(Storage.eType.NormalStorage).SetLastIndex(ack._normalStorageLastIdx);
        StorageManager.Instance.GetStorage(Storage.eType.AuctionStorage).SetLastIndex(ack._auctionStorageLastIdx);
        MainScene.InvokeUpdateNew();
    }
}
