namespace Server.Store;

/// <summary>The writes of the calls that raise heroes, the tower and its parts, and play stages.</summary>
public sealed partial class PlayerStore
{
    // ----- heroes

    /// <summary>One hero of this account by its index, or null when the account has no such hero.</summary>
    public Character? Character(long idx) => idx <= 0 ? null : Characters().FirstOrDefault(c => c._idx == idx);

    /// <summary>Writes a hero's growth (level, grade, enchantment, equipment, skin, magic) back to its row.</summary>
    public void UpdateCharacter(Character c) => Exec("""
        UPDATE hero SET level = $l, grade = $g, enchant_level = $e, equip = $q, skin_id = $s, magic_list = $m
        WHERE account_id = $a AND idx = $i
        """, ("$i", c._idx), ("$l", c._level), ("$g", c._grade), ("$e", c._enchantLevel), ("$q", Join(c._equip, b => b ? "1" : "0")),
        ("$s", c._skinId), ("$m", Join(c._magicList, i => i.ToString(Inv))));

    public void SetSkin(int designId, int level) => Exec("""
        INSERT INTO skin (account_id, design_id, level) VALUES ($a, $d, $l)
        ON CONFLICT (account_id, design_id) DO UPDATE SET level = excluded.level
        """, ("$d", designId), ("$l", level));

    public void SetCharacterMagic(int heroDesignId, int position, int magicId, bool locked) => Exec("""
        INSERT INTO hero_magic (account_id, hero_design_id, position_no, design_id, is_locked) VALUES ($a, $h, $p, $d, $k)
        ON CONFLICT (account_id, hero_design_id, position_no) DO UPDATE SET design_id = excluded.design_id, is_locked = excluded.is_locked
        """, ("$h", heroDesignId), ("$p", position), ("$d", magicId), ("$k", locked ? 1 : 0));

    public void AddCollection(int id) =>
        Exec("INSERT INTO collection (account_id, collection_id) VALUES ($a, $c) ON CONFLICT DO NOTHING", ("$c", id));

    public void AddBookCharacter(int designId) =>
        Exec("INSERT INTO hero_book (account_id, design_id) VALUES ($a, $d) ON CONFLICT DO NOTHING", ("$d", designId));

    public void SetPartySlot(int slot) => Exec("UPDATE account SET party_slot = $s WHERE id = $a", ("$s", slot));

    public void AddExp(long exp) => Exec("UPDATE account SET exp = exp + $e WHERE id = $a", ("$e", exp));

    // ----- tower parts, upgrades, relics, altar

    public void SetTowerStone(int slotId, int itemId) => Exec("""
        INSERT INTO tower_stone (account_id, slot_id, item_id) VALUES ($a, $s, $i)
        ON CONFLICT (account_id, slot_id) DO UPDATE SET item_id = excluded.item_id
        """, ("$s", slotId), ("$i", itemId));

    public void SetTowerModule(int slotId, int enchantLevel) => Exec("""
        INSERT INTO tower_module (account_id, slot_id, enchant_level) VALUES ($a, $s, $l)
        ON CONFLICT (account_id, slot_id) DO UPDATE SET enchant_level = excluded.enchant_level
        """, ("$s", slotId), ("$l", enchantLevel));

    public void SetUpgrade(int designId, int level) => Exec("""
        INSERT INTO upgrade (account_id, design_id, level) VALUES ($a, $d, $l)
        ON CONFLICT (account_id, design_id) DO UPDATE SET level = excluded.level
        """, ("$d", designId), ("$l", level));

    public void AddRelic(int relicId) => Exec("INSERT INTO relic (account_id, relic_id) VALUES ($a, $r) ON CONFLICT DO NOTHING", ("$r", relicId));

    public void SetAltar(int altarId, int level) => Exec("""
        INSERT INTO altar (account_id, altar_id, level) VALUES ($a, $i, $l)
        ON CONFLICT (account_id, altar_id) DO UPDATE SET level = excluded.level
        """, ("$i", altarId), ("$l", level));

    public void SetAltarSacrifice(int slot, int step) => Exec("""
        INSERT INTO altar_sacrifice (account_id, slot, step) VALUES ($a, $s, $t)
        ON CONFLICT (account_id, slot) DO UPDATE SET step = excluded.step
        """, ("$s", slot), ("$t", step));

    // ----- stages and battles

    /// <summary>Records one more clear of a stage (the first clear makes its row); the stored record after it.</summary>
    public Stage ClearStage(int worldId, int stage)
    {
        var first = Exec("""
            INSERT INTO stage (account_id, world_id, stage, play_count) VALUES ($a, $w, $s, 1)
            ON CONFLICT (account_id, world_id, stage) DO NOTHING
            """, ("$w", worldId), ("$s", stage)) > 0;
        if (first) WorldStats.FirstClear(_db, _tx, AccountId, worldId, stage);
        else Exec("UPDATE stage SET play_count = play_count + 1 WHERE account_id = $a AND world_id = $w AND stage = $s", ("$w", worldId), ("$s", stage));
        return Stages().First(s => s._worldId == worldId && s._stage == stage);
    }

    /// <summary>Opens a battle of a stage at <paramref name="now"/>, replacing one left open.</summary>
    public void OpenBattle(DateTime now, int worldId, int stage) => Exec("""
        INSERT INTO battle_session (account_id, opened_at, world_id, stage) VALUES ($a, $t, $w, $s)
        ON CONFLICT (account_id) DO UPDATE SET opened_at = excluded.opened_at, world_id = excluded.world_id, stage = excluded.stage
        """, ("$t", Stamp(now)), ("$w", worldId), ("$s", stage));

    /// <summary>When the open battle started and its stage; null when none is open.</summary>
    public (DateTime at, int worldId, int stage)? OpenBattle() =>
        Rows("SELECT opened_at, world_id, stage FROM battle_session WHERE account_id = $a",
            r => ((DateTime at, int worldId, int stage)?)(Date(r, 0), r.GetInt32(1), r.GetInt32(2))).FirstOrDefault();

    public void CloseBattle() => Exec("DELETE FROM battle_session WHERE account_id = $a");
}
