using Server.Store;

namespace Server.Calls;

/// <summary>
/// The account-wide bonus rows of a player as the server's own rows give them, joined in the
/// client's order: enchantments, upgrades, tower slots, stones and modules, relics, altar, collections.
/// </summary>
public static class AccountBonus
{
    public static List<ContentsFunctionData> Rows(PlayerStore player, TableSet tables)
    {
        var enchant = player.Characters().SelectMany(h => h.GetEnchantContentsFunctionList(tables));
        var upgrades = new List<ContentsFunctionData>();
        foreach (var owned in player.Upgrades())
            if (tables.Get<DesignUpgrade>()?.GetData(owned._designId) is { } row)
                upgrades.Add(new ContentsFunctionData
                {
                    _designId = row._contentsFunctionType, _condition = row._contentsFunctionCondition, _value = row.GetFunctionValue(owned._level),
                });
        var slots = player.TowerSlots().SelectMany(s => s.GetContentsFunction(tables));
        var stones = player.TowerStones().SelectMany(s => s.GetContentsFunction(tables));
        var modules = player.TowerModules().SelectMany(m => m.GetContentsFunction(tables));
        var relics = player.Relics().SelectMany(r => r.GetContentsFunction(tables));
        var altars = player.Altars().SelectMany(a => a.GetContentsFunction(tables));
        var collections = player.Collections().SelectMany(id => tables.Get<DesignCollection>()?.GetData(id)?._contentsFunctionData ?? []);
        return Global.JoinContentsFunction(enchant, upgrades, slots, stones, modules, relics, altars, collections);
    }

    /// <summary>A purse over the player's items whose action-point maximum counts the account's bonus rows.</summary>
    public static Purse Purse(CallContext ctx) => new(ctx.Player, ctx.Tables, ctx.Now, Rows(ctx.Player, ctx.Tables));
}
