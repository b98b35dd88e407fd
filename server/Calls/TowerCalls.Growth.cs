using Server.Store;
using STATE = Game.Rules.Net.WWWResult.STATE;

namespace Server.Calls;

/// <summary>
/// The rules of raising the tower and its parts, research upgrades, relics and the altar. Every
/// cost is the design row of the level being left (the row a tower view shows), checked whole
/// before anything is taken; a level the client names that is not the stored one is refused with 6.
/// </summary>
public static partial class TowerCalls
{
    private static void RegisterGrowth(CallRegistry r)
    {
        r.Add("LevelUpTower", LevelUpTower);
        r.Add("LevelUpTowerSkill", LevelUpTowerSkill);
        r.Add("LevelUpTowerSlot", LevelUpTowerSlot);
        r.Add("EquipTowerStone", EquipTowerStone);
        r.Add("UpgradeTowerStone", UpgradeTowerStone);
        r.Add("EnchantTowerModule", EnchantTowerModule);
        r.Add("UpUpgrade", UpUpgrade);
        r.Add("MakeRelic", MakeRelic);
        r.Add("AltarSacrifice", AltarSacrifice);
    }

    private static int TeamLevel(CallContext ctx) => ctx.RequireAccount.ToUser(false).GetTeamLevel(ctx.Tables)?._teamLevel ?? 0;

    /// <summary>
    /// The tower rises one level for its row's cost once the team level reaches the row's need;
    /// every tower skill the new level unlocks is made at level 1 in the same transaction.
    /// </summary>
    private static AckParam LevelUpTower(CallContext ctx)
    {
        var req = ctx.Req<LevelUpTowerReq>();
        var tower = ctx.Player.Tower();
        var row = tower.GetDesignTower(ctx.Tables);
        if (req._level != tower._level || row?.GetNextLevel() == null || TeamLevel(ctx) < row._needTeamLevel)
            return ctx.Answer<LevelUpTowerAck>(STATE.STATE_NOT_SYNC);
        var purse = new Purse(ctx.Player, ctx.Tables, ctx.Now);
        if (!purse.TryCharge(row._needItem)) return ctx.Answer<LevelUpTowerAck>(STATE.STATE_NOT_ENOUGH);
        tower._level++;
        ctx.Player.SetTower(tower._level);
        var owned = ctx.Player.TowerSkills().Select(s => s._type).ToHashSet();
        foreach (var skill in ctx.Tables.Get<DesignTowerSkill>()?.DataList ?? [])
            if (skill._needTowerLevel <= tower._level && owned.Add((int)skill._type)) ctx.Player.SetTowerSkill((int)skill._type, 1);
        var ack = ctx.Answer<LevelUpTowerAck>();
        (ack._tower, ack._items, ack._itemMoneys) = (tower, purse.Items, purse.Moneys);
        return ack;
    }

    private static AckParam LevelUpTowerSkill(CallContext ctx)
    {
        var req = ctx.Req<LevelUpTowerSkillReq>();
        var skill = ctx.Player.TowerSkills().FirstOrDefault(s => s._idx == req._idx && s._type == req._type);
        var row = skill == null ? null : ctx.Tables.Get<DesignTowerSkillLevel>()?.GetData((DesignTowerSkill.Data.SkillType)skill._type, skill._level);
        if (skill == null || req._level != skill._level || row?.GetDataNextLevel() == null || ctx.Player.Tower()._level < row._needTopLevel)
            return ctx.Answer<LevelUpTowerSkillAck>(STATE.STATE_NOT_SYNC);
        var purse = new Purse(ctx.Player, ctx.Tables, ctx.Now);
        if (!purse.TryCharge(row._needItem)) return ctx.Answer<LevelUpTowerSkillAck>(STATE.STATE_NOT_ENOUGH);
        ctx.Player.SetTowerSkill(skill._type, skill._level + 1);
        var ack = ctx.Answer<LevelUpTowerSkillAck>();
        (ack._towerSkill, ack._items, ack._itemMoneys) = (ctx.Player.TowerSkills().First(s => s._type == skill._type), purse.Items, purse.Moneys);
        return ack;
    }

    /// <summary>A slot open at the tower's level rises from its level (1 before its first raise).</summary>
    private static AckParam LevelUpTowerSlot(CallContext ctx)
    {
        var req = ctx.Req<LevelUpTowerSlotReq>();
        var open = ctx.Player.Tower().GetDesignTower(ctx.Tables)?._slot ?? 0;
        var design = ctx.Tables.Get<DesignTowerSlot>()?.GetData(req._slotId);
        var level = ctx.Player.TowerSlots().FirstOrDefault(s => s._slotId == req._slotId)?._level ?? 1;
        var row = design?.GetTowerSlotLevel(level);
        if (design == null || req._slotId > open || row?.GetNext() == null) return ctx.Answer<LevelUpTowerSlotAck>(STATE.STATE_NOT_SYNC);
        var purse = new Purse(ctx.Player, ctx.Tables, ctx.Now);
        if (!purse.TryCharge(row._needItem)) return ctx.Answer<LevelUpTowerSlotAck>(STATE.STATE_NOT_ENOUGH);
        ctx.Player.SetTowerSlot(req._slotId, level + 1);
        var ack = ctx.Answer<LevelUpTowerSlotAck>();
        (ack._towerSlot, ack._items, ack._itemMoneys) = (new TowerSlot { _slotId = req._slotId, _level = level + 1 }, purse.Items, purse.Moneys);
        return ack;
    }

    /// <summary>A stone of the slot's kind that the player holds goes in (it stays counted among the stones); item 0 takes it out.</summary>
    private static AckParam EquipTowerStone(CallContext ctx)
    {
        var req = ctx.Req<EquipTowerStoneReq>();
        if (req._itemId != 0)
        {
            if (ctx.Tables.Get<DesignTowerStone>()?.GetData(req._slotId, req._itemId) == null) return ctx.Answer<EquipTowerStoneAck>(STATE.STATE_NOT_SYNC);
            if (new Purse(ctx.Player, ctx.Tables, ctx.Now).Count(req._itemId) < 1) return ctx.Answer<EquipTowerStoneAck>(STATE.STATE_NOT_ENOUGH);
        }
        else if (ctx.Tables.Get<DesignTowerStone>()?.FindSlotList(req._slotId) == null) return ctx.Answer<EquipTowerStoneAck>(STATE.STATE_NOT_SYNC);
        ctx.Player.SetTowerStone(req._slotId, req._itemId);
        var ack = ctx.Answer<EquipTowerStoneAck>();
        ack._towerStone = new TowerStone { _slotId = req._slotId, _itemId = req._itemId };
        return ack;
    }

    /// <summary>
    /// Stone merging: for each listed stone item (each id once), as many merges as its count allows,
    /// each taking the row's needed count and giving one stone of the next grade of the same slot.
    /// A stone that sits in a tower slot is reserved: one of it is never merged away. The answer
    /// lists each stone item obtained once. Unknown or top-grade stones are refused (6); a list that
    /// merges nothing (too few stones) is refused as not enough (27).
    /// </summary>
    private static AckParam UpgradeTowerStone(CallContext ctx)
    {
        var req = ctx.Req<UpgradeTowerStoneReq>();
        var ids = (req._itemIdList ?? []).Distinct().ToList();
        var stones = ctx.Tables.Get<DesignTowerStone>();
        var rows = ids.Select(id => stones?.FindDataFromItemId(id)).ToList();
        if (ids.Count == 0 || rows.Any(r => r?.GetNext() == null)) return ctx.Answer<UpgradeTowerStoneAck>(STATE.STATE_NOT_SYNC);
        var equipped = ctx.Player.TowerStones().Select(s => s._itemId).Where(i => i != 0).ToHashSet();
        var purse = new Purse(ctx.Player, ctx.Tables, ctx.Now);
        var obtained = new List<int>();
        foreach (var row in rows)
        {
            var merges = StoneMerge.Merges(row, purse.Count(row!._itemId), equipped.Contains(row._itemId));
            if (merges <= 0) continue;
            purse.TryCharge(new Dictionary<int, long> { [row._itemId] = merges * row._needUpgradeCount });
            var next = row.GetNext()!;
            purse.Give(next._itemId, merges);
            obtained.Add(next._itemId);
        }
        if (obtained.Count == 0) return ctx.Answer<UpgradeTowerStoneAck>(STATE.STATE_NOT_ENOUGH);
        var ack = ctx.Answer<UpgradeTowerStoneAck>();
        (ack._upgradeItemIds, ack._items, ack._itemMoneys) = (obtained, purse.Items, purse.Moneys);
        return ack;
    }

    /// <summary>An enchantment is paid whether it takes or not; the server's dice decide at the row's success rate.</summary>
    private static AckParam EnchantTowerModule(CallContext ctx)
    {
        var req = ctx.Req<EnchantTowerModuleReq>();
        var design = ctx.Tables.Get<DesignTowerModule>()?.GetData(req._slotId);
        var level = ctx.Player.TowerModules().FirstOrDefault(m => m._slotId == req._slotId)?._enchantLevel ?? 0;
        var row = design?.GetTowerModuleEnchant(level);
        if (row?.GetNext() == null) return ctx.Answer<EnchantTowerModuleAck>(STATE.STATE_NOT_SYNC);
        var purse = new Purse(ctx.Player, ctx.Tables, ctx.Now);
        if (!purse.TryCharge(row._needItem)) return ctx.Answer<EnchantTowerModuleAck>(STATE.STATE_NOT_ENOUGH);
        var success = ServerDice.Chance(ctx.Server.Dice, row._successRate);
        if (success) level++;
        ctx.Player.SetTowerModule(req._slotId, level);
        var ack = ctx.Answer<EnchantTowerModuleAck>();
        (ack._isSuccess, ack._towerModule, ack._items, ack._itemMoneys) =
            (success, new TowerModule { _slotId = req._slotId, _enchantLevel = level }, purse.Items, purse.Moneys);
        return ack;
    }

    /// <summary>A research upgrade rises from its owned level (0 when new) once the team level reaches its need; hot time lowers the price.</summary>
    private static AckParam UpUpgrade(CallContext ctx)
    {
        var req = ctx.Req<UpUpgradeReq>();
        var wanted = req._data ?? new UpgradeData();
        var row = ctx.Tables.Get<DesignUpgrade>()?.GetData(wanted._designId);
        var level = ctx.Player.Upgrades().FirstOrDefault(u => u._designId == wanted._designId)?._level ?? 0;
        var user = ctx.RequireAccount.ToUser(false);
        var cost = row == null ? null : GrowthPrice.UpgradeLevelUp(row._id, level, ctx.Tables, EventCalls.RunningBuffGroups(ctx.Tables, ctx.Now), user, ctx.Now);
        if (cost == null || wanted._level != level || TeamLevel(ctx) < row!._needTeamLevel) return ctx.Answer<UpUpgradeAck>(STATE.STATE_NOT_SYNC);
        var purse = new Purse(ctx.Player, ctx.Tables, ctx.Now);
        if (!purse.TryCharge(cost)) return ctx.Answer<UpUpgradeAck>(STATE.STATE_NOT_ENOUGH);
        ctx.Player.SetUpgrade(row._id, level + 1);
        // The deeds the client counts up; the levels themselves the server reads from its rows.
        ctx.Player.CountDeed((int)DesignCriteria.Data.TYPE.Upgrade_LevelUp_Count, 1);
        foreach (var t in new[] { DesignCriteria.Data.TYPE.Upgrade_Lv_Type_1, DesignCriteria.Data.TYPE.Upgrade_Lv_Type_2, DesignCriteria.Data.TYPE.Upgrade_Lv_Type_3 })
            ctx.Player.CountDeed((int)t, 1, (int)row._type);
        var ack = ctx.Answer<UpUpgradeAck>();
        (ack._items, ack._itemMoneys, ack._data) = (purse.Items, purse.Moneys, [ctx.Player.Upgrades().First(u => u._designId == row._id)]);
        return ack;
    }

    private static AckParam MakeRelic(CallContext ctx)
    {
        var req = ctx.Req<MakeRelicReq>();
        var row = ctx.Tables.Get<DesignRelic>()?.GetData(req._relicId);
        if (row == null || ctx.Player.Relics().Any(r => r._relicId == row._id)) return ctx.Answer<MakeRelicAck>(STATE.STATE_NOT_SYNC);
        var purse = new Purse(ctx.Player, ctx.Tables, ctx.Now);
        if (!purse.TryCharge(row._needItem)) return ctx.Answer<MakeRelicAck>(STATE.STATE_NOT_ENOUGH);
        ctx.Player.AddRelic(row._id);
        var ack = ctx.Answer<MakeRelicAck>();
        (ack._relic, ack._items, ack._itemMoneys) = (new Relic { _relicId = row._id }, purse.Items, purse.Moneys);
        return ack;
    }

    /// <summary>
    /// A sacrifice pays the slot's current step and moves it on; sacrifice slot n raises altar
    /// function n by one level while that function has a next level.
    /// </summary>
    private static AckParam AltarSacrifice(CallContext ctx)
    {
        var req = ctx.Req<AltarSacrificeReq>();
        var step = ctx.Player.AltarSacrifices().FirstOrDefault(s => s._slot == req._slot)?._step ?? 0;
        var row = ctx.Tables.Get<DesignAltarSacrifice>()?.GetData(req._slot, step);
        if (row?.GetNext() == null) return ctx.Answer<AltarSacrificeAck>(STATE.STATE_NOT_SYNC);
        var purse = new Purse(ctx.Player, ctx.Tables, ctx.Now);
        if (!purse.TryCharge(row._needItem)) return ctx.Answer<AltarSacrificeAck>(STATE.STATE_NOT_ENOUGH);
        ctx.Player.SetAltarSacrifice(req._slot, step + 1);
        var altar = ctx.Player.Altars().FirstOrDefault(a => a._altarId == req._slot) ?? new Altar { _altarId = req._slot };
        if (ctx.Tables.Get<DesignAltarFunction>()?.GetData(req._slot) != null
            && ctx.Tables.Get<DesignAltarFunctionLevel>()?.GetData(req._slot, altar._level + 1) != null)
        {
            altar._level++;
            ctx.Player.SetAltar(altar._altarId, altar._level);
        }
        var ack = ctx.Answer<AltarSacrificeAck>();
        (ack._altar, ack._altarSacrifice, ack._items, ack._itemMoneys) =
            (altar, new AltarSacrifice { _slot = req._slot, _step = step + 1 }, purse.Items, purse.Moneys);
        return ack;
    }
}
