/*
 * Gives each interface test its own headless host and root, short builders for panels and buttons,
 * and a simulated tap. Built buttons report into the shared Clicks list, and the test must dispose
 * the fixture to end the host and empty the atlas cache.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosts;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless world with one interface root, and helpers to build and touch it.</summary>
internal sealed class UIFixture : IDisposable
{
    public readonly HeadlessHost Host = new() { CollectDrawing = true };
    public readonly UIRoot Root;
    public readonly List<string> Clicks = new();

    public UIFixture()
    {
        Root = UIRoot.Create();
        Host.Step();
    }

    public UICamera Camera => Root.Owner.Get<UICamera>()!;
    public InputState Input => Host.World.Input;

    public UIPanel Panel(string name, int depth, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent ?? Root.Owner);
        var p = o.Add<UIPanel>();
        p.Depth = depth;
        return p;
    }

    /// <summary>
    /// The position is local to the parent. The collider is given no size of its own, so set the
    /// widget's size before adding it.
    /// </summary>
    public UIButton Button(string name, SceneObject parent, Vector2 at, int w = 100, int h = 60, int depth = 0)
    {
        var o = new SceneObject(name, parent) { LocalPosition = new Vector3(at, 0) };
        var s = o.Add<UISprite>();
        s.Atlas = "Test/Missing";
        s.SpriteName = "btn_" + name;
        s.SetSize(w, h);
        s.Depth = depth;
        o.Add<BoxCollider>();
        var b = o.Add<UIButton>();
        // Records the pressed object's name. A later SetOnClick or BindAll replaces this handler.
        b.SetOnClick(pressed => Clicks.Add(pressed.Name));
        return b;
    }

    public void Tap(Vector2 at, int id = -1)
    {
        // Press and release go into separate frames, so the press is handled before the release
        // arrives. Id -1 is the mouse, 0 a finger.
        Input.Press(id, at);
        Host.Step();
        Input.Release(id, at);
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        // The cache is static and would otherwise carry over into the next test.
        UIAtlas.ClearCache();
    }
}
