namespace Game.Client.Battle;

/// <summary>
/// Automatic play: every 0.2 s of battle time, while on and while the battle plays, every ready
/// tower skill is used, in the tower skill table's order. A use that catches nothing stays silent
/// and the skill stays ready for the next attempt.
/// </summary>
public sealed class BattleAutoPlay : Component
{
    public const float Interval = 0.2f;

    public bool _isPlay;
    public float _updateTime;
    public BattleField? _battleData;
    public List<BattleTowerSkill>? _battleTowerSkillList;

    public void Init(BattleField battleData)
    {
        _battleData = battleData;
        _battleTowerSkillList = battleData._userTower?._battleTowerSkillList;
    }

    public void SetAutoPlay(bool isPlay) => _isPlay = isPlay;

    protected override void Update()
    {
        if (!_isPlay || _battleData == null || !_battleData.IsAlive || !_battleData._isPlay) return;
        _updateTime += Time.DeltaTime;
        if (_updateTime < Interval) return;
        _updateTime = 0f;
        ExcuteAutoPlay();
    }

    public void ExcuteAutoPlay()
    {
        if (_battleTowerSkillList == null || _battleTowerSkillList.Count == 0) return;
        // Walked from a copy of its own: a skill's use may change the tower's list.
        var walk = _walk;
        walk.Clear();
        walk.AddRange(_battleTowerSkillList);
        foreach (var skill in walk)
            if (skill.IsAlive && skill._coolTime <= 0f) skill.UseSkill(true);
        walk.Clear();
    }

    private readonly List<BattleTowerSkill> _walk = new();
}
