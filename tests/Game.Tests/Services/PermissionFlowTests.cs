using Engine.Platform;
using Engine.UI;
using Game.Tests.Tables;
using Permission = Game.Client.Services.Permission.AndroidPermissionUtil.Permission;

namespace Game.Tests.Services;

/// <summary>The runtime permission flow over a device whose answers the test gives.</summary>
public sealed class PermissionFlowTests : IDisposable
{
    private readonly TableWorld _t = new();

    public PermissionFlowTests()
    {
        _t.LoadRows<DesignCommonLanguage>(
            "id=\"100023\" korean=\"k1\" english=\"The game needs permission.\"",
            "id=\"100029\" korean=\"k2\" english=\"Without it some features are missing.\"");
        Option.SetOption(AndroidPermissionUtil.PermissionOption, "FALSE");
        Option.SetOption(AndroidPermissionUtil.DeniedOptionPrefix + Permission.READ_EXTERNAL_STORAGE, "FALSE");
    }

    public void Dispose() => _t.Dispose();

    /// <summary>A device whose permissions start as given and answer each request from a list.</summary>
    private sealed class Device : IPermissionSource
    {
        public readonly Dictionary<string, PermissionStatus> Status = new();
        public readonly Dictionary<string, Queue<PermissionStatus>> Answers = new();
        public readonly List<string> Asked = new();
        public int SettingsOpened;

        public PermissionStatus Check(string permission) => Status.GetValueOrDefault(permission, PermissionStatus.ShouldAsk);

        public void Request(string permission, Action<PermissionStatus> answer)
        {
            Asked.Add(permission);
            var a = Answers.TryGetValue(permission, out var q) && q.Count > 0 ? q.Dequeue() : PermissionStatus.Granted;
            Status[permission] = a == PermissionStatus.Granted ? PermissionStatus.Granted : PermissionStatus.ShouldAsk;
            answer(a);
        }

        public void OpenAppSettings() => SettingsOpened++;
    }

    private static string Name(Permission p) => AndroidPermissionUtil.PlatformName(p);

    /// <summary>Steps until a box is open or the callback came; presses the top box's button.</summary>
    private string? StepToBoxOrEnd(Func<bool> done)
    {
        for (var i = 0; i < 600 && !done(); i++)
        {
            _t.Host.Step();
            var top = MsgBox.Instance._msgList.LastOrDefault(b => b != null && !b.IsDestroying);
            if (top == null) continue;
            var text = top.Find("Msg")?.Get<UILabel>()?.Text;
            var button = top.GetAllInChildren<UIButton>(true).First().Owner;
            MsgBox.Instance.Message(top, button);
            return text;
        }
        return null;
    }

    public static TheoryData<string, bool, PermissionStatus[], PermissionStatus[], string[], int> Roads => new()
    {
        // Granted and asked before: the callback after the steps, no box.
        { "granted before", true, [], [], [], 0 },
        // A first start: the explaining box, both asked, the camera's refusal does not stop it.
        { "first start", false, [PermissionStatus.Granted], [PermissionStatus.Denied], ["100023"], 0 },
        // The storage request dismissed without an answer: the missing box asks again, the second time it is granted.
        { "second chance", false, [PermissionStatus.ShouldAsk, PermissionStatus.Granted], [PermissionStatus.Granted, PermissionStatus.Granted],
            ["100023", "100029", "100023"], 0 },
        // The storage refused: the missing box leads to the settings page; granted there, the return ends the flow.
        { "settings", false, [PermissionStatus.Denied], [PermissionStatus.Granted], ["100023", "100029"], 1 },
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public void The_flow_explains_asks_gives_a_second_chance_or_sends_to_the_settings_and_calls_back_once_granted(
        string road, bool grantedBefore, PermissionStatus[] storage, PermissionStatus[] camera, string[] boxes, int settings)
    {
        _ = road;
        var device = new Device();
        if (grantedBefore)
        {
            device.Status[Name(Permission.READ_EXTERNAL_STORAGE)] = PermissionStatus.Granted;
            Option.SetOption(AndroidPermissionUtil.PermissionOption, "TRUE");
        }
        device.Answers[Name(Permission.READ_EXTERNAL_STORAGE)] = new Queue<PermissionStatus>(storage);
        device.Answers[Name(Permission.CAMERA)] = new Queue<PermissionStatus>(camera);
        var util = new SceneObject("Permissions").Add<AndroidPermissionUtil>();
        util.Source = device;
        var called = 0;
        util.InitPermission(() => called++);

        var shown = new List<string>();
        var texts = new Dictionary<string, string> { [TableManager.CommonString(100023)] = "100023", [TableManager.CommonString(100029)] = "100029" };
        while (StepToBoxOrEnd(() => called > 0 || util.IsPermissionSetting) is { } text) shown.Add(texts.GetValueOrDefault(text, text));
        if (settings > 0)
        {
            Assert.True(util.IsPermissionSetting);
            Assert.Equal(0, called);
            device.Status[Name(Permission.READ_EXTERNAL_STORAGE)] = PermissionStatus.Granted;
            _t.Host.World.SetPaused(true);
            _t.Host.World.SetPaused(false);
            for (var i = 0; i < 60 && called == 0; i++) _t.Host.Step();
            Assert.Equal("TRUE", Option.GetOption(AndroidPermissionUtil.DeniedOptionPrefix + Permission.READ_EXTERNAL_STORAGE, "FALSE"));
        }
        Assert.Equal(1, called);
        Assert.Equal(boxes, shown);
        Assert.Equal(settings, device.SettingsOpened);
        if (!grantedBefore) Assert.Equal("TRUE", Option.GetOption(AndroidPermissionUtil.PermissionOption, "FALSE"));
        // Only the necessary permission's refusal is recorded.
        Assert.Equal("FALSE", Option.GetOption(AndroidPermissionUtil.DeniedOptionPrefix + Permission.CAMERA, "FALSE"));
    }
}
