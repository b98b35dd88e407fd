/*
 * Fetches the last normal and auction storage indices, both 0 unless set.
 */
namespace Game.Rules.Net;

public class GetLastStorageReq : ReqParam
{
}

public class GetLastStorageAck : AckParam
{
    public long _normalStorageLastIdx;
    public long _auctionStorageLastIdx;
}
