using System.Globalization;

namespace Game.Rules.State;

/// <summary>
/// The small per-player rules several screens share: upgrade and achievement badges, the
/// store-review request, the interstitial count, the special-mission front and the login missions.
/// </summary>
public partial class Global
{
    // ---- upgrade badges ------------------------------------------------------------------------

    /// <summary>The upgrades whose new badge was seen; read from the options on first use.</summary>
    private List<int> UpgradeNews => _upgradeNews ??= LoadUpgradeNews();

    /// <summary>The stored list, skipping parts that are not numbers ("3,,x,7" gives 3, 7).</summary>
    private static List<int> LoadUpgradeNews()
    {
        var list = new List<int>();
        var text = Option.GetOption(Option.OptionType.UpgradeNew, "");
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) list.Add(id);
            else Log.Warning($"option '{Option.Key(Option.OptionType.UpgradeNew)}': '{part}' is no upgrade id; skipped");
        }
        return list;
    }

    private void SaveUpgradeNews() =>
        Option.SetOption(Option.OptionType.UpgradeNew, string.Join(",", UpgradeNews.Select(i => i.ToString(CultureInfo.InvariantCulture))));

    private int TeamLevel => _User.GetTeamLevel()?._teamLevel ?? 0;

    /// <summary>The upgrade's new badge was seen.</summary>
    public bool isUpgradeNew(int designId) => UpgradeNews.Contains(designId);

    /// <summary>Some upgrade of the tab (any tab for Max) is unlocked by the team level, not owned and not seen.</summary>
    public bool isUpgradeNews(DesignUpgrade.Data.Type tab)
    {
        var level = TeamLevel;
        return (TableSet.Default.Get<DesignUpgrade>()?.DataList ?? []).Any(row =>
            (tab == DesignUpgrade.Data.Type.Max || row._type == tab) && !_upgrades.ContainsKey(row._id)
            && !UpgradeNews.Contains(row._id) && row._needTeamLevel <= level);
    }

    /// <summary>Marks every unlocked upgrade of exactly this tab as seen.</summary>
    public void addUpgradeNewTab(DesignUpgrade.Data.Type tab)
    {
        var level = TeamLevel;
        foreach (var row in TableSet.Default.Get<DesignUpgrade>()?.DataList ?? [])
            if (row._type == tab && row._needTeamLevel <= level && !UpgradeNews.Contains(row._id)) UpgradeNews.Add(row._id);
        SaveUpgradeNews();
    }

    /// <summary>Forgets the seen mark of a bought upgrade; nothing is written when it had none.</summary>
    public void delUpgradeNew(int designId)
    {
        if (UpgradeNews.Remove(designId)) SaveUpgradeNews();
    }

    // ---- flags ---------------------------------------------------------------------------------

    public void SetAchievementNew(bool isNew) => Option.SetOption(Option.OptionType.AchievementNew, isNew ? "1" : "0");

    public bool IsAchievementNew() => Option.GetOption(Option.OptionType.AchievementNew, "0").Contains('1');

    public void SetRequestStoreReview() => Option.SetOption(Option.OptionType.RequestStoreReview, "1");

    public bool IsRequestStoreReview() => Option.GetOption(Option.OptionType.RequestStoreReview, "0").Contains('1');

    public int GetRequestStoreReviewCount() => Option.GetOption(Option.OptionType.RequestStoreReviewCount, 0);

    public void SetRequestStoreReviewCount() => Option.SetOption(Option.OptionType.RequestStoreReviewCount, GetRequestStoreReviewCount() + 1);

    public bool IsRequestStoreReviewCount() => GetRequestStoreReviewCount() < 3;

    // ---- interstitial adverts ------------------------------------------------------------------

    /// <summary>One more battle result left since the last interstitial.</summary>
    public void AddInterstitialCount() => _interstitialCount++;

    public void ResetInterstitialCount() => _interstitialCount = 0;

    public int GetInterstitialCount() => _interstitialCount;

    /// <summary>
    /// An interstitial may be shown: no advert on screen, the team level reached
    /// "ads_battleendlevel" and enough battles "ads_battleendcount" passed since the last one.
    /// </summary>
    public bool CheckInterstitial()
    {
        if (StateClient.Current.IsAdShowing) return false;
        var tables = TableSet.Default;
        return TeamLevel >= tables.GameConfig("ads_battleendlevel", 0)
               && _interstitialCount >= tables.GameConfig("ads_battleendcount", 0);
    }

    // ---- special missions ----------------------------------------------------------------------

    public void AddSpecialMissionGroupDataList(IEnumerable<SpecialMissionGroupData?>? list) => _specialMissionManager?.AddSpecialMissionGroup(list);

    public void AddSpecialMissionGroupData(SpecialMissionGroupData? data) => _specialMissionManager?.AddSpecialMissionGroup(data);

    public void AddSpecialMissionRewardDataList(IEnumerable<SpecialMissionRewardData?>? list) => _specialMissionManager?.AddSpecialMissionReward(list);

    public Dictionary<int, SpecialMissionRewardData>? GetSpecialMissionRewardData(int id, bool isPremium) =>
        _specialMissionManager?.GetSpecialMissionRewardData(id, isPremium);

    public SpecialMissionRewardData? GetSpecialMissionRewardData(int id, int criteriaValue, bool isPremium) =>
        _specialMissionManager?.GetSpecialMissionRewardData(id, criteriaValue, isPremium);

    public bool IsSpecialMissionPremium(int id) => GetSpecialMissionGroup(id)?._isPremium ?? false;

    /// <summary>The pass (any pass for 0) has a reached step the player was not told about.</summary>
    public bool IsNewSpecialMissionReward(int id) =>
        _specialMissionManager != null && (id == 0 ? _specialMissionManager.IsNew() : _specialMissionManager.IsNew(id));

    public void DoneNewSpecialMission(int id) => _specialMissionManager?.DoneNew(id);

    public bool IsSpecialMissionComplete(int groupId) => _specialMissionManager?.IsCompleteGroup(groupId) ?? false;

    public bool IsSpecialMissionComplete(int groupId, int stepGroup, int step) => IsSpecialMissionComplete(groupId);

    /// <summary>The first pass of the chain of <paramref name="groupId"/>, open now, that is not done yet.</summary>
    public bool GetLastSpecialMissionGroup(int groupId, out DesignSpecialMission.Data? row)
    {
        row = null;
        var manager = _specialMissionManager;
        var table = manager?.Tables.Get<DesignSpecialMission>();
        var design = table?.GetData(groupId);
        if (manager == null || design == null || design._stepGroup <= 0) return false;
        var now = Util.GetCurrentTime();
        row = table!.GetDataGroup(design._stepGroup)
            .FirstOrDefault(d => d._startDate <= now && now <= d._endDate && !manager.IsCompleteGroup(d._id));
        return row != null;
    }

    // ---- login missions ------------------------------------------------------------------------

    /// <summary>
    /// Reports what the opening of the main scene counts: the login day (once per game day), a
    /// linked account, and the worlds cleared for goals that have not counted them yet.
    /// </summary>
    public void CheckLoginMission()
    {
        var today = Util.GetCurrentTime().Date;
        var missions = MissionListManager.Instance;
        var progress = MissionProgressManager.Instance;
        var tables = TableSet.Default;
        var entries = tables.Get<DesignMissionList>();
        var achievements = tables.Get<DesignAchievement>();

        foreach (var (board, entry) in BoardEntries(DesignCriteria.Data.TYPE.Login_Day_Count))
        {
            var p = missions.GetMissionProgress(board, entry._id);
            if (p._curValue <= 0 || p._progressTime.Date < today) progress.AddMissionProgressSingle(board, entry._id, 1, 0, 0);
        }
        foreach (var row in achievements?.GetMissionListFromCriteria((int)DesignCriteria.Data.TYPE.Login_Day_Count) ?? [])
        {
            var a = missions.GetAchievement(row._id);
            if (a._curValue <= 0 || a._lastProgressTime.Date < today) progress.AddAchievementProgressSingle(row._id, 1, 0, 0);
        }

        if (GoogleID.Length > 0 || AppleID.Length > 0) progress.AddFixMissionProgress(DesignCriteria.Data.TYPE.Account_Connect_Count, 1, 0, 0);

        var stages = StageManager.Instance;
        foreach (var (board, entry) in BoardEntries(DesignCriteria.Data.TYPE.Clear_World))
        {
            var world = entry._criteriaData._condition1;
            if (missions.GetMissionProgress(board, entry._id)._curValue <= 0 && stages.IsClearWorld(world))
                progress.AddMissionProgressSingle(board, entry._id, 1, world, 0);
        }
        foreach (var row in achievements?.GetMissionListFromCriteria((int)DesignCriteria.Data.TYPE.Clear_World) ?? [])
        {
            var world = row._criteriaData._condition1;
            if (missions.GetAchievement(row._id)._curValue <= 0 && stages.IsClearWorld(world))
                progress.AddAchievementProgressSingle(row._id, 1, world, 0);
        }

        IEnumerable<(int board, DesignMissionList.Data entry)> BoardEntries(DesignCriteria.Data.TYPE type) =>
            missions._missionDataList.ToList().SelectMany(b =>
                (entries?.GetMissionListFromCriteria(b._missionId, (int)type) ?? []).Select(e => (b._missionId, e)));
    }
}
