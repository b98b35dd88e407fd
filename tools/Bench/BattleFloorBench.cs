/*
 * Sets a lower bound for the frame cost of a battle by running its arithmetic over parallel
 * arrays, one set each for units, projectiles and particles. Setup fills the arrays and plays the
 * battle in; Floor then repeats Step, which advances units, projectiles and particles in that
 * order. Launch and Spawn refill a finished slot in place, so the load stays constant. All
 * randomness comes from one generator state, so adding or reordering a draw changes everything
 * after it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>
/// The floor of <see cref="BattleFrameBench"/>: the arithmetic of one fighting frame of the same field
/// in plain arrays, nothing else. 109 units each find the nearest opponent, walk to it or strike it
/// on a cooldown; 200 projectiles fly an arc to a target and strike; as many particles as the field
/// keeps alive age and move. One operation is a second of battle (60 frames), as the job's.
/// </summary>
[MemoryDiagnoser]
[Outliers(Perfolizer.Mathematics.OutlierDetection.OutlierMode.DontRemove)]
public class BattleFloorBench
{
    public const int FramesPerOperation = BattleFrameBench.FramesPerOperation;
    private const float Dt = 1f / 60f;

    /// <summary>About what the fighting field keeps alive at once ("--battle-bytes" counts them).</summary>
    [Params(15_000)]
    public int Particles;

    /// <summary>
    /// Per-unit arrays: heroes take indices 0 to 8, enemies 9 to 108, and the launches compute
    /// shooter and target indices from that order.
    /// </summary>
    private float[] _x = null!, _hp = null!, _cool = null!;
    private bool[] _user = null!;
    private int[] _target = null!;
    private Vector2[] _from = null!, _to = null!;
    private float[] _flight = null!;
    private int[] _arrowTarget = null!;
    private Vector2[] _pos = null!, _vel = null!;
    private float[] _age = null!, _life = null!, _rot = null!, _spin = null!;
    private int _count;
    private uint _dice = 7;

    [GlobalSetup]
    public void Setup()
    {
        const int units = FullBattleField.Heroes + FullBattleField.Enemies;
        _x = new float[units]; _hp = new float[units]; _cool = new float[units];
        _user = new bool[units]; _target = new int[units];
        for (var i = 0; i < units; i++)
        {
            _user[i] = i < FullBattleField.Heroes;
            _x[i] = _user[i] ? 300 + i * 5 : 700 + (i % 20) * 10;
            // At 1e12 neighbouring floats lie 65,536 apart, so subtracting a hit of at most 100
            // rounds back to the same value and nobody dies.
            _hp[i] = 1e12f;
            _cool[i] = Next() * 1.5f;
        }
        const int arrows = FullBattleField.Projectiles;
        _from = new Vector2[arrows]; _to = new Vector2[arrows]; _flight = new float[arrows]; _arrowTarget = new int[arrows];
        // Launch reads unit positions, so the units must be placed first.
        for (var i = 0; i < arrows; i++) Launch(i, i % FullBattleField.Heroes, FullBattleField.Heroes + i % FullBattleField.Enemies);
        _pos = new Vector2[Particles]; _vel = new Vector2[Particles];
        _age = new float[Particles]; _life = new float[Particles]; _rot = new float[Particles]; _spin = new float[Particles];
        for (var i = 0; i < Particles; i++) Spawn(i);
        _count = Particles;
        // Ten seconds of play: the longest walk, under 550 units at 80 a second, is over by then.
        for (var i = 0; i < 600; i++) Step();
    }

    [Benchmark(OperationsPerInvoke = FramesPerOperation)]
    public float Floor()
    {
        for (var i = 0; i < FramesPerOperation; i++) Step();
        // Returning a result keeps the computation observable to the benchmark.
        return _hp[0];
    }

    private void Step()
    {
        var n = _x.Length;
        for (var i = 0; i < n; i++)
        {
            // The nearest opponent, then a step towards it or a strike.
            var best = -1;
            var bestDistance = float.MaxValue;
            for (var j = 0; j < n; j++)
            {
                if (_user[j] == _user[i] || _hp[j] <= 0) continue;
                var d = MathF.Abs(_x[j] - _x[i]);
                if (d < bestDistance) { bestDistance = d; best = j; }
            }
            _target[i] = best;
            if (best < 0) continue;
            // The cooldown also runs while walking, so a unit may strike as soon as it is within
            // 60.
            _cool[i] -= Dt;
            if (bestDistance > 60f) _x[i] += MathF.Sign(_x[best] - _x[i]) * 80f * Dt;
            else if (_cool[i] <= 0f)
            {
                _hp[best] -= 10f + 90f * Next();
                _cool[i] = 1.5f;
            }
        }
        for (var i = 0; i < _flight.Length; i++)
        {
            _flight[i] += Dt;
            var t = _flight[i] / 0.8f;
            // The arc peaks halfway: t = 0.5 gives 80 * 4 * 0.25 = 80.
            var at = Vector2.Lerp(_from[i], _to[i], MathF.Min(t, 1f)) + new Vector2(0, 80f * 4f * t * (1 - t));
            if (t < 1f || at.Y < -1e9f) continue;
            _hp[_arrowTarget[i]] -= 10f;
            Launch(i, i % FullBattleField.Heroes, FullBattleField.Heroes + (int)(Next() * FullBattleField.Enemies) % FullBattleField.Enemies);
        }
        for (var i = 0; i < _count;)
        {
            _age[i] += Dt;
            if (_age[i] >= _life[i])
            {
                Spawn(i);
                // The index stays put, so the new particle is aged this frame too; its life of at
                // least 0.2 s outlasts one step, so the loop moves on.
                continue;
            }
            _vel[i].Y -= 10f * Dt;
            _pos[i] += _vel[i] * Dt;
            _rot[i] += _spin[i] * Dt;
            i++;
        }
    }

    private void Launch(int arrow, int from, int to)
    {
        _from[arrow] = new Vector2(_x[from], 0);
        _to[arrow] = new Vector2(_x[to], 0);
        // A random head start within the 0.8 s flight spreads the landings over frames.
        _flight[arrow] = Next() * 0.8f;
        _arrowTarget[arrow] = to;
    }

    private void Spawn(int i)
    {
        var (sin, cos) = MathF.SinCos(Next() * MathF.Tau);
        _pos[i] = Vector2.Zero;
        _vel[i] = new Vector2(cos, sin) * (20f + 30f * Next());
        _age[i] = 0f;
        _life[i] = 0.2f + 0.8f * Next();
        _rot[i] = Next() * 360f;
        _spin[i] = Next() * 90f;
    }

    private float Next()
    {
        _dice ^= _dice << 13;
        _dice ^= _dice >> 17;
        _dice ^= _dice << 5;
        // The top 24 bits fit a float exactly, giving 0 up to but excluding 1.
        return (_dice >> 8) * (1f / (1 << 24));
    }
}
