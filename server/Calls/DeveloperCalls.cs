using Server.Store;

namespace Server.Calls;

/// <summary>
/// The developer test calls. The registry answers them only for a staff account (one the server's
/// settings name, see <see cref="LocalServer.IsStaff"/>) and refuses every other account with 15
/// before anything is read. Each changes only the rows it names, inside the call's one transaction;
/// a value out of range is refused with 0 and changes nothing.
/// </summary>
public static class DeveloperCalls
{
    /// <summary>The most one grant may add; keeps a slip of the finger from overflowing a count.</summary>
    public const long MaxGrant = 1_000_000_000;

    /// <summary>What an item grant of every item gives of each when it names no count.</summary>
    public const long DefaultItemGrant = 100;

    /// <summary>What "gold and gems" adds to every currency.</summary>
    public const long CurrencyGrant = 1_000_000;

    /// <summary>The inventories' size after the widening.</summary>
    public const int InventoryMax = 999;

    /// <summary>Bounds of a granted hero's grade, level and enchant level.</summary>
    public const int MaxHeroGrade = 100, MaxHeroLevel = 10_000, MaxEnchantLevel = 1_000;

    /// <summary>The most team experience a test may set or add at once.</summary>
    public const long MaxExp = 1_000_000_000_000;

    /// <summary>The most client-save types one tutorial reset removes.</summary>
    public const int MaxTutorialTypes = 100;

    /// <summary>Every test call's name, in the order of the developer menu's table.</summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "TestAchievement", "TestAddChar", "TestAddItem", "TestAltarLevel", "TestClearStage", "TestGold", "TestInvenMax",
        "TestMissionClear", "TestMissionReset", "TestResetChar", "TestResetItem", "TestStorage", "TestTeamLevelUp", "TestTutorial",
        "TestUpgrade",
    ];

    public static void Register(CallRegistry r)
    {
        r.Add("TestAchievement", TestAchievement, developer: true);
        r.Add("TestAddChar", TestAddChar, developer: true);
        r.Add("TestAddItem", TestAddItem, developer: true);
        r.Add("TestAltarLevel", TestAltarLevel, developer: true);
        r.Add("TestClearStage", TestClearStage, developer: true);
        r.Add("TestGold", TestGold, developer: true);
        r.Add("TestInvenMax", TestInvenMax, developer: true);
        r.Add("TestMissionClear", TestMissionClear, developer: true);
        r.Add("TestMissionReset", TestMissionReset, developer: true);
        r.Add("TestResetChar", TestResetChar, developer: true);
        r.Add("TestResetItem", TestResetItem, developer: true);
        r.Add("TestStorage", TestStorage, developer: true);
        r.Add("TestTeamLevelUp", TestTeamLevelUp, developer: true);
        r.Add("TestTutorial", TestTutorial, developer: true);
        r.Add("TestUpgrade", TestUpgrade, developer: true);
    }

    private static AckParam TestAchievement(CallContext ctx)
    {
        ctx.Player.DeleteAchievements();
        return ctx.Answer<TestAchievementAck>();
    }

    /// <summary>One hero (or, for a design id of 0 or less, every hero of the table) at the grade, level and enchant asked; an owned one is set to them.</summary>
    private static AckParam TestAddChar(CallContext ctx)
    {
        var req = ctx.Req<TestAddCharReq>();
        // The menu's grant of every hero names no grade or level: they are at least 1.
        req._grade = Math.Max(1, req._grade);
        req._level = Math.Max(1, req._level);
        if (req._grade > MaxHeroGrade || req._level > MaxHeroLevel || req._enchantLevel is < 0 or > MaxEnchantLevel)
            return ctx.Answer<TestAddCharAck>(WWWData.STATE.STATE_ERROR);
        var table = ctx.Tables.Get<DesignCharacter>();
        List<int> designs;
        if (req._charId > 0)
        {
            if (table?.GetData(req._charId) == null) return ctx.Answer<TestAddCharAck>(WWWData.STATE.STATE_ERROR);
            designs = [req._charId];
        }
        else designs = (table?.DataList ?? []).Select(d => d._id).Distinct().ToList();
        var owned = ctx.Player.Characters();
        var ack = ctx.Answer<TestAddCharAck>();
        foreach (var id in designs)
        {
            var hero = owned.FirstOrDefault(c => c._designId == id);
            if (hero == null)
            {
                hero = new Character { _designId = id, _count = 1, _grade = req._grade, _level = req._level, _enchantLevel = req._enchantLevel, _isNew = true };
                hero._idx = ctx.Player.AddCharacter(hero);
            }
            else
            {
                hero._grade = req._grade;
                hero._level = req._level;
                hero._enchantLevel = req._enchantLevel;
                ctx.Player.UpdateCharacter(hero);
            }
            ack._chars.Add(hero);
        }
        return ack;
    }

    /// <summary>An item or currency (item id 0: every item that is no currency) added to what is owned.</summary>
    private static AckParam TestAddItem(CallContext ctx)
    {
        var req = ctx.Req<TestAddItemReq>();
        var items = ctx.Tables.Get<DesignItem>();
        if (req._itemId == 0)
        {
            var count = req._itemCount == 0 ? DefaultItemGrant : req._itemCount;
            if (count is <= 0 or > MaxGrant) return ctx.Answer<TestAddItemAck>(WWWData.STATE.STATE_ERROR);
            var all = ctx.Answer<TestAddItemAck>();
            var have = ctx.Player.Items().ToDictionary(i => i._designId, i => i._count);
            foreach (var row in (items?.DataList ?? []).Where(r => r._type != DesignItem.Data.Type.Currency).DistinctBy(r => r._id))
                ctx.Player.SetItem(row._id, have.GetValueOrDefault(row._id) + count);
            var granted = (items?.DataList ?? []).Where(r => r._type != DesignItem.Data.Type.Currency).Select(r => r._id).ToHashSet();
            all._items.AddRange(ctx.Player.Items().Where(i => granted.Contains(i._designId)));
            return all;
        }
        var one = items?.FindData(req._itemId);
        if (one == null || req._itemCount is <= 0 or > MaxGrant) return ctx.Answer<TestAddItemAck>(WWWData.STATE.STATE_ERROR);
        var ack = ctx.Answer<TestAddItemAck>();
        if (one._type == DesignItem.Data.Type.Currency)
        {
            var have = ctx.Player.Currency(req._itemId)?._count ?? 0;
            ctx.Player.SetCurrency(req._itemId, have + req._itemCount);
            ack._itemMoneys.Add(ctx.Player.Currency(req._itemId)!);
        }
        else
        {
            var have = ctx.Player.Items().FirstOrDefault(i => i._designId == req._itemId)?._count ?? 0;
            ctx.Player.SetItem(req._itemId, have + req._itemCount);
            ack._items.Add(ctx.Player.Items().First(i => i._designId == req._itemId));
        }
        return ack;
    }

    /// <summary>The altar emptied (its functions and sacrifices), or one function set to a level its table has.</summary>
    private static AckParam TestAltarLevel(CallContext ctx)
    {
        var req = ctx.Req<TestAltarLevelReq>();
        if (req._isReset)
        {
            ctx.Player.DeleteAltar();
            var reset = ctx.Answer<TestAltarLevelAck>();
            reset._isReset = true;
            return reset;
        }
        var row = ctx.Tables.Get<DesignAltarFunction>()?.GetData(req._altarFunctionId);
        if (row == null || req._level < 0 || (req._level > 0 && row.GetAltarFunctionLevel(req._level) == null))
            return ctx.Answer<TestAltarLevelAck>(WWWData.STATE.STATE_ERROR);
        ctx.Player.SetAltar(row._id, req._level);
        var ack = ctx.Answer<TestAltarLevelAck>();
        ack._altarList.Add(ctx.Player.Altars().First(a => a._altarId == row._id));
        return ack;
    }

    /// <summary>
    /// A reset removes the stage rows of a world (0: of every world) and answers every stage left,
    /// which the client takes in place of its own; a clear marks the world's stages up to the one
    /// asked (0: all of them) and answers the world's rows.
    /// </summary>
    private static AckParam TestClearStage(CallContext ctx)
    {
        var req = ctx.Req<TestClearStageReq>();
        var stages = ctx.Tables.Get<DesignStage>();
        if (req._isReset)
        {
            if (req._worldId < 0) return ctx.Answer<TestClearStageAck>(WWWData.STATE.STATE_ERROR);
            if (req._worldId == 0) ctx.Player.DeleteStages();
            else ctx.Player.DeleteStages(req._worldId);
            var reset = ctx.Answer<TestClearStageAck>();
            reset._list.AddRange(ctx.Player.Stages());
            return reset;
        }
        var world = stages?.GetDataFromWorld(req._worldId);
        var last = stages?.GetLastStage(req._worldId) ?? 0;
        if (world is not { Count: > 0 } || req._stage < 0 || req._stage > last) return ctx.Answer<TestClearStageAck>(WWWData.STATE.STATE_ERROR);
        var upTo = req._stage == 0 ? last : req._stage;
        foreach (var s in world.Values.Where(s => s._stage <= upTo).OrderBy(s => s._stage)) ctx.Player.MarkStageCleared(req._worldId, s._stage);
        var ack = ctx.Answer<TestClearStageAck>();
        ack._list.AddRange(ctx.Player.Stages().Where(s => s._worldId == req._worldId));
        return ack;
    }

    /// <summary>Every currency of the table raised by the grant, or every one set to 0.</summary>
    private static AckParam TestGold(CallContext ctx)
    {
        var req = ctx.Req<TestGoldReq>();
        var ack = ctx.Answer<TestGoldAck>();
        var currencies = (ctx.Tables.Get<DesignItem>()?.DataList ?? []).Where(r => r._type == DesignItem.Data.Type.Currency).Select(r => r._id).Distinct();
        foreach (var id in currencies)
        {
            var have = ctx.Player.Currency(id)?._count ?? 0;
            ctx.Player.SetCurrency(id, req._isReset ? 0 : Math.Min(have + CurrencyGrant, long.MaxValue / 2));
            ack._itemMoneys.Add(ctx.Player.Currency(id)!);
        }
        return ack;
    }

    private static AckParam TestInvenMax(CallContext ctx)
    {
        ctx.Player.SetInventoryMax(InventoryMax, InventoryMax);
        return ctx.Answer<TestInvenMaxAck>();
    }

    /// <summary>The entries of a mission board (list id 0: all of the board) finished, their rewards not yet taken.</summary>
    private static AckParam TestMissionClear(CallContext ctx)
    {
        var req = ctx.Req<TestMissionClearReq>();
        if (MissionEntries(ctx, req._missionGroupId, req._missionListId) is not { } entries) return ctx.Answer<TestMissionClearAck>(WWWData.STATE.STATE_ERROR);
        var ack = ctx.Answer<TestMissionClearAck>();
        foreach (var row in entries)
        {
            var goal = Math.Max(1, row._criteriaData._value);
            var p = new MissionProgressData
            {
                _missionListId = row._id, _missionId = row._missionId, _curValue = goal, _maxValue = goal, _isReward = false, _progressTime = ctx.Now,
            };
            ctx.Player.SetMissionProgress(p);
            ack._missionDataList.Add(p);
        }
        return ack;
    }

    /// <summary>The progress of a mission board's entries (list id 0: all of the board) removed.</summary>
    private static AckParam TestMissionReset(CallContext ctx)
    {
        var req = ctx.Req<TestMissionResetReq>();
        if (MissionEntries(ctx, req._missionGroupId, req._missionListId) is not { } entries) return ctx.Answer<TestMissionResetAck>(WWWData.STATE.STATE_ERROR);
        foreach (var row in entries) ctx.Player.DeleteMissionProgress(row._id);
        return ctx.Answer<TestMissionResetAck>();
    }

    /// <summary>A board's entries, or the one named when it belongs to the board; null for a board or entry the tables do not have.</summary>
    private static List<DesignMissionList.Data>? MissionEntries(CallContext ctx, int missionId, int missionListId)
    {
        if (ctx.Tables.Get<DesignMission>()?.GetData(missionId) == null) return null;
        var entries = ctx.Tables.Get<DesignMissionList>()?.GetMissionListWithMissionId(missionId) ?? [];
        if (missionListId == 0) return entries;
        var one = entries.FirstOrDefault(e => e._id == missionListId);
        return one == null ? null : [one];
    }

    private static AckParam TestResetChar(CallContext ctx)
    {
        ctx.Player.DeleteCharacters();
        return ctx.Answer<TestResetCharAck>();
    }

    private static AckParam TestResetItem(CallContext ctx)
    {
        ctx.Player.DeleteItemsAndCurrencies();
        return ctx.Answer<TestResetItemAck>();
    }

    /// <summary>One mail of an item with its mailbox row's keeping time, or (item -1) the mailbox emptied.</summary>
    private static AckParam TestStorage(CallContext ctx)
    {
        var req = ctx.Req<TestStorageReq>();
        if (req._itemId == -1)
        {
            ctx.Player.DeleteMails();
            return ctx.Answer<TestStorageAck>();
        }
        var mailbox = ctx.Tables.Get<DesignMailbox>()?.GetData(req._mailId);
        if (ctx.Tables.Get<DesignItem>()?.FindData(req._itemId) == null || req._count is <= 0 or > MaxGrant || mailbox == null)
            return ctx.Answer<TestStorageAck>(WWWData.STATE.STATE_ERROR);
        var hours = (short)Math.Clamp(mailbox._time, 0, short.MaxValue);
        ctx.Player.AddMail(Storage.eType.NormalStorage, req._itemId, req._count, mailbox._id, ctx.Now, hours);
        return ctx.Answer<TestStorageAck>();
    }

    /// <summary>The team experience set, or added; only the account's experience changes.</summary>
    private static AckParam TestTeamLevelUp(CallContext ctx)
    {
        var req = ctx.Req<TestTeamLevelUpReq>();
        var exp = req._isAdd ? ctx.RequireAccount.Exp + req._exp : req._exp;
        if (req._exp < 0 || req._exp > MaxExp || exp > MaxExp) return ctx.Answer<TestTeamLevelUpAck>(WWWData.STATE.STATE_ERROR);
        ctx.Player.SetExp(exp);
        return ctx.Answer<TestTeamLevelUpAck>();
    }

    /// <summary>The client saves of the listed types removed.</summary>
    private static AckParam TestTutorial(CallContext ctx)
    {
        var req = ctx.Req<TestTutorialReq>();
        if (req._tutorial.Count > MaxTutorialTypes) return ctx.Answer<TestTutorialAck>(WWWData.STATE.STATE_ERROR);
        foreach (var type in req._tutorial.Distinct()) ctx.Player.DeleteClientSave(type);
        return ctx.Answer<TestTutorialAck>();
    }

    /// <summary>Every upgrade removed (design id -1), one removed (level 0), or one set to a level its table has.</summary>
    private static AckParam TestUpgrade(CallContext ctx)
    {
        var req = ctx.Req<TestUpgradeReq>();
        var data = req._data ?? new UpgradeData();
        if (data._designId == -1)
        {
            ctx.Player.DeleteUpgrades();
            return ctx.Answer<TestUpgradeAck>();
        }
        var row = ctx.Tables.Get<DesignUpgrade>()?.GetData(data._designId);
        if (row == null || data._level < 0 || (data._level > 0 && ctx.Tables.Get<DesignUpgradeLevel>()?.GetData(row._levelupType, data._level) == null))
            return ctx.Answer<TestUpgradeAck>(WWWData.STATE.STATE_ERROR);
        var ack = ctx.Answer<TestUpgradeAck>();
        if (data._level == 0) ctx.Player.DeleteUpgrade(row._id);
        else
        {
            ctx.Player.SetUpgrade(row._id, data._level);
            ack._data.Add(ctx.Player.Upgrades().First(u => u._designId == row._id));
        }
        return ack;
    }
}
