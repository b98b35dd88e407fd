namespace Game.Rules.Tables;

/// <summary>The wave length of a stage, from its enemy patterns.</summary>
public sealed partial class DesignStage
{
    /// <summary>The battle's fast speed: the engine's time scale while it is on, the fastest a battle runs.</summary>
    public const float FastestBattleSpeed = 1.5f;

    public sealed partial class Data
    {
        /// <summary>The length of the stage's waves in seconds: the last moment any pattern row summons.</summary>
        public float GetWaveTime()
        {
            var patterns = Set.Get<DesignEnemyPattern>();
            var time = 0f;
            if (patterns == null) return time;
            foreach (var id in _enemyPattern)
            {
                var rows = patterns.GetData(id);
                if (rows == null) continue;
                foreach (var r in rows)
                {
                    var end = r._startTime;
                    if (r._summonEnemyAmount > 1) end += r._summonEnemyCooltime * (r._summonEnemyAmount - 1);
                    if (end > time) time = end;
                }
            }
            return time;
        }

        public float GetWaveTimeAbusing() => 0.6f * GetWaveTime();

        /// <summary>The real seconds the waves last at the fastest battle speed: no win can come sooner.</summary>
        public float GetWaveTimeAtFastest() => GetWaveTime() / FastestBattleSpeed;
    }
}
