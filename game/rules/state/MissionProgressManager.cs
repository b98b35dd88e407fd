namespace Game.Rules.State;

/// <summary>
/// Where deeds that missions and achievements count are reported. Each report advances the
/// matching board entries and achievements of the mission model and queues a copy of every
/// changed record; the client ticks <see cref="Update"/> every frame and the queues go up in
/// small batches. The server stays the judge: its mission answers replace the local records.
/// </summary>
public sealed class MissionProgressManager
{
    /// <summary>How long the queues wait after a report from the same reporter before they go up.</summary>
    public const float UploadPeriod = 0.5f;

    // Well past the period: the next tick sends.
    private const float SendNextFrame = 100f;

    private static MissionProgressManager? _instance;

    public static MissionProgressManager Instance => _instance ??= new MissionProgressManager();

    /// <summary>Forgets the queues and the upload timing (a new run in tests).</summary>
    internal static void Reset()
    {
        _instance = null;
        _time = 0;
        _lastestUpdateCallClass = null;
        _reportingFor = null;
    }

    public MissionListManager _missionListManager;

    /// <summary>Mission entry id to the copy of its record waiting to go up.</summary>
    public readonly Dictionary<int, MissionProgressData> _missionProgressReq = new();

    /// <summary>Achievement id to the copy of its record waiting to go up.</summary>
    public readonly Dictionary<int, AchievementProgressData> _achievementProgressReq = new();

    /// <summary>Seconds counted toward the next upload tick.</summary>
    public static float _time;

    /// <summary>The reporter of the last timed report.</summary>
    public static Type? _lastestUpdateCallClass;

    private static Type? _reportingFor;

    public MissionProgressManager() => _missionListManager = MissionListManager.Instance;

    public void Init() => _missionListManager = MissionListManager.Instance;

    private TableSet Tables => _missionListManager.Tables;

    // ---- reporter ------------------------------------------------------------------------------

    /// <summary>
    /// Makes the reports until the scope ends count as made on behalf of a server-call handler
    /// (the call base opens one around each answer it applies). Scopes nest; the innermost wins.
    /// </summary>
    public static ReportScope ReportingFor(Type handler)
    {
        var scope = new ReportScope(_reportingFor);
        _reportingFor = handler;
        return scope;
    }

    public readonly struct ReportScope : IDisposable
    {
        private readonly Type? _previous;

        internal ReportScope(Type? previous) => _previous = previous;

        public void Dispose() => _reportingFor = _previous;
    }

    /// <summary>
    /// A report from another reporter than the last goes up in the next frame; further reports
    /// from the same one push the upload back a full period each.
    /// </summary>
    private static void SettleTiming(Type? origin)
    {
        origin ??= _reportingFor ?? typeof(MissionProgressManager);
        if (origin != _lastestUpdateCallClass)
        {
            _lastestUpdateCallClass = origin;
            _time = SendNextFrame;
        }
        else
        {
            _time = 0;
        }
    }

    // ---- reports -------------------------------------------------------------------------------

    /// <summary>
    /// Adds an amount to every goal of the type that can still count and whose criteria take the
    /// conditions: achievements first, then the entries of the stored boards.
    /// <paramref name="origin"/> is the reporting handler's type; none means the handler whose
    /// answer is being applied, else this manager.
    /// </summary>
    public void AddMissionProgress(DesignCriteria.Data.TYPE criteriaType, long addValue, int condition1 = 0, int condition2 = 0, Type? origin = null)
    {
        SettleTiming(origin);
        foreach (var row in _missionListManager.GetAchievementFromCriteria((int)criteriaType))
            AddAchievementProgressSingle(row._id, addValue, condition1, condition2);
        foreach (var (board, entry) in EntriesOfBoards(criteriaType))
            AddMissionProgressSingle(board, entry._id, addValue, condition1, condition2);
    }

    /// <summary>
    /// Raises every goal of the type that can still count and whose criteria take the conditions
    /// to a value (never lowers one); a value of 0 or less does nothing at all.
    /// </summary>
    public void AddFixMissionProgress(DesignCriteria.Data.TYPE criteriaType, long curValue, int condition1 = 0, int condition2 = 0, Type? origin = null)
    {
        if (curValue <= 0) return;
        SettleTiming(origin);
        foreach (var row in _missionListManager.GetAchievementFromCriteria((int)criteriaType))
        {
            if (!row.CheckCondition(condition1, condition2)) continue;
            var p = _missionListManager.GetAchievement(row._id);
            if (!PreviousStepRewarded(p) || p._curValue >= p._maxValue || p._curValue >= curValue || p._isReward) continue;
            p._curValue = curValue;
            QueueAchievement(p);
        }
        foreach (var (board, entry) in EntriesOfBoards(criteriaType))
        {
            if (!IsBoardOpen(board) || !entry.CheckCondition(condition1, condition2)) continue;
            var p = _missionListManager.GetMissionProgress(board, entry._id);
            if (p._curValue >= p._maxValue || p._curValue >= curValue || p._isReward) continue;
            p._curValue = curValue;
            _missionListManager.SetMissionProgress(p);
            _missionProgressReq[entry._id] = p.Copy();
            Queued();
        }
    }

    /// <summary>
    /// Sends every goal of the type that can still count again at its present value: a deed the
    /// server allows only once a call has paid for it (an advert) may have been uploaded before.
    /// </summary>
    public void Reupload(DesignCriteria.Data.TYPE criteriaType)
    {
        foreach (var row in _missionListManager.GetAchievementFromCriteria((int)criteriaType))
        {
            var p = _missionListManager.GetAchievement(row._id);
            if (PreviousStepRewarded(p) && p._curValue > 0 && !p._isReward) QueueAchievement(p);
        }
        foreach (var (board, entry) in EntriesOfBoards(criteriaType))
        {
            if (!IsBoardOpen(board)) continue;
            var p = _missionListManager.GetMissionProgress(board, entry._id);
            if (p._curValue <= 0 || p._isReward) continue;
            _missionProgressReq[entry._id] = p.Copy();
            Queued();
        }
    }

    /// <summary>The add rule for one entry of one board; it leaves the upload timing alone.</summary>
    public void AddMissionProgressSingle(int missionGroupId, int missionListId, long addValue, int condition1 = 0, int condition2 = 0)
    {
        var entry = Tables.Get<DesignMissionList>()?.GetData(missionListId);
        if (!IsBoardOpen(missionGroupId) || entry == null || !entry.CheckCondition(condition1, condition2)) return;
        var p = _missionListManager.GetMissionProgress(missionGroupId, missionListId);
        if (p._curValue >= p._maxValue || p._isReward) return;
        p = _missionListManager.UpdateMissionProgress(missionGroupId, missionListId, addValue);
        _missionProgressReq[missionListId] = p.Copy();
        Queued();
    }

    /// <summary>
    /// The add rule for one achievement, not capped at its goal; a later step counts only once the
    /// step before it was rewarded. It leaves the upload timing alone.
    /// </summary>
    public void AddAchievementProgressSingle(int achievementId, long addValue, int condition1 = 0, int condition2 = 0)
    {
        var row = Tables.Get<DesignAchievement>()?.GetData(achievementId);
        if (row == null || !row.CheckCondition(condition1, condition2)) return;
        var p = _missionListManager.GetAchievement(achievementId);
        if (!PreviousStepRewarded(p) || p._curValue >= p._maxValue || p._isReward) return;
        p._curValue += addValue;
        p._lastProgressTime = Util.GetCurrentTime();
        QueueAchievement(p);
    }

    private void QueueAchievement(AchievementProgressData p)
    {
        _missionListManager.SetAchievement(p);
        _achievementProgressReq[p._id] = p.Copy();
        Queued();
    }

    private bool PreviousStepRewarded(AchievementProgressData p)
    {
        if (p._step <= 1) return true;
        var prev = Tables.Get<DesignAchievement>()?.GetPrevStep(p._id);
        return prev == null || _missionListManager.GetAchievement(prev._id)._isReward;
    }

    private bool IsBoardOpen(int missionId) =>
        Tables.Get<DesignMission>()?.GetData(missionId)?.IsOpenTime(Util.GetCurrentTime()) == true;

    /// <summary>The entries of the type on every stored board, with the board each stands on.</summary>
    private List<(int board, DesignMissionList.Data entry)> EntriesOfBoards(DesignCriteria.Data.TYPE criteriaType)
    {
        var result = new List<(int, DesignMissionList.Data)>();
        var entries = Tables.Get<DesignMissionList>();
        if (entries == null) return result;
        foreach (var board in _missionListManager.GetMissionList().ToList())
            foreach (var entry in entries.GetMissionListFromCriteria(board._missionId, (int)criteriaType))
                result.Add((board._missionId, entry));
        return result;
    }

    /// <summary>The criteria of the type of every stored board's entries, then of every achievement that can still count.</summary>
    public List<CriteriaData> GetCriteriaDataList(DesignCriteria.Data.TYPE criteriaType)
    {
        var list = _missionListManager.GetMissionListFromCriteria((int)criteriaType).Select(e => e._criteriaData).ToList();
        list.AddRange(_missionListManager.GetAchievementFromCriteria((int)criteriaType).Select(a => a._criteriaData));
        return list;
    }

    // ---- upload --------------------------------------------------------------------------------

    /// <summary>The account the waiting progress was counted for; 0 while none is known.</summary>
    private int _queueAccountId;

    /// <summary>Between a login's reset and its sign-in nothing goes up: the account is not known yet.</summary>
    private bool _heldForSignIn;

    private void Queued()
    {
        var id = Global.Instance._User?._id ?? 0;
        if (id > 0) _queueAccountId = id;
    }

    /// <summary>A new login begins: what waits to go up is held until the account signs in.</summary>
    public void HoldForSignIn() => _heldForSignIn = true;

    /// <summary>
    /// An account signed in: progress counted for another account is dropped, so it never goes up
    /// under this one; the same account signing in again (after a failure box) keeps its deeds.
    /// </summary>
    public void SignedIn(int accountId)
    {
        if (_queueAccountId != accountId) ClearProgressQueue();
        _queueAccountId = accountId;
        _heldForSignIn = false;
    }

    public bool IsRemainProgressQueue() => _missionProgressReq.Count > 0 || _achievementProgressReq.Count > 0;

    /// <summary>One frame of the upload tick: every full period the queues that hold records go up.</summary>
    public void Update(float deltaTime)
    {
        _time += deltaTime;
        if (_time < UploadPeriod || _heldForSignIn) return;
        _time = 0;
        if (IsRemainProgressQueue()) Req();
    }

    /// <summary>Sends both queues at once, each entry with its latest value, and empties them.</summary>
    public void Req()
    {
        if (_missionProgressReq.Count > 0)
        {
            var req = new MissionProgressReq();
            req.SplitMissionProgressData(_missionProgressReq);
            StateClient.Current.SendMissionProgress(req);
        }
        _missionProgressReq.Clear();
        if (_achievementProgressReq.Count > 0)
        {
            var req = new AchievementProgressReq();
            req.SplitMissionProgressData(_achievementProgressReq);
            StateClient.Current.SendAchievementProgress(req);
        }
        _achievementProgressReq.Clear();
    }

    /// <summary>
    /// Drops what waits to go up: at a new login the queued progress belongs to the account that
    /// left, and must never be uploaded under the next one's session.
    /// </summary>
    public void ClearProgressQueue()
    {
        _missionProgressReq.Clear();
        _achievementProgressReq.Clear();
    }

    // ---- recounts from the model ---------------------------------------------------------------

    /// <summary>
    /// Raises the goals of the given types to what the player's state shows (team level,
    /// experience, tower, heroes, upgrades, cleared stages); <paramref name="isQuickUpdate"/>
    /// sends at once. Nothing without a list or a signed-in account.
    /// </summary>
    public void UpdateMissionFixProgressList(IEnumerable<int>? criteriaTypeList, bool isQuickUpdate)
    {
        var root = Global.Instance;
        if (criteriaTypeList == null || root._User._id <= 0) return;
        foreach (var t in criteriaTypeList)
        {
            var type = (DesignCriteria.Data.TYPE)t;
            switch (type)
            {
                case DesignCriteria.Data.TYPE.Lv:
                    AddFixMissionProgress(type, TeamLevel());
                    break;
                case DesignCriteria.Data.TYPE.Exp:
                    AddFixMissionProgress(type, root._User._exp);
                    break;
                case DesignCriteria.Data.TYPE.Central_Lv:
                    AddFixMissionProgress(type, root._towerManager.GetTower()._level);
                    break;
                case DesignCriteria.Data.TYPE.Central_Skill_Active_Count:
                    AddFixMissionProgress(type, root._towerManager.GetTowerSkillList().Count);
                    break;
            }
            CheckCharacterMission(type);
            AddFixMissionProgress(DesignCriteria.Data.TYPE.Upgrade_Lv, HighestUpgradeLevel());
            CheckUpUpgradeMissionList(type);
        }
        CheckClearStageMissionList();
        if (isQuickUpdate) Req();
    }

    private int TeamLevel() => Global.Instance._User.GetTeamLevel(Tables)?._teamLevel ?? 0;

    private static int HighestUpgradeLevel() => Global.Instance._upgrades.Values.Select(u => u._level).DefaultIfEmpty(0).Max();

    /// <summary>Heroes held (73), and held with the attribute (74), nation (75) or fame (76) of each goal's first condition.</summary>
    public void CheckCharacterMission(DesignCriteria.Data.TYPE type)
    {
        CharInven.ConditionType? by = type switch
        {
            DesignCriteria.Data.TYPE.Have_Character_Count => null,
            DesignCriteria.Data.TYPE.Have_Character_Count_Attribute => CharInven.ConditionType.Attribute,
            DesignCriteria.Data.TYPE.Have_Character_Count_Nation => CharInven.ConditionType.Nation,
            DesignCriteria.Data.TYPE.Have_Character_Count_Grade => CharInven.ConditionType.Fame,
            _ => CharInven.ConditionType.Max,
        };
        if (by == CharInven.ConditionType.Max) return;
        var heroes = Global.Instance._inventory._char;
        foreach (var c in GetCriteriaDataList(type))
        {
            var count = by is { } trait ? heroes.GetCount(trait, c._condition1) : heroes.Count();
            AddFixMissionProgress(type, count, c._condition1);
        }
    }

    /// <summary>The hero counts of types 73 to 76.</summary>
    public void CheckCharacterMission()
    {
        for (var t = DesignCriteria.Data.TYPE.Have_Character_Count; t <= DesignCriteria.Data.TYPE.Have_Character_Count_Grade; t++)
            CheckCharacterMission(t);
    }

    /// <summary>Owned upgrades at the goal's level or above (9), of the goal's upgrade type as well (12 to 14).</summary>
    public void CheckUpUpgradeMissionList(DesignCriteria.Data.TYPE type)
    {
        if (type is not (DesignCriteria.Data.TYPE.Upgrade_Lv_Count_1 or DesignCriteria.Data.TYPE.Upgrade_LevelUp_Count_Type1
            or DesignCriteria.Data.TYPE.Upgrade_LevelUp_Count_Type2 or DesignCriteria.Data.TYPE.Upgrade_LevelUp_Count_Type3)) return;
        var rows = Tables.Get<DesignUpgrade>();
        var owned = Global.Instance._upgrades.Values.ToList();
        foreach (var c in GetCriteriaDataList(type))
        {
            var count = owned.Count(u => u._level >= c._condition1
                && (type == DesignCriteria.Data.TYPE.Upgrade_Lv_Count_1 || (int?)rows?.GetData(u._designId)?._type == c._condition2));
            if (count > 0) AddFixMissionProgress(type, count, c._condition1, c._condition2);
        }
    }

    /// <summary>Every upgrade goal: the highest owned level, the owned counts and the unlocked counts.</summary>
    public void CheckUpUpgradeMissionList()
    {
        AddFixMissionProgress(DesignCriteria.Data.TYPE.Upgrade_Lv, HighestUpgradeLevel());
        CheckUpUpgradeMissionList(DesignCriteria.Data.TYPE.Upgrade_Lv_Count_1);
        CheckUpUpgradeMissionList(DesignCriteria.Data.TYPE.Upgrade_LevelUp_Count_Type1);
        CheckUpUpgradeMissionList(DesignCriteria.Data.TYPE.Upgrade_LevelUp_Count_Type2);
        CheckUpUpgradeMissionList(DesignCriteria.Data.TYPE.Upgrade_LevelUp_Count_Type3);
        CheckUpUpgradeActiveMissionList(DesignCriteria.Data.TYPE.Upgrade_Active);
        CheckUpUpgradeActiveMissionList(DesignCriteria.Data.TYPE.Upgrade_Active_Type_1);
        CheckUpUpgradeActiveMissionList(DesignCriteria.Data.TYPE.Upgrade_Active_Type_2);
        CheckUpUpgradeActiveMissionList(DesignCriteria.Data.TYPE.Upgrade_Active_Type_3);
    }

    /// <summary>Upgrades the team level has unlocked: all of them (10), or those of upgrade type 1, 2 or 3 (15 to 17).</summary>
    public void CheckUpUpgradeActiveMissionList(DesignCriteria.Data.TYPE type)
    {
        DesignUpgrade.Data.Type? only = type switch
        {
            DesignCriteria.Data.TYPE.Upgrade_Active => null,
            DesignCriteria.Data.TYPE.Upgrade_Active_Type_1 => DesignUpgrade.Data.Type.Production,
            DesignCriteria.Data.TYPE.Upgrade_Active_Type_2 => DesignUpgrade.Data.Type.Summons,
            DesignCriteria.Data.TYPE.Upgrade_Active_Type_3 => DesignUpgrade.Data.Type.Character,
            _ => DesignUpgrade.Data.Type.Max,
        };
        if (only == DesignUpgrade.Data.Type.Max) return;
        var teamLevel = TeamLevel();
        var unlocked = Tables.Get<DesignUpgrade>()?.GetSort().Where(r => r._needTeamLevel <= teamLevel).ToList() ?? [];
        var count = only is { } t ? unlocked.Count(r => r._type == t) : unlocked.Count;
        if (count <= 0) return;
        foreach (var c in GetCriteriaDataList(type)) AddFixMissionProgress(type, count, c._condition1, c._condition2);
    }

    /// <summary>The cleared stages of each world (54, the world id as first condition).</summary>
    public void CheckClearStageMissionList()
    {
        var stages = StageManager.Instance;
        stages.CalcClearStageData();
        foreach (var (worldId, count) in stages.GetClearStageData().GetClearType(StageManager.ClearStageData.ClearType.Clear_Stage))
            AddFixMissionProgress(DesignCriteria.Data.TYPE.Clear_Stage, count, worldId);
    }

    /// <summary>One more obtained hero per hero, by its attribute (78), nation (79) or fame (80).</summary>
    public void CheckCharacterMissionList(DesignCriteria.Data.TYPE type, IEnumerable<Character>? heroes)
    {
        if (type is not (DesignCriteria.Data.TYPE.Get_Character_Count_Attribute or DesignCriteria.Data.TYPE.Get_Character_Count_Nation
            or DesignCriteria.Data.TYPE.Get_Character_Count_Fame)) return;
        var rows = Tables.Get<DesignCharacter>();
        foreach (var hero in heroes ?? [])
        {
            var row = hero.GetDesignCharacter(rows);
            if (row == null) continue;
            var trait = type switch
            {
                DesignCriteria.Data.TYPE.Get_Character_Count_Attribute => row._attribute,
                DesignCriteria.Data.TYPE.Get_Character_Count_Nation => row._nation,
                _ => row._fame,
            };
            AddMissionProgress(type, 1, trait);
        }
    }

    /// <summary>A developer check: one more for every summon goal and the kill count, sent at once.</summary>
    public void MissionTest()
    {
        for (var t = DesignCriteria.Data.TYPE.Battle_Summon_Count_Attribute; t <= DesignCriteria.Data.TYPE.Battle_Summon_Count_Price; t++)
            foreach (var c in GetCriteriaDataList(t))
                AddMissionProgress(t, 1, c._condition1);
        AddMissionProgress(DesignCriteria.Data.TYPE.Battle_Kill_Count, 1);
        Req();
    }
}
