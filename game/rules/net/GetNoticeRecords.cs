namespace Game.Rules.Net;

/// <summary>Asks for the server notices of the scrolling ticker.</summary>
public class GetNoticeReq : ReqParam
{
}

public class GetNoticeAck : AckParam
{
    public List<NoticeInfo> _list = new();
}
