namespace Game.Rules.State;

/// <summary>
/// The menu contents that unlock with stage progress. This holds only the kinds the options store
/// keys its one-time flags by; the content-unlock component completes it.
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
}
