using Server.Store;

namespace Server.Data;

/// <summary>
/// Gives a new account its starter state, inside the transaction of the connect that creates it,
/// so an account never exists half given.
/// </summary>
public static class StarterGrant
{
    public static void Give(PlayerStore player, StarterState starter, TableSet tables, DateTime now)
    {
        var items = tables.Get<DesignItem>();
        foreach (var c in starter._currencies)
        {
            // A regenerating currency starts charging at the grant: a charge time of 0 would read as
            // the calendar's start and fill it at once, so the starter count would never be seen.
            if (Inventory.IsApType(items?.FindData(c._itemId))) player.SetCurrency(c._itemId, c._count, Util.gettimeof64bit(now));
            else player.SetCurrency(c._itemId, c._count);
        }
        foreach (var i in starter._items) player.SetItem(i._itemId, i._count);
        var party = new List<long>();
        foreach (var h in starter._heroes)
        {
            var idx = player.AddCharacter(new Character { _designId = h._designId, _grade = h._grade, _level = h._level, _count = 1 });
            if (party.Count < PartySize) party.Add(idx);
        }
        while (party.Count < PartySize) party.Add(0);
        player.SetParty(0, party);
        player.SetTower(starter._towerLevel);
        foreach (var s in starter._towerSkills) player.SetTowerSkill(s._type, s._level);

        var tomorrow = now.Date.AddDays(1);
        player.SetIdleReward(new StageAutoRewardData { _stage = 0, _rewardTime = now, _buyResetTime = tomorrow });
        player.SetAccessReward(new AccessRewardData
        {
            _rewardTime = now, _buyResetTime = tomorrow, _adBuyCoolTime = now, _adBuyResetTime = tomorrow,
        });
        foreach (var id in starter._missions) MissionBoards.Give(player, tables, id, now);
        foreach (var id in starter._specialMissions)
        {
            var row = tables.Get<DesignSpecialMission>()?.GetData(id);
            if (row == null) continue;
            player.SetSpecialMission(new SpecialMissionGroupData
            {
                _specialMissionId = id, _lastUpdateDay = 1, _lastUpdateDate = now, _endDate = row._endDate,
            });
        }
    }

    /// <summary>Positions of a party (nine used).</summary>
    public const int PartySize = 9;
}

/// <summary>Mission boards of an account: given with a progress row per entry, renewed daily when they repeat.</summary>
public static class MissionBoards
{
    public static void Give(PlayerStore player, TableSet tables, int missionId, DateTime now)
    {
        var board = tables.Get<DesignMission>()?.GetData(missionId);
        if (board == null) return;
        player.SetMission(new MissionData
        {
            _missionId = missionId, _endDate = board._replay ? now.Date.AddDays(1) : board._endDate,
            _replay = board._replay, _stepGroupId = board._stepGroup, _step = board._step,
        });
        ResetProgress(player, tables, missionId, now);
    }

    public static void ResetProgress(PlayerStore player, TableSet tables, int missionId, DateTime now)
    {
        foreach (var entry in tables.Get<DesignMissionList>()?.GetMissionListWithMissionId(missionId) ?? [])
            player.SetMissionProgress(new MissionProgressData
            {
                _missionListId = entry._id, _missionId = missionId, _maxValue = entry._criteriaData._value, _progressTime = now,
            });
    }

    /// <summary>Repeating boards whose day is over start a new day: new end, progress back to 0.</summary>
    public static void RenewDaily(PlayerStore player, TableSet tables, DateTime now)
    {
        foreach (var m in player.Missions())
        {
            if (!m._replay || m._endDate > now) continue;
            m._endDate = now.Date.AddDays(1);
            player.SetMission(m);
            ResetProgress(player, tables, m._missionId, now);
        }
    }
}
