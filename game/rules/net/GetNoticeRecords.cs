namespace Game.Rules.Net;

/// <summary>The fetch of the server's notices for the scrolling ticker.</summary>
public class GetNoticeReq : ReqParam
{
}

public class GetNoticeAck : AckParam
{
    public List<NoticeInfo> _list = new();
}
