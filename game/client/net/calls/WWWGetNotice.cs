namespace Game.Client.Net.Calls;

/// <summary>Asks for the server notices and queues them for the scrolling ticker.</summary>
public sealed class WWWGetNotice : WWWData
{
    public override object? Ack()
    {
        var ack = GetAck<GetNoticeAck>();
        if (ack._list is { Count: > 0 } list) NoticeMsg.Add(list);
        return ack;
    }
}
