/*
 * Wipes or overwrites parts of one account's saved state so that a tester can start again from a
 * known point. Each method sends fixed SQL through Exec, which binds $a to the store's AccountId
 * and runs on the caller's transaction, so the change lasts only if that transaction commits.
 */
namespace Server.Store;

/// <summary>The removals only the developer test calls make.</summary>
public sealed partial class PlayerStore
{
    /// <summary>
    /// Party rows hold hero indexes as joined text, which this statement leaves as it was.
    /// </summary>
    public void DeleteCharacters() => Exec("DELETE FROM hero WHERE account_id = $a");

    /// <summary>
    /// Afterwards ItemCount gives 0 and Currency gives null for any design id.
    /// </summary>
    public void DeleteItemsAndCurrencies()
    {
        Exec("DELETE FROM item WHERE account_id = $a");
        Exec("DELETE FROM currency WHERE account_id = $a");
    }

    public void DeleteAchievements() => Exec("DELETE FROM achievement WHERE account_id = $a");

    public void DeleteAltar()
    {
        Exec("DELETE FROM altar WHERE account_id = $a");
        Exec("DELETE FROM altar_sacrifice WHERE account_id = $a");
    }

    public void DeleteStages() => Exec("DELETE FROM stage WHERE account_id = $a");

    public void DeleteStages(int worldId) => Exec("DELETE FROM stage WHERE account_id = $a AND world_id = $w", ("$w", worldId));

    /// <summary>Marks a stage cleared once when it is not yet; a cleared one keeps its count.</summary>
    public void MarkStageCleared(int worldId, int stage) => Exec("""
        INSERT INTO stage (account_id, world_id, stage, play_count) VALUES ($a, $w, $s, 1)
        ON CONFLICT (account_id, world_id, stage) DO NOTHING
        """, ("$w", worldId), ("$s", stage));

    public void DeleteMissionProgress(int missionListId) =>
        Exec("DELETE FROM mission_progress WHERE account_id = $a AND mission_list_id = $l", ("$l", missionListId));

    public void DeleteMails() => Exec("DELETE FROM mail WHERE account_id = $a");

    public void DeleteClientSave(int type) => Exec("DELETE FROM client_save WHERE account_id = $a AND type = $t", ("$t", type));

    public void DeleteUpgrades() => Exec("DELETE FROM upgrade WHERE account_id = $a");

    public void DeleteUpgrade(int designId) => Exec("DELETE FROM upgrade WHERE account_id = $a AND design_id = $d", ("$d", designId));

    /// <summary>
    /// Replaces the total, where AddExp adds to it: with 50 stored, passing 20 leaves 20 here and
    /// 70 there.
    /// </summary>
    public void SetExp(long exp) => Exec("UPDATE account SET exp = $e WHERE id = $a", ("$e", exp));

    /// <summary>
    /// Both limits are written together, so pass the current value for one that should stay.
    /// </summary>
    public void SetInventoryMax(int items, int heroes) =>
        Exec("UPDATE account SET item_inven_max = $i, char_inven_max = $c WHERE id = $a", ("$i", items), ("$c", heroes));
}
