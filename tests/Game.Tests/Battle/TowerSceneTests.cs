using Game.Client.Battle;
using Game.Tests.Tables;

namespace Game.Tests.Battle;

/// <summary>The tower sample's field run headless: automatic play fires every unlocked skill as it becomes ready.</summary>
public class TowerSceneTests
{
    [Fact]
    public void Automatic_play_fires_every_skill_as_it_becomes_ready_and_the_counter_equals_the_uses()
    {
        using var w = new TableWorld();
        // A fresh player: bonuses another test's player earned would change the fight.
        Global.Reset();
        w.Registry.LoadCommonData();
        w.Registry.LoadData();
        w.Host.FrameTime = 1f / 30f;
        var root = new SceneObject("Screen");
        try
        {
            var field = BattleTowerSampleScene.Build(root, 5, towerLevel: 6, enemies: Enumerable.Repeat(2004, 12).ToArray(), enemyLevel: 40);
            var skills = field._userTower!._battleTowerSkillList;
            Assert.All(skills, s => Assert.False(s._isLock));
            var readyAt = new Dictionary<BattleTowerSkill, int>();
            var lateFrames = new List<int>();
            var projectiles = 0;
            var effects = new HashSet<string>();
            var used = skills.ToDictionary(s => s, _ => 0);
            var last = skills.ToDictionary(s => s, s => s._coolTime);
            for (var f = 0; f < 30 * 100; f++)
            {
                w.Host.Step();
                foreach (var s in skills)
                {
                    // A use restarts the cool-down.
                    if (s._coolTime > last[s] + 1) used[s]++;
                    last[s] = s._coolTime;
                    // A ready skill with something to catch is used within the next attempt, 0.2 s later.
                    if (s._coolTime <= 0) { if (!readyAt.ContainsKey(s)) readyAt[s] = f; }
                    else readyAt.Remove(s);
                    if (readyAt.TryGetValue(s, out var since) && f - since > 7 && CanCatch(field, s)) lateFrames.Add(f);
                }
                projectiles += field._throwManager!.Owner.Children.Count(c => c.Name == "Rotation");
                foreach (var fx in field._battleZoneEffectRoot!.Children.Concat(field._userTower.Owner.Find("Effect")!.Children)) effects.Add(fx.Name);
            }
            Assert.All(skills, s => Assert.True(used[s] >= 2, $"{s.Owner.Name} used {used[s]} times"));
            Assert.Equal(used.Values.Sum(), field._battleCalcData!.GetValue(BattleCalcData.Type.TowerSkillCount, 0));
            // The log keeps the last lines only; those it keeps name automatic uses.
            Assert.All(field._battleLog.Select(l => l.text).Where(l => l.StartsWith("타워스킬") && l.Contains(" 사용 ")), l => Assert.Contains("자동", l));
            Assert.Empty(lateFrames);
            Assert.True(projectiles > 0, "the heroes' projectiles flew");
            Assert.Contains("3004", effects); // the tornado crossed the field
        }
        finally
        {
            SceneObject.Destroy(root);
            Global.Instance._towerManager.Init();
        }
    }

    /// <summary>Whether a ready skill would catch something now: every skill without reach does; else an enemy in reach.</summary>
    private static bool CanCatch(BattleField field, BattleTowerSkill s)
    {
        var level = s._designTowerSkillLevel!;
        if (level._distance <= 0) return true;
        var end = Math.Min(270 + level._distance, field.StageSize);
        return field._enemyList.Any(e => !e._isDeath && e.Owner.LocalPosition.X - e.Width() / 2 <= end && level._range <= 0);
    }
}
