/*
 * Drives the real client against a local server through NetFixture, stepping the host by hand, to
 * pin how web calls behave beside scene changes and touch input. One class holds a scene change
 * open with a slow call and pushes batches of calls past it; the other watches the indicator that
 * covers the screen during a call. Both first sign in and wait out the scene change this causes,
 * so that what they observe afterwards comes from their own calls.
 */
using Engine.Core;

namespace Server.Tests;

public class BatchTests
{
    [Fact]
    public void Repeated_batches_are_all_answered_while_a_scene_change_waits_for_them()
    {
        using var f = new NetFixture();
        f.SignIn();
        f.Until(() => !SceneDirector.Instance.IsChangeScene());
        f.Server.Switches.Set("Probe", new TestSwitches.Fault { Result = WWWData.STATE.STATE_SUCCESS });
        f.Server.Switches.Set("ProbeTwo", new TestSwitches.Fault { DelayMs = 1500, Result = WWWData.STATE.STATE_SUCCESS });
        // A slow call keeps the engine busy, so the change waits through every batch.
        var slow = WebConnector.Instance.Add<WWWProbeTwo>();
        slow._async = true;
        slow.Req();
        SceneDirector.ChangeScene("Main", SceneDirector.LoadingType.Fade);
        Assert.True(SceneDirector.Instance.IsChangeScene());
        // Frames far longer than the machine takes for them, as a headless host steps.
        f.Host.FrameTime = 1f;

        const int Calls = 28;
        for (var batch = 0; batch < 3; batch++)
        {
            var calls = new List<WWWProbe>();
            for (var i = 0; i < Calls; i++)
            {
                // The same request type goes out 28 times with no frame between, so the record of
                // recent requests is emptied before each one.
                CheckRequestSpanTime.CheckDicClear();
                var call = WebConnector.Instance.Add<WWWProbe>();
                call._async = true;
                calls.Add(call);
                call.Req();
            }
            // The limit is wall-clock time, because at one second per frame engine time would pass
            // ten seconds after ten steps. Running out of time only ends the loop; the count below
            // then reports the failure.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (calls.Any(c => c.Applied == 0) && watch.Elapsed < TimeSpan.FromSeconds(10)) f.Host.Step();
            // Compared with exactly 1, so a call whose answer is applied twice fails just like one
            // never answered.
            Assert.Equal(Calls, calls.Count(c => c.Applied == 1));
        }
        Assert.Empty(f.Boxes);
        Assert.True(WebConnector.Instance._isActive);
        // Three batches of 28 make 84 requests at the server, so none was dropped or sent again.
        Assert.Equal(3 * Calls, f.Server.Switches.Count("Probe"));
        f.Until(() => f.Host.World.Scenes.ActiveName == "Main" && !SceneDirector.Instance.IsChangeScene());
        Assert.Empty(f.Boxes);
    }
}

public class IndicatorTests
{
    [Fact]
    public void A_queued_call_shows_the_indicator_which_swallows_touches_until_the_answer()
    {
        using var f = new NetFixture();
        f.SignIn();
        f.Until(() => !SceneDirector.Instance.IsChangeScene());
        f.Host.Step(30);
        var root = SceneRoot.Get();
        var popupLayer = new SceneObject("Layer", root);
        popupLayer.Add<Engine.UI.UIPanel>().Depth = 5000;
        var target = new SceneObject("Target", popupLayer);
        target.Add<Engine.UI.UISprite>().SetSize(200, 100);
        target.Add<Engine.UI.BoxCollider>();
        var clicks = 0;
        target.Add<Engine.UI.UIButton>().SetOnClick(_ => clicks++);
        f.Host.Step();
        void Tap()
        {
            f.Host.World.Input.Press(1, System.Numerics.Vector2.Zero);
            f.Host.Step();
            f.Host.World.Input.Release(1, System.Numerics.Vector2.Zero);
            f.Host.Step();
        }
        // A tap that works before the call proves the button is reachable; otherwise the unchanged
        // count further down would show nothing.
        Tap();
        Assert.Equal(1, clicks);

        f.Server.Switches.Set("Probe", new TestSwitches.Fault { DelayMs = 1000, Result = WWWData.STATE.STATE_SUCCESS });
        var call = WebConnector.Instance.Add<WWWProbe>();
        call.Req();
        f.Until(() => root.Find(WWWData.IndicatorName) != null);
        var indicator = root.Find(WWWData.IndicatorName)!;
        // Its look: a turning ring above the popups and below the message boxes.
        Assert.NotNull(indicator.Find("Ring")?.Get<Engine.UI.UISprite>());
        Assert.NotNull(indicator.Find("Ring")?.Get<Engine.UI.TweenRotation>());
        // The popup layer above sits at depth 5000, so 5001 is the lowest depth that covers it.
        Assert.InRange(indicator.Get<Engine.UI.UIPanel>()!.Depth, 5001, MsgBox.BaseDepth - 1);
        Tap();
        Assert.Equal(1, clicks);

        f.Until(() => call.Applied == 1);
        f.Host.Step(2);
        Assert.Null(root.Find(WWWData.IndicatorName));
        Tap();
        Assert.Equal(2, clicks);
    }
}
