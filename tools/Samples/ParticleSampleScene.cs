/*
 * Instantiates a particle template, overwrites some of its emitter settings in Awake, and then
 * swings two emitters along the same path in Update. Objects are found by path, so the names in
 * the template and in this code must agree. Awake must store the two home positions before Update
 * can offset from them.
 */
using System.Numerics;
using Engine.Particles;
using Engine.UI;
using Game.Client.Widgets;

namespace Samples;

/// <summary>
/// A developer screen of particle emitters ("Sample/Prefab_ParticleSample"): the arrow rain and the
/// thunderbolt set from a reach of 300 and a range of 100 the way the tower skills set their
/// effects, bursts, an effect between two cards, particle scaling and a moving emitter.
/// </summary>
public sealed class ParticleSampleScene : Component
{
    public const string SceneName = "ParticleSample";
    private SceneObject _world = null!;
    private SceneObject _local = null!;
    private Vector3 _worldHome, _localHome;
    private float _t;

    protected override void Awake()
    {
        var root = UIRoot.Create("UIRoot", Owner);
        var screen = Templates.Instantiate("Sample/", "Prefab_ParticleSample", root.Owner);

        const float distance = 300;
        var rain = screen.Find("Tile_Arrow/Effect_Arrow/arrowrain")!.Get<ParticleEmitter>()!;
        // X is replaced by the reach, Y grows by 200 over the template's value and Z is kept.
        rain.ShapeScale = new Vector3(distance, rain.ShapeScale.Y + 200, rain.ShapeScale.Z);
        // The rate grows with the reach, here 300 / 100 * 8 = 24, so a wider area is not filled
        // more thinly.
        rain.RateOverTime = distance / 100 * 8;

        const float range = 100;
        // Inactive emitters are included so that they are set too; names without a case keep the
        // template's values.
        foreach (var e in screen.Find("Tile_Thunder/Effect_Thunderbolt")!.GetAllInChildren<ParticleEmitter>(includeInactive: true))
        {
            switch (e.Owner.Name)
            {
                case "Magic_Lighgning_particle":
                    e.ShapeScale = e.ShapeScale with { X = range };
                    // At range 100 the rate is 1, the glow's size 300 and the fog's radius 45.
                    e.RateOverTime = range / 100;
                    break;
                case "glow":
                    e.StartSizeX = range * 3;
                    break;
                case "fog":
                    e.ShapeRadius = range / 100 * 45;
                    break;
            }
        }

        (string Name, float Scale)[] sprays = [("Scale_05", 0.5f), ("Scale_1", 1f), ("Scale_15", 1.5f)];
        foreach (var (name, scale) in sprays) screen.Find("Tile_Scale/" + name)!.Add<ParticleScaling>().SetScale(scale);

        _world = screen.Find("Tile_Trail/WorldTrail")!;
        _local = screen.Find("Tile_Trail/LocalTrail")!;
        _worldHome = _world.LocalPosition;
        _localHome = _local.LocalPosition;
    }

    protected override void Update()
    {
        _t += Time.DeltaTime;
        var (sin, cos) = MathF.SinCos(_t * 3f);
        // An ellipse 100 wide and 140 high, run through in about 2.1 s. Adding it to the stored
        // home each frame keeps the offset from accumulating.
        var swing = new Vector3(cos * 50, sin * 70, 0);
        _world.LocalPosition = _worldHome + swing;
        _local.LocalPosition = _localHome + swing;
    }
}
