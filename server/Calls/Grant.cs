using Server.Store;

namespace Server.Calls;

/// <summary>
/// What one call gives and takes: currencies and piece items by design id with their totals after
/// the call, heroes (a duplicate comes back with a negative level and is exchanged for its items)
/// and skins. Counts are added in checked 64-bit arithmetic: an overflow fails the call whole.
/// </summary>
public sealed class Grant(CallContext ctx)
{
    /// <summary>The level a drawn hero the player owns already comes back with.</summary>
    public const int DuplicateLevel = -1;

    public readonly Dictionary<int, ItemMoney> Currencies = new();
    public readonly Dictionary<int, Item> Items = new();
    public readonly List<Character> Heroes = new();

    /// <summary>What duplicates were exchanged for, with their totals.</summary>
    public readonly Dictionary<int, ItemMoney> ExchangeCurrencies = new();
    public readonly Dictionary<int, Item> ExchangeItems = new();

    private PlayerStore Player => ctx.Player;

    private DesignItem.Data Row(int itemId) =>
        ctx.Tables.Get<DesignItem>()?.FindData(itemId) ?? throw new InvalidDataException($"item {itemId} has no design row");

    public bool IsCurrency(int itemId) => Row(itemId)._type == DesignItem.Data.Type.Currency;

    /// <summary>Adds a currency or a piece item.</summary>
    public void Add(int itemId, long count, bool exchange = false)
    {
        if (count < 0) throw new InvalidDataException($"a grant of {count} of item {itemId}");
        if (IsCurrency(itemId))
        {
            var total = checked((Player.Currency(itemId)?._count ?? 0) + count);
            Player.SetCurrency(itemId, total);
            var m = Player.Currency(itemId)!;
            Currencies[itemId] = m;
            if (exchange) ExchangeCurrencies[itemId] = m;
        }
        else
        {
            var total = checked(Player.ItemCount(itemId) + count);
            Player.SetItem(itemId, total);
            var item = Player.Items().First(i => i._designId == itemId);
            Items[itemId] = item;
            if (exchange) ExchangeItems[itemId] = item;
        }
    }

    /// <summary>Takes piece items; false, and nothing taken, when fewer are owned.</summary>
    public bool TakeItem(int itemId, long count)
    {
        var owned = Player.ItemCount(itemId);
        if (count < 0 || owned < count) return false;
        if (count == 0) return true;
        Player.SetItem(itemId, owned - count);
        Items[itemId] = Player.Items().First(i => i._designId == itemId);
        return true;
    }

    /// <summary>Spends a currency (the event member of a pair first); false, and nothing spent, when the purse is short.</summary>
    public bool Spend(int itemId, long amount)
    {
        if (!Wallet.Spend(Player, itemId, amount, out var changed)) return false;
        foreach (var m in changed) Currencies[m._designId] = m;
        return true;
    }

    /// <summary>
    /// A hero of a design: new when the player owns none of it, else (and for hero pieces) the hero
    /// shown with a negative level and its exchange items given instead, <paramref name="times"/> over.
    /// </summary>
    public Character AddHero(int designId, bool pieces = false, long times = 1)
    {
        var row = ctx.Tables.Get<DesignCharacter>()?.GetData(designId) ?? throw new InvalidDataException($"hero {designId} has no design row");
        if (!pieces && !Player.HasCharacter(designId))
        {
            var hero = new Character { _designId = designId, _grade = 1, _level = 1, _count = 1, _isNew = true };
            hero._idx = Player.AddCharacter(hero);
            Heroes.Add(hero);
            return hero;
        }
        foreach (var reward in row.GetRewardList()) Add(reward._itemId, checked(reward._count * times), exchange: true);
        var duplicate = new Character { _designId = designId, _level = DuplicateLevel, _count = 1 };
        Heroes.Add(duplicate);
        return duplicate;
    }

    public List<ItemMoney> CurrencyList => Currencies.Values.ToList();
    public List<Item> ItemList => Items.Values.ToList();
}
