/*
 * Draws a fixed panel and texts with a row of bobbing circles between them. The component is a
 * draw source only while enabled, and Update just advances the clock that Collect reads.
 */
using System.Numerics;
using Engine.Core;

namespace Game.Client.Shell.Scenes;

/// <summary>The first screen while the title scene is not in place: a few shapes and a line of text.</summary>
public sealed class WelcomeScene : Component, IDrawSource
{
    private float _t;

    protected override void OnEnable() => World.AddDrawSource(this);
    protected override void OnDisable() => World.RemoveDrawSource(this);
    protected override void Update() => _t += Time.DeltaTime;

    public void Collect(DrawList list)
    {
        var panel = Color.FromHex("#2A3547");
        list.RoundedRect(-400, -200, 800, 400, 16, panel);
        list.RoundedRectLines(-400, -200, 800, 400, 16, 2, Color.FromHex("#3E4C63"));
        list.Text("Palmora", new Vector2(0, 150), 36, Color.FromHex("#F2F4F8"), TextAlign.Center);
        list.Text("The tower stands. Heroes gather.", new Vector2(0, 100), 22, Color.FromHex("#AEB6C4"), TextAlign.Center);
        string[] grades = ["#9AA4B2", "#5CC98A", "#56CCF2", "#B57BFF", "#F2C94C"];
        for (var i = 0; i < grades.Length; i++)
        {
            // Swings 6 units either way, one cycle in about 2.1 s (2π / 3); adding i sets
            // neighbours one radian apart, so the row moves as a wave.
            var bob = MathF.Sin(_t * 3f + i) * 6f;
            // Five centres run from -240 to 240, symmetric about x = 0; another colour would need
            // a new start offset.
            list.Circle(new Vector2(-240 + i * 120, -10 + bob), 36, Color.FromHex(grades[i]));
        }
        list.RoundedRect(-110, -170, 220, 56, 8, Color.FromHex("#E8A33D"));
        list.Text("Start", new Vector2(0, -128), 28, Color.FromHex("#1B2433"), TextAlign.Center);
    }
}
