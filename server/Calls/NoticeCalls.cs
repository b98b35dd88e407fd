/*
 * Answers GetNotice by comparing the loaded notice rows with the call's time on each request, so a
 * window opens or closes without a reload.
 */
using System.Globalization;

namespace Server.Calls;

/// <summary>The ticker's notices: those of the server data whose window holds now.</summary>
public static class NoticeCalls
{
    public static void Register(CallRegistry r) => r.Add("GetNotice", GetNotice);

    private static AckParam GetNotice(CallContext ctx)
    {
        var ack = ctx.Answer<GetNoticeAck>();
        // Both ends are inclusive: a notice ending at 12:00 still shows at exactly 12:00:00.
        foreach (var n in ServiceData.Default.Notices)
            if (n.Start <= ctx.Now && ctx.Now <= n.End)
                ack._list.Add(new NoticeInfo
                {
                    _idx = n.Idx, _msg = n.Msg,
                    _strStartTime = n.Start.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
                    _strEndTime = n.End.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
                });
        return ack;
    }
}
