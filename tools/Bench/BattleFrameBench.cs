using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Hosts;
using Engine.UI;
using Game.Client.Shell.Scenes;
using Game.Client.Battle;
using Game.Client.Battle.Units;
using Game.Client.Shell.Content;
using Game.Client.Tables;
using Game.Rules.State;
using Game.Rules.Tables;
using FunctionType = Game.Rules.Tables.DesignSkillFunction.Data.FunctionType;

namespace Bench;

/// <summary>
/// One headless frame of a full battle field: 9 heroes and 100 enemies fighting (each with a
/// long buff, its icon and its effect), 200 projectiles in flight. Units are given hit points
/// nobody can wear down, so the field stays full: every frame is steady play.
/// A fight's frames are not alike (skills come round together, hits end in bursts), so one
/// operation is a second of battle and no iteration is dropped as an outlier: the figure is the
/// mean frame, as a stopwatch over the same frames ("--battle-time") gives it. Nor is the heap
/// collected before each iteration: a full collection packs the battle's tens of thousands of pooled
/// objects closer together than a running game ever has them (about a tenth off a fighting frame).
/// </summary>
[MemoryDiagnoser]
[GcForce(false)]
[Outliers(Perfolizer.Mathematics.OutlierDetection.OutlierMode.DontRemove)]
public class BattleFrameBench
{
    public const int FramesPerOperation = 60;

    private FullBattleField _field = null!;

    /// <summary>Fighting: every unit in a fight or walking to one. Apart: the enemies hold the far end, nobody strikes.</summary>
    [Params(false, true)]
    public bool Apart;

    [GlobalSetup]
    public void Setup()
    {
        _field = FullBattleField.Build(apart: Apart);
        // Past the first meetings: every unit in its fight or its walk.
        _field.Host.Step(FullBattleField.WarmFrames);
    }

    [GlobalCleanup]
    public void Cleanup() => _field.Dispose();

    [Benchmark(OperationsPerInvoke = FramesPerOperation)]
    public void Frame()
    {
        for (var i = 0; i < FramesPerOperation; i++) _field.Host.Step();
    }

    /// <summary>"--battle-bytes [frames]": bytes the field allocates per frame after it settled, and what they were, fighting and apart.</summary>
    public static int PrintBytes(int frames, bool apartOnly = false)
    {
        if (!apartOnly) PrintField(frames, false);
        PrintField(frames, true);
        return 0;
    }

    /// <summary>
    /// "--battle-time [frames] [rounds] [fighting]": the same frames timed by a stopwatch, frame by frame, in rounds
    /// after the same warm-up; prints the mean (the job's figure), median, processor time and 95th percentile of each round.
    /// </summary>
    public static int PrintTimes(int frames, int rounds, bool fightingOnly = false)
    {
        // As the job's process runs: raised above the machine's other work where that is allowed.
        try { System.Diagnostics.Process.GetCurrentProcess().PriorityClass = System.Diagnostics.ProcessPriorityClass.High; }
        catch (System.ComponentModel.Win32Exception) { }
        foreach (var apart in fightingOnly ? [false] : new[] { false, true })
        {
            using var field = FullBattleField.Build(apart: apart);
            field.Host.Step(FullBattleField.WarmFrames);
            var times = new double[frames];
            var all = TimeSpan.Zero;
            for (var round = 0; round < rounds; round++)
            {
                var cpu = ThreadCpu.Now();
                var total = System.Diagnostics.Stopwatch.StartNew();
                for (var i = 0; i < frames; i++)
                {
                    var t = System.Diagnostics.Stopwatch.GetTimestamp();
                    field.Host.Step();
                    times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                }
                total.Stop();
                all += total.Elapsed;
                var cpuMs = (ThreadCpu.Now() - cpu).TotalMilliseconds / frames;
                Array.Sort(times);
                Console.WriteLine($"battle field ({(apart ? "apart" : "fighting")}) round {round + 1}: mean {total.Elapsed.TotalMilliseconds / frames:0.000} ms, " +
                                  $"median {times[frames / 2]:0.000} ms, processor {cpuMs:0.000} ms, p95 {times[frames * 95 / 100]:0.000} ms over {frames} frames; " +
                                  $"gen0 {GC.CollectionCount(0)}, gen2 {GC.CollectionCount(2)}");
            }
            Console.WriteLine($"battle field ({(apart ? "apart" : "fighting")}): mean {all.TotalMilliseconds / (frames * rounds):0.000} ms over {frames * rounds} frames");
        }
        return 0;
    }

    private static void PrintField(int frames, bool apart)
    {
        using var field = FullBattleField.Build(apart: apart);
        using var samples = new FrameBytes.AllocationSamples();
        field.Host.Step(FullBattleField.WarmFrames);
        // As the job takes its bytes: after a full collection, which some pools answer by giving their arrays up.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // The collections' own events reach the sampling listener on a thread of its own: let them pass first.
        Thread.Sleep(500);
        var start = GC.GetAllocatedBytesForCurrentThread();
        // The job counts every thread's bytes: the field's workers (and the runtime's) are read beside the frame's.
        var all = GC.GetTotalAllocatedBytes(precise: true);
        var last = start;
        long worst = 0;
        var allocating = 0;
        samples.On = true;
        for (var i = 0; i < frames; i++)
        {
            field.Host.Step();
            var now = GC.GetAllocatedBytesForCurrentThread();
            if (now > last) allocating++;
            worst = Math.Max(worst, now - last);
            last = now;
        }
        samples.On = false;
        all = GC.GetTotalAllocatedBytes(precise: true) - all;
        var kinds = samples.Take();
        Console.WriteLine($"battle field (9 heroes, 100 enemies, 200 projectiles{(apart ? ", apart" : ", fighting")}): {(last - start) / (double)frames:0} bytes per frame over {frames} frames " +
                          $"({allocating} frames allocated, the most {worst} bytes; {last - start} bytes in all, {all} with every thread's); units alive {field.Field._userList.Count} + {field.Field._enemyList.Count}, " +
                          $"projectiles {field.Arrows}, particles {field.Host.World.FindAll<Engine.Particles.ParticleEmitter>().Sum(e => e.ParticleCount)}" +
                          (kinds.Length > 0 ? $"; sampled: {kinds}" : ""));
    }
}

/// <summary>The processor time of the calling thread: on a shared machine, what a frame cost apart from the waits for a core.</summary>
internal static class ThreadCpu
{
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    public static TimeSpan Now()
    {
        // CLOCK_THREAD_CPUTIME_ID; elsewhere than Linux the process's time stands in.
        if (!OperatingSystem.IsLinux()) return System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
        ClockGetTime(3, out var t);
        return TimeSpan.FromTicks(t.Seconds * TimeSpan.TicksPerSecond + t.Nanoseconds / 100);
    }
}

/// <summary>
/// The full field of <see cref="BattleFrameBench"/>: the developers' battle scene headless (the
/// real battle with its tower, skills, automatic play and bonus rows, no server), its waves
/// stopped so that the field holds exactly what was put on it.
/// </summary>
public sealed class FullBattleField : IDisposable
{
    public const int Heroes = 9, Enemies = 100, Projectiles = 200;
    public const long Unbreakable = 1_000_000_000_000L;

    /// <summary>
    /// Frames before steady play: every unit in its fight, and the battle's pools grown to what
    /// the field keeps alive at once (a hit effect lives 2 s; the hits still spread at first).
    /// After 1800 frames the effect pools still take a new copy now and then (13 of the next 600
    /// frames); after 3600 they no longer do.
    /// </summary>
    public const int WarmFrames = 3600;

    public readonly HeadlessHost Host = new();
    public Game.Client.Battle.BattleData Field = null!;
    public SceneObject ArrowRoot = null!;

    public int Arrows => ArrowRoot.Children.Count(c => c.Name == "Rotation" && c.ActiveSelf && !c.IsDestroying);

    public static FullBattleField Build(int seed = 7, bool apart = false, bool unbreakable = true)
    {
        var f = new FullBattleField();
        Game.GameApp.RegisterScenes(f.Host.World);
        BattleTestScene._stageId = 101;
        // Entered the way the game enters a scene, so the start banner plays and the battle begins.
        f.Host.World.Scenes.Register("BenchStart", () => new SceneObject("BenchStart"));
        f.Host.World.Scenes.Load("BenchStart");
        f.Host.Step();
        SceneDirector.ChangeScene(BattleTestScene.SceneName, SceneDirector.LoadingType.None);
        if (!f.Host.StepUntil(() => SceneDirector.GetCurScene() is BattleTestScene { _battleData._isPlay: true }, 2000))
            throw new InvalidOperationException($"the battle test scene never started its battle (scene {f.Host.World.Scenes.ActiveName}, {SceneDirector.GetCurScene()?.GetType().Name}, playing {(SceneDirector.GetCurScene() as BattleTestScene)?._battleData?._isPlay}, asked {(SceneDirector.GetCurScene() as BattleTestScene)?._battleData?._startRequested})");
        var field = f.Field = ((BattleTestScene)SceneDirector.GetCurScene()!)._battleData!;
        field.SetSeed(seed);
        if (field._enemySummon != null) field._enemySummon.Enabled = false;
        if (unbreakable && field._userTower != null) field._userTower._hp = field._userTower._hpMax = Unbreakable;
        int[] heroes = [1001, 1002, 1003];
        int[] enemies = [2001, 2002, 2003, 2004, 2005];
        for (var i = 0; i < Heroes; i++)
            Place(field.CreateHero(true, new Character { _designId = heroes[i % heroes.Length], _level = 30, _grade = 1, _slot = i }), unbreakable);
        for (var i = 0; i < Enemies; i++)
        {
            var enemy = field.CreateHero(false, new Character { _designId = enemies[i % enemies.Length], _level = 30, _grade = 1, _isUser = false });
            Place(enemy, unbreakable);
            // Apart: the enemies hold the far end, out of every reach, so nobody strikes.
            if (apart) enemy!._moveDistance = enemy.Owner.LocalPosition.X;
        }
        var thrower = field._throwManager ?? throw new InvalidOperationException("the battle has no projectile root");
        f.ArrowRoot = thrower.Owner;
        var function = new DesignSkillFunction.Data { _id = 1, _functionType = FunctionType.Attack };
        var users = field._userList.OfType<BattleObjectHero>().ToList();
        var foes = field._enemyList.ToList();
        for (var i = 0; i < Projectiles; i++)
        {
            var rotation = new SceneObject("Rotation", f.ArrowRoot) { LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) };
            var obj = thrower._arrowTemplate != null ? thrower._arrowTemplate.Instantiate(rotation) : new SceneObject("Arrow", rotation);
            // So slow that every projectile is still in flight when the measuring ends.
            obj.Add<BattleObjectArrow>().Init(users[i % users.Count],
                new BattleThrowManager.ArrowData { _designSkillFunction = function, _target = foes[i % foes.Count] }, 10f, 0.0001f);
        }
        f.Host.Step();
        return f;
    }

    private static void Place(BattleObjectHero? unit, bool unbreakable)
    {
        if (unit == null) throw new InvalidOperationException("the battle could not place a unit");
        if (unbreakable) unit._hp = unit._hpMax = Unbreakable;
        var buff = new DesignSkillFunction.Data { _id = 900 + (unit._isUser ? 1 : 2), _functionType = FunctionType.Attack_Buff, _buffSkillId = 1 };
        unit.AddBuff(new BuffCondition.BuffData
        {
            _designSkillFunction = buff, _designBuff = TableManager.Get<DesignBuff>()?.GetData(1),
            _curTime = 1e6f, _maxTime = 1e6f, _value = 0.1, _skillLevel = 1,
        });
    }

    public void Dispose()
    {
        BattleTestScene._stageId = 0;
        Host.Dispose();
    }
}
