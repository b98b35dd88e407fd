using Game.Client.Battle;
using Game.Client.Battle.Units;
using Game.Tests.Tables;

namespace Game.Tests.Battle;

/// <summary>The units sample's field run headless: heroes hold, an enemy walks in, both fight, the loser becomes a tomb.</summary>
public class UnitsSceneTests
{
    private sealed record Run(List<string> Log, List<string> Seen);

    private static Run Play(int seed, int[] enemies, int level, int frames, Action<BattleField, int>? each = null)
    {
        using var w = new TableWorld();
        // A fresh player: bonuses another test's player earned (collections, research) would change the fight.
        Global.Reset();
        w.Registry.LoadCommonData();
        w.Registry.LoadData();
        w.Host.FrameTime = 1f / 30f;
        var root = new SceneObject("Screen");
        var field = BattleUnitsSampleScene.Build(root, seed, enemies, level);
        var seen = new List<string>();
        for (var f = 0; f < frames; f++)
        {
            w.Host.Step();
            each?.Invoke(field, f);
            foreach (var u in field._userList.Concat(field._enemyList).OfType<BattleObjectHero>())
            {
                var note = $"{u.GetLogName()} {u.GetCurrentAnimation()}";
                if (!seen.Contains(note)) seen.Add(note);
            }
        }
        var log = field._battleLog.Select(l => l.text).ToList();
        SceneObject.Destroy(root);
        return new Run(log, seen);
    }

    [Fact]
    public void An_enemy_walks_in_stops_at_its_window_and_both_sides_fight_until_it_lies_in_its_tomb()
    {
        BattleObjectHero? enemy = null;
        float stoppedAt = 0;
        var walked = false;
        var tombFrame = -1;
        var goneFrame = -1;
        var run = Play(11, [2001], 12, 30 * 40, (field, f) =>
        {
            // Kael's reach covers the whole approach and his blows would fell the goblin on the way: he sits this one out.
            if (f == 0) field._userList.OfType<BattleObjectHero>().First(u => u.Hero?._designId == 1003).SetPlay(false);
            enemy ??= field._enemyList.OfType<BattleObjectHero>().FirstOrDefault();
            if (enemy is null) return;
            if (enemy.GetCurrentAnimation() == "run") walked = true;
            else if (walked && !enemy._isDeath && stoppedAt == 0) stoppedAt = enemy.Owner.LocalPosition.X;
            if (enemy._isDeath && tombFrame < 0) tombFrame = f;
            if (tombFrame >= 0 && goneFrame < 0 && !enemy.Owner.IsAlive) goneFrame = f;
        });
        Assert.True(enemy is not null);
        Assert.Contains("Goblin (1) run", run.Seen);
        Assert.Contains("Goblin (1) attack", run.Seen);
        Assert.Contains(run.Seen, s => s.StartsWith("Aldric (0) attack"));
        Assert.Contains(run.Seen, s => s.StartsWith("Mira (1) attack"));
        // It stopped where its window (140 ahead of its left edge) first reached the right edge of the nearest hero at 374 (both 80 wide).
        Assert.InRange(stoppedAt, 374 + 40 + 140 + 40 - 50f / 30, 374 + 40 + 140 + 40 + 3); // within a frame's step
        Assert.True(tombFrame > 0, "the enemy died");
        Assert.True(goneFrame > tombFrame);
        // The tomb's "idle" (0.5 s) plays once, then the unit goes 1 s later.
        Assert.InRange((goneFrame - tombFrame) / 30f, 1.5f - 0.04f, 1.5f + 0.07f);
        Assert.Contains(run.Log, l => l.StartsWith("Goblin (1) Attack To ") && l.Contains(" 데미지 "));
        Assert.Contains(run.Log, l => l.StartsWith("Aldric (0) Attack To Goblin (1) 데미지 "));
    }

    [Fact]
    public void The_same_seed_replays_the_same_battle()
    {
        var a = Play(5, [2001, 2004, 2002], 10, 30 * 30);
        var b = Play(5, [2001, 2004, 2002], 10, 30 * 30);
        Assert.True(a.Log.Count > 20);
        Assert.Equal(a.Log, b.Log);
    }
}
