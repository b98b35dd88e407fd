namespace Game.Rules.State;

/// <summary>
/// The menu contents that unlock with stage progress. This holds the kinds the options store keys
/// its one-time flags by and whether a menu is open; the content-unlock component completes it.
/// </summary>
public sealed class OpenContent
{
    public enum Type
    {
        openMenu_Tower = 0,
        openMenu_Upgrade = 1,
        openMenu_Gatcha = 2,
        openMenu_Event = 3,
        openMenu_PopupShop = 4,
        openMenu_ChangeWorld = 5,
        openMenu_Achievement = 6,
        openMenu_Relic = 7,
        openMenu_Altar = 8,
        openMenu_Collection = 9,
        max = 10,
    }

    /// <summary>
    /// Whether a menu is open: its setting ("stage,text id,icon name" under the kind's name) names a
    /// world-1 stage that is cleared, or names none (0 or less); a menu without a readable setting
    /// is always open.
    /// </summary>
    public static bool IsOpen(Type type, TableSet? tables = null)
    {
        var fields = (tables ?? TableSet.Default).GameConfig(type.ToString()).Split(',', StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length != 3 || !int.TryParse(fields[0].Trim(), out var stage) || stage <= 0) return true;
        return StageManager.Instance.IsClear(1, stage);
    }
}
