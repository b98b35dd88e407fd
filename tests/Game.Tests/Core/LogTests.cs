/*
 * Covers the client log: which flag values let lines through, which lines need a switch of their
 * own, and how secrets are masked before a transfer is logged. The constructor diverts EngineLog
 * into a list of level and text pairs, so a test calls Log and then inspects that list. The flags
 * are static, so Dispose resets them along with the sink.
 */
using System.Text.Json.Nodes;
using Engine.Core;

public class LogTests : IDisposable
{
    private readonly List<(LogLevel, string)> _lines = new();
    private readonly Action<LogLevel, string> _old;

    public LogTests() => _old = EngineLog.SetSink((l, m) => _lines.Add((l, m)));

    public void Dispose()
    {
        EngineLog.SetSink(_old);
        Log._isEnable = true;
        Log._isDetail = false;
    }

    [Theory]
    [InlineData("1", true, false)]
    [InlineData("2", true, true)]
    [InlineData("0", false, false)]
    [InlineData("true", false, false)]
    [InlineData(" 1", false, false)]
    [InlineData(" 2", false, false)]
    [InlineData(null, false, false)]
    public void Only_the_exact_flags_1_and_2_keep_the_log_on_and_only_2_adds_the_details(string? flag, bool on, bool details)
    {
        // The flag is compared as exact text: " 1" and "true" switch the log off just as "0" and
        // null do.
        Log.ApplyClientLogFlag(flag);
        Log.Normal("n");
        Log.Warning("w");
        Log.Error("e");
        Log.Detail("d");
        Assert.Equal(details, Log.IsDetail);
        // Flag "1" gives 3 lines, "2" gives 3 + 1 = 4, and anything else gives 0.
        Assert.Equal((on ? 3 : 0) + (details ? 1 : 0), _lines.Count);
        // Detail is called last, so the first three entries are the normal, warning and error
        // lines in call order.
        if (on) Assert.Equal(new[] { LogLevel.Info, LogLevel.Warning, LogLevel.Error }, _lines.Take(3).Select(l => l.Item1));
    }

    [Theory]
    [InlineData("1", 1)]
    [InlineData("0", 0)]
    [InlineData(null, 0)]
    public void The_developer_traces_of_the_start_up_obey_the_log_flag(string? flag, int lines)
    {
        Log.ApplyClientLogFlag(flag);
        TitleScene.Trace("InvokeInitScene 1");
        Assert.Equal(lines, _lines.Count(l => l.Item2 == "TOLV - TitleScene.InvokeInitScene 1"));
    }

    [Fact]
    public void Debug_test_lines_need_their_own_flag()
    {
        // The log itself is on here, so an empty list shows that the general switch does not
        // enable these lines.
        Log.UserDebugTest("x");
        Assert.Empty(_lines);
    }

    [Fact]
    public void Secrets_never_reach_a_transfer_line()
    {
        var input = "{\"_userKey\":\"guest-123\",\"_osType\":\"Linux\",\"_iap\":{\"_strReceipt\":\"r\"},\"_list\":[{\"_aosAuth\":\"tok\"}]}";
        // The request is JSON stored as a string inside JSON, so masking has to look inside that
        // string as well as at the outer requestKey.
        var envelope = new JsonObject { ["inputParam"] = input, ["requestKey"] = "sess-key" }.ToJsonString();
        var shown = Log.HideSecrets(envelope);
        // The receipt is searched for with its escaped quotes, because a bare r also occurs in
        // names such as inputParam.
        foreach (var secret in new[] { "guest-123", "sess-key", "tok", "\\u0022r\\u0022" })
            Assert.DoesNotContain(secret, shown);
        Assert.Contains("Linux", shown);
        var answer = Log.HideSecrets("{\"_requestKey\":\"k1\",\"_oneStorePayload\":\"p\",\"_result\":1}");
        Assert.Equal("{\"_requestKey\":\"(hidden)\",\"_oneStorePayload\":\"(hidden)\",\"_result\":1}", answer);
        // Text that does not parse has no keys to go by, and its content must still not appear.
        Assert.DoesNotContain("guest", Log.HideSecrets("not json guest-1"));
    }
}
