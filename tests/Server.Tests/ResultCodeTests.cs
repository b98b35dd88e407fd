/*
 * Checks how the client's shared answer handling reacts to the result code of a server answer.
 * Each test signs in through a fresh NetFixture, sets a fault under a request's name so the server
 * answers with a chosen result, sends that request and steps the host until the connectors are
 * clear. What the player would then see is read from the boxes, toasts, popups and last requested
 * scene. The table-driven test covers single answers; the other two cover a repeated answer and a
 * refusal that an open popup handles itself.
 */
using Server;

namespace Server.Tests;

public class ResultCodeTests
{
    /// <summary>
    /// Picks the branch of checks in the switch below. FailureBox also decides the expected
    /// connector state: it is the one outcome after which _isActive must be false.
    /// </summary>
    public enum Seen { Nothing, SceneChange, Toast, Box, Maintenance, EventBuffSent, TimeSyncBox, FailureBox }

    // code, result value, block type, applied, success, what the player sees
    public static TheoryData<int, string, BlockInfo.eType, bool, bool, Seen, string> Codes => new()
    {
        { 1, "", BlockInfo.eType.NONE, true, true, Seen.Nothing, "" },
        { 2, "", BlockInfo.eType.NONE, true, true, Seen.SceneChange, "Title" },
        { 2, "Main", BlockInfo.eType.NONE, true, true, Seen.SceneChange, "Main" },
        { 3, "", BlockInfo.eType.NONE, true, true, Seen.Nothing, "" },
        { 4, "Saved!", BlockInfo.eType.NONE, true, true, Seen.Toast, "Saved!" },
        { 5, "Read this.", BlockInfo.eType.NONE, true, true, Seen.Box, "Read this." },
        { 7, "", BlockInfo.eType.SERVER_MAINTERNANCE, false, true, Seen.Maintenance, "" },
        { 7, "", BlockInfo.eType.USER_KICK, false, true, Seen.FailureBox, NetFixture.FailedText },
        { 7, "", BlockInfo.eType.USER_BLOCK, false, true, Seen.FailureBox, "Blocked () until 0001-01-01 00:00" },
        { 7, "", BlockInfo.eType.INVALID_CLIENT_FOCED_VERSION, false, true, Seen.FailureBox, NetFixture.VersionText },
        { 7, "", BlockInfo.eType.INVALID_XML_VERSION, false, true, Seen.FailureBox, NetFixture.VersionText },
        { 7, "", BlockInfo.eType.INVALID_CLIENT_MAJOR_VERSION, false, true, Seen.FailureBox, NetFixture.VersionText },
        { 7, "", BlockInfo.eType.INVALID_CLIENT_MIDDLE_VERSION, false, true, Seen.FailureBox, NetFixture.VersionText },
        { 7, "", BlockInfo.eType.INVALID_CLIENT_MINOR_VERSION, false, true, Seen.FailureBox, NetFixture.VersionText },
        { 7, "", (BlockInfo.eType)99, false, true, Seen.FailureBox, "" },
        { 24, "", BlockInfo.eType.NONE, false, true, Seen.EventBuffSent, "Event buffs changed." },
        { 26, "", BlockInfo.eType.NONE, false, true, Seen.TimeSyncBox, "The device clock is off." },
        { 0, "", BlockInfo.eType.NONE, false, false, Seen.FailureBox, NetFixture.FailedText + "\n ErrorCode : C" },
        { 40, "", BlockInfo.eType.NONE, false, false, Seen.FailureBox, NetFixture.FailedText + "\n ErrorCode : C" },
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void Result_codes_get_the_common_handling(int code, string value, BlockInfo.eType block, bool applied, bool success,
        Seen seen, string text)
    {
        using var f = new NetFixture();
        f.SignIn();
        f.Server.Switches.Set("Probe", new TestSwitches.Fault { Result = (WWWData.STATE)code, ResultValue = value, Block = block });
        // Set for each row, but needed by the one expecting EventBuffSent: code 24 makes the
        // client send GetEventBuff by itself, and that request needs a successful answer.
        f.Server.Switches.Set("GetEventBuff", new TestSwitches.Fault { Result = WWWData.STATE.STATE_SUCCESS });
        f.PassGuard();
        var call = WebConnector.Instance.Add<WWWProbe>();
        var callbacks = 0;
        // Attached before Req, so the count covers the whole life of the request.
        call._callBack = _ => callbacks++;
        var button = TestButton.Make();
        call.Req(button);
        f.Until(() => callbacks > 0 && WebConnector.GetClearState());
        // Extra steps after the first callback give a second callback or a late box time to appear
        // before the checks.
        f.Host.Step(3);

        Assert.Equal(1, callbacks);
        Assert.Equal(applied ? 1 : 0, call.Applied);
        Assert.True(button.IsEnabled);
        // Only the failure box stops the connectors; a refusal shows its code, a kick does not.
        Assert.Equal(seen != Seen.FailureBox, WebConnector.Instance._isActive);
        // Handled is not the same as applied. Code 7 expects Applied to be 0 yet HandledResult to
        // be STATE_SUCCESS, because the block was dealt with; code 40 expects 0 and a result other
        // than success.
        Assert.Equal(success, call.HandledResult == WWWData.STATE.STATE_SUCCESS);
        var boxes = f.Boxes.Select(b => b.Text).ToList();
        // A refused answer, and only one, ends in the box with the refusal code.
        Assert.Equal(!success, boxes.Any(b => b.EndsWith("ErrorCode : C", StringComparison.Ordinal)));
        var toasts = InstanceMsg.Instance.Messages.Select(m => m.Text).ToList();
        switch (seen)
        {
            case Seen.Nothing:
                Assert.Empty(boxes);
                Assert.Empty(toasts);
                break;
            case Seen.SceneChange:
                // An empty result value falls back to the title: code 2 with "" expects "Title",
                // with "Main" it expects "Main".
                Assert.Equal(text, SceneDirector.Instance.LastRequested);
                Assert.Equal(SceneDirector.LoadingType.Fade, SceneDirector.Instance.LastLoadingType);
                break;
            case Seen.Toast:
                Assert.Equal(new[] { text }, toasts);
                break;
            case Seen.Box:
            case Seen.TimeSyncBox:
                Assert.Equal(new[] { text }, boxes);
                break;
            case Seen.FailureBox:
                Assert.Equal(new[] { text }, boxes);
                // The back key does not close the failure box: only its button leads on.
                f.Host.World.Input.PressBack();
                f.Host.Step(2);
                Assert.Contains(f.Boxes, b => b.Text == text);
                break;
            case Seen.Maintenance:
                // The same code 7 that gives a box for other block types opens a popup of its own
                // here, and the connectors stay active.
                Assert.NotNull(PopupManager.Instance.GetPopupScript<PopupMaintenance>());
                Assert.Empty(boxes);
                break;
            case Seen.EventBuffSent:
                Assert.Equal(new[] { text }, toasts);
                // The follow-up request starts after the probe's answer, so the test waits until
                // it has been counted and the connectors are clear again.
                f.Until(() => f.Server.Switches.Count("GetEventBuff") == 1 && WebConnector.GetClearState());
                break;
        }
    }

    [Fact]
    public void Two_time_sync_answers_in_a_row_show_one_box_whose_button_goes_to_the_title()
    {
        using var f = new NetFixture();
        f.SignIn();
        f.Server.Switches.Set("Probe", new TestSwitches.Fault { Result = WWWData.STATE.STATE_REQUIRED_TIME_SYNC });
        for (var i = 0; i < 2; i++)
        {
            f.PassGuard();
            WebConnector.Instance.Add<WWWProbe>().Req();
            // The count ties each wait to its own request: 1 in the first pass, 2 in the second. A
            // clear state alone could also be seen before the request has gone out.
            f.Until(() => WebConnector.GetClearState() && f.Server.Switches.Count("Probe") == i + 1);
        }
        f.Host.Step(2);
        // Fails on no box as well as on two, and returns the box whose button is pressed next.
        var box = Assert.Single(f.Boxes);
        box.Press();
        f.Host.Step(5);
        Assert.Empty(f.Boxes);
        Assert.Equal("Title", SceneDirector.Instance.LastRequested);
    }

    [Fact]
    public void Name_refusals_are_shown_by_the_name_popup_and_are_not_failures()
    {
        using var f = new NetFixture();
        f.SignIn();
        // Must be open before the answer arrives, since the refusal is read from this popup. The
        // request is sent directly, not through the popup's ChangeName, so Refused has to be
        // filled in from the answer.
        var popup = PopupManager.Instance.Show<PopupNameInput>(PopupManager.PopupAnimation.Open)!;
        f.Server.Switches.Set("ChangeName", new TestSwitches.Fault { Result = WWWData.STATE.STATE_USERNAME_EXIST });
        f.PassGuard();
        var call = WebConnector.Instance.Add<WWWChangeName>();
        call.GetReq<ChangeNameReq>()._userName = "Taken";
        call.Req();
        f.Until(() => WebConnector.GetClearState() && popup.Refused != null);
        Assert.Equal(WWWData.STATE.STATE_USERNAME_EXIST, popup.Refused);
        // Unlike a failure box, this refusal leaves the connectors running, so the player can try
        // another name.
        Assert.True(WebConnector.Instance._isActive);
        Assert.DoesNotContain(f.Boxes, b => b.Text.Contains("ErrorCode", StringComparison.Ordinal));
    }
}
