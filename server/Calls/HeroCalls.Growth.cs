using Server.Store;
using STATE = Game.Rules.Net.WWWResult.STATE;

namespace Server.Calls;

/// <summary>
/// The rules of raising heroes, skins and magic, taking collection and book rewards and storing
/// parties. A request's hero is read only as its index and as the state the client believes
/// (its level, grade or enchant level): a hero of another account or a stale state is refused
/// with 6, a cost the player cannot pay with 27, and nothing is charged before everything is checked.
/// </summary>
public static partial class HeroCalls
{
    /// <summary>Magic slots a hero has, positions 1 to 6.</summary>
    public const int MagicSlots = 6;

    private static void RegisterGrowth(CallRegistry r)
    {
        r.Add("UpLevelCharacter", UpLevelCharacter);
        r.Add("UpGradeCharacter", UpGradeCharacter);
        r.Add("UpEnchantCharacter", UpEnchantCharacter);
        r.Add("EquipItemCharacter", EquipItemCharacter);
        r.Add("ChangeSkin", ChangeSkin);
        r.Add("LevelUpSkin", LevelUpSkin);
        r.Add("AssignCharacterMagic", AssignCharacterMagic);
        r.Add("LockUnlockCharacterMagic", LockUnlockCharacterMagic);
        r.Add("RewardCollection", RewardCollection);
        r.Add("RewardBookCharacter", RewardBookCharacter);
        r.Add("SetParty", SetParty);
    }

    /// <summary>The counted deeds of a raise, as the client reports them (a per-hero value is the server's own row).</summary>
    private static void CountGrowth(CallContext ctx, HeroGrowthCriteria.Growth growth, Character hero)
    {
        foreach (var d in HeroGrowthCriteria.Deeds(growth, [hero], ctx.Tables))
            if (!d.IsFix) ctx.Player.CountDeed((int)d.Type, d.Value, d.Condition1, d.Condition2);
    }

    /// <summary>The account's hero the request names, when the client's view of it matches the row.</summary>
    private static Character? OwnedAsSeen(CallContext ctx, Character? seen, Func<Character, Character, bool> sameState)
    {
        if (seen == null || ctx.Player.Character(seen._idx) is not { } owned) return null;
        return sameState(owned, seen) ? owned : null;
    }

    private static AckParam UpLevelCharacter(CallContext ctx)
    {
        var req = ctx.Req<UpLevelCharacterReq>();
        var hero = OwnedAsSeen(ctx, req._char, (o, s) => o._level == s._level && o._grade == s._grade);
        if (hero == null) return ctx.Answer<UpLevelCharacterAck>(STATE.STATE_NOT_SYNC);
        var cost = GrowthPrice.HeroLevelUp(hero, ctx.Tables, EventCalls.RunningBuffGroups(ctx.Tables, ctx.Now), ctx.RequireAccount.ToUser(false), ctx.Now);
        if (cost == null) return ctx.Answer<UpLevelCharacterAck>(STATE.STATE_NOT_SYNC);
        var purse = new Purse(ctx.Player, ctx.Tables, ctx.Now);
        if (!purse.TryCharge(cost)) return ctx.Answer<UpLevelCharacterAck>(STATE.STATE_NOT_ENOUGH);
        hero._level++;
        ctx.Player.UpdateCharacter(hero);
        CountGrowth(ctx, HeroGrowthCriteria.Growth.Level, hero);
        var ack = ctx.Answer<UpLevelCharacterAck>();
        (ack._items, ack._itemMoneys, ack._chars) = (purse.Items, purse.Moneys, [hero]);
        return ack;
    }

    private static AckParam UpGradeCharacter(CallContext ctx)
    {
        var req = ctx.Req<UpGradeCharacterReq>();
        var hero = OwnedAsSeen(ctx, req._char, (o, s) => o._level == s._level && o._grade == s._grade);
        if (hero == null || GrowthPrice.HeroGradeUp(hero, ctx.Tables) is not { } cost) return ctx.Answer<UpGradeCharacterAck>(STATE.STATE_NOT_SYNC);
        var purse = new Purse(ctx.Player, ctx.Tables, ctx.Now);
        if (!purse.TryCharge(cost)) return ctx.Answer<UpGradeCharacterAck>(STATE.STATE_NOT_ENOUGH);
        hero._grade++;
        ctx.Player.UpdateCharacter(hero);
        CountGrowth(ctx, HeroGrowthCriteria.Growth.Grade, hero);
        var ack = ctx.Answer<UpGradeCharacterAck>();
        (ack._items, ack._itemMoneys, ack._chars) = (purse.Items, purse.Moneys, [hero]);
        return ack;
    }

    /// <summary>The next enchant level takes the items already equipped; the slots empty again for the level after.</summary>
    private static AckParam UpEnchantCharacter(CallContext ctx)
    {
        var req = ctx.Req<UpEnchantCharacterReq>();
        var hero = OwnedAsSeen(ctx, req._char, (o, s) => o._enchantLevel == s._enchantLevel);
        if (hero == null || !hero.IsEnchant(ctx.Tables)) return ctx.Answer<UpEnchantCharacterAck>(STATE.STATE_NOT_SYNC);
        hero._enchantLevel++;
        hero._equip = Enumerable.Repeat(false, DesignCharacterEnchant._equipSlot).ToList();
        ctx.Player.UpdateCharacter(hero);
        CountGrowth(ctx, HeroGrowthCriteria.Growth.Enchant, hero);
        var ack = ctx.Answer<UpEnchantCharacterAck>();
        ack._chars = [hero];
        return ack;
    }

    /// <summary>Slot n of the next enchant level takes one owned item of the id that level names for it.</summary>
    private static AckParam EquipItemCharacter(CallContext ctx)
    {
        var req = ctx.Req<EquipItemCharacterReq>();
        var hero = OwnedAsSeen(ctx, req._char, (o, s) => o._enchantLevel == s._enchantLevel);
        var next = hero?.GetDesignCharacterEnchantNext(ctx.Tables);
        var slot = req._equipSlot;
        if (hero == null || next == null || slot < 1 || slot > Math.Min(DesignCharacterEnchant._equipSlot, next._needItemType.Count)
            || hero.IsEquip(slot) || req._item == null || req._item._designId != next._needItemType[slot - 1])
            return ctx.Answer<EquipItemCharacterAck>(STATE.STATE_NOT_SYNC);
        var purse = new Purse(ctx.Player, ctx.Tables, ctx.Now);
        if (!purse.TryCharge(new Dictionary<int, long> { [next._needItemType[slot - 1]] = 1 }))
            return ctx.Answer<EquipItemCharacterAck>(STATE.STATE_NOT_ENOUGH);
        while (hero._equip.Count < DesignCharacterEnchant._equipSlot) hero._equip.Add(false);
        hero._equip[slot - 1] = true;
        ctx.Player.UpdateCharacter(hero);
        var ack = ctx.Answer<EquipItemCharacterAck>();
        (ack._chars, ack._items) = ([hero], purse.Items);
        return ack;
    }

    /// <summary>A hero wears only a skin of its own design that the account owns; skin 0 takes it off.</summary>
    private static AckParam ChangeSkin(CallContext ctx)
    {
        var req = ctx.Req<ChangeSkinReq>();
        if (ctx.Player.Character(req._charIdx) is not { } hero) return ctx.Answer<ChangeSkinAck>(STATE.STATE_NOT_SYNC);
        if (req._skinId != 0)
        {
            var row = ctx.Tables.Get<DesignSkin>()?.GetData(req._skinId);
            if (row == null || row._characterId != hero._designId || ctx.Player.Skins().All(s => s.designID != req._skinId))
                return ctx.Answer<ChangeSkinAck>(STATE.STATE_NO_SKINS);
        }
        hero._skinId = req._skinId;
        ctx.Player.UpdateCharacter(hero);
        var ack = ctx.Answer<ChangeSkinAck>();
        ack._char = hero;
        return ack;
    }

    private static AckParam LevelUpSkin(CallContext ctx)
    {
        var req = ctx.Req<LevelUpSkinReq>();
        if (ctx.Player.Skins().FirstOrDefault(s => s.designID == req.designSkinID) is not { } skin) return ctx.Answer<LevelUpSkinAck>(STATE.STATE_NO_SKINS);
        if (GrowthPrice.SkinLevelUp(skin.designID, skin.level, ctx.Tables) is not { } cost) return ctx.Answer<LevelUpSkinAck>(STATE.STATE_SKIN_ALREADY_MAX_LEVEL);
        var purse = new Purse(ctx.Player, ctx.Tables, ctx.Now);
        if (!purse.TryCharge(cost)) return ctx.Answer<LevelUpSkinAck>(STATE.STATE_NOT_ENOUGH);
        ctx.Player.SetSkin(skin.designID, skin.level + 1);
        var ack = ctx.Answer<LevelUpSkinAck>();
        (ack.newLevel, ack.remainingItems, ack.remainingItemMonies) = (skin.level + 1, purse.Items, purse.Moneys);
        return ack;
    }

    /// <summary>
    /// A re-roll: the price follows the number of locked slots; every unlocked slot of positions
    /// 1 to 6 gets a magic drawn by weight on the server's dice, and every hero of that design carries them.
    /// </summary>
    private static AckParam AssignCharacterMagic(CallContext ctx)
    {
        var req = ctx.Req<AssignCharacterMagicReq>();
        var heroes = ctx.Player.Characters().Where(c => c._designId == req.characterID).ToList();
        if (heroes.Count == 0) return ctx.Answer<AssignCharacterMagicAck>(STATE.STATE_NOT_SYNC);
        var slots = ctx.Player.CharacterMagics().Where(m => m.characterID == req.characterID).ToDictionary(m => (int)m.positionNo);
        var locked = slots.Values.Count(s => s.isLocked);
        if (locked >= MagicSlots) return ctx.Answer<AssignCharacterMagicAck>(STATE.STATE_ALL_CHARACTER_MAGICS_LOCKED);
        var magics = ctx.Tables.Get<DesignCharacterMagic>()?.DataList.ToList() ?? [];
        if (magics.Count == 0 || GrowthPrice.MagicDraw(req.characterID, locked, ctx.Tables) is not { } cost)
            return ctx.Answer<AssignCharacterMagicAck>(STATE.STATE_NO_CHARACTER_MAGICS);
        var purse = new Purse(ctx.Player, ctx.Tables, ctx.Now);
        if (!purse.TryCharge(cost)) return ctx.Answer<AssignCharacterMagicAck>(STATE.STATE_NOT_ENOUGH);

        var weights = magics.Select(m => m._seed).ToList();
        var assigned = new List<AssignCharacterMagicAck.CharacterMagic>();
        for (var p = 1; p <= MagicSlots; p++)
        {
            if (slots.TryGetValue(p, out var kept) && kept.isLocked) continue;
            var pick = ServerDice.Pick(ctx.Server.Dice, weights);
            var magic = magics[pick < 0 ? ctx.Server.Dice.Next(magics.Count) : pick]._id;
            ctx.Player.SetCharacterMagic(req.characterID, p, magic, false);
            assigned.Add(new AssignCharacterMagicAck.CharacterMagic { designID = magic, positionNo = (byte)p });
        }
        var ids = ctx.Player.CharacterMagics().Where(m => m.characterID == req.characterID).OrderBy(m => m.positionNo).Select(m => m.designID).ToList();
        foreach (var hero in heroes)
        {
            hero._magicList = ids;
            ctx.Player.UpdateCharacter(hero);
        }
        var ack = ctx.Answer<AssignCharacterMagicAck>();
        (ack.assignedCharacterMagics, ack.remainingItems, ack.remainingItemMonies) = (assigned, purse.Items, purse.Moneys);
        return ack;
    }

    private static AckParam LockUnlockCharacterMagic(CallContext ctx)
    {
        var req = ctx.Req<LockUnlockCharacterMagicReq>();
        if (req.positionNo is < 1 or > MagicSlots) return ctx.Answer<LockUnlockCharacterMagicAck>(STATE.STATE_WRONG_CHARACTER_MAGIC_POSITION_NO);
        var slot = ctx.Player.CharacterMagics().Where(m => m.characterID == req.characterID && m.positionNo == req.positionNo).ToList();
        if (slot.Count == 0) return ctx.Answer<LockUnlockCharacterMagicAck>(STATE.STATE_NO_CHARACTER_MAGICS);
        var locked = !slot[0].isLocked;
        ctx.Player.SetCharacterMagic(req.characterID, req.positionNo, slot[0].designID, locked);
        var ack = ctx.Answer<LockUnlockCharacterMagicAck>();
        ack.isLocked = locked;
        return ack;
    }

    /// <summary>A collection pays once, when every hero of it is owned at its needed grade.</summary>
    private static AckParam RewardCollection(CallContext ctx)
    {
        var req = ctx.Req<RewardCollectionReq>();
        var row = ctx.Tables.Get<DesignCollection>()?.GetData(req._collectionId);
        var heroes = new CharInven();
        foreach (var h in ctx.Player.Characters()) heroes.Add(h._idx, h);
        if (row == null || ctx.Player.Collections().Contains(row._id) || !new CollectionManager { Tables = ctx.Tables }.IsPossibleReward(row._id, heroes))
            return ctx.Answer<RewardCollectionAck>(STATE.STATE_NOT_SYNC);
        var purse = new Purse(ctx.Player, ctx.Tables, ctx.Now);
        var rewards = row.GetRewards();
        purse.Give(rewards);
        ctx.Player.AddCollection(row._id);
        var ack = ctx.Answer<RewardCollectionAck>();
        (ack._collectionId, ack._rewards, ack._items, ack._itemMoneys) = (row._id, rewards, purse.Items, purse.Moneys);
        return ack;
    }

    /// <summary>The book pays once per owned hero: its fame's bonus, in event cash.</summary>
    private static AckParam RewardBookCharacter(CallContext ctx)
    {
        var req = ctx.Req<RewardBookCharacterReq>();
        var design = ctx.Tables.Get<DesignCharacter>()?.GetData(req._characterId);
        var fame = design == null ? null : ctx.Tables.Get<DesignCharacterFame>()?.GetData(design._fame);
        if (fame == null || ctx.Player.Characters().All(c => c._designId != req._characterId) || ctx.Player.BookCharacters().Contains(req._characterId))
            return ctx.Answer<RewardBookCharacterAck>(STATE.STATE_NOT_SYNC);
        var purse = new Purse(ctx.Player, ctx.Tables, ctx.Now);
        purse.Give(DesignItem._eventCashId, fame._bookOpenBonus);
        ctx.Player.AddBookCharacter(req._characterId);
        var ack = ctx.Answer<RewardBookCharacterAck>();
        (ack._characterId, ack._items, ack._itemMoneys) = (req._characterId, purse.Items, purse.Moneys);
        return ack;
    }

    /// <summary>
    /// Parties of slots 0 to 7 (the account's first party is slot 0): each position empty or a
    /// hero of this account, no hero twice in one party, nobody beyond the tower's slot count.
    /// The current slot is stored with them.
    /// </summary>
    private static AckParam SetParty(CallContext ctx)
    {
        var req = ctx.Req<SetPartyReq>();
        var owned = ctx.Player.Characters().Select(c => c._idx).ToHashSet();
        var open = ctx.Player.Tower().GetDesignTower(ctx.Tables)?._slot ?? 0;
        static bool SlotOk(int slot) => slot >= 0 && slot < Party._maxPartySlot;
        var parties = req._partyList ?? [];
        if (!SlotOk(req._curSlot) || parties.Any(p => p == null) || parties.Select(p => p._slot).Distinct().Count() != parties.Count)
            return ctx.Answer<SetPartyAck>(STATE.STATE_NOT_SYNC);
        foreach (var party in parties)
        {
            var list = party._charIdxList ?? [];
            var heroes = list.Where(i => i != 0).ToList();
            if (!SlotOk(party._slot) || list.Count > Party._maxCharacterSlot || heroes.Any(i => !owned.Contains(i))
                || heroes.Distinct().Count() != heroes.Count || list.Skip(Math.Min(open, Party._useCharacterSlot)).Any(i => i != 0))
                return ctx.Answer<SetPartyAck>(STATE.STATE_NOT_SYNC);
        }
        foreach (var party in parties) ctx.Player.SetParty(party._slot, party._charIdxList ?? []);
        ctx.Player.SetPartySlot(req._curSlot);
        ctx.Player.CountDeed((int)DesignCriteria.Data.TYPE.Change_Party_Count, 1);
        var ack = ctx.Answer<SetPartyAck>();
        ack._partyList = ctx.Player.Parties();
        return ack;
    }
}
