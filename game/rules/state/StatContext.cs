namespace Game.Rules.State;

/// <summary>
/// A battle unit as the damage rule sees it: the hero record it was built from (none for towers
/// and other units), whether it is a tower, and whether it stands on the player's side.
/// </summary>
public interface IBattleUnit
{
    /// <summary>The hero record of a hero unit; null for any other unit.</summary>
    Character? Hero { get; }

    bool IsTower { get; }

    /// <summary>True for units of the player's side.</summary>
    bool IsUser { get; }
}

/// <summary>
/// Everything a hero's numbers depend on beyond the hero itself: the tables, the running battle's
/// rows or the account-wide rows, the owned skins and magic slots, the event buffs with the
/// account and the moment they are judged at. The client's state is the default
/// (<see cref="Client"/>); the server hands its own so that it computes a party's power with the
/// same code and no game-state root.
/// </summary>
public sealed class StatContext
{
    public TableSet Tables { get; init; } = TableSet.Default;

    /// <summary>The running battle's rows; when set they replace the hero's own and the account-wide rows.</summary>
    public IBattleBonusSource? Battle { get; init; }

    /// <summary>The account-wide bonus rows, asked for when a stat needs them; none when not given.</summary>
    public Func<List<ContentsFunctionData>>? AccountRows { get; init; }

    /// <summary>The owned skins and their levels; without them a worn skin counts at level 0.</summary>
    public SkinManager? Skins { get; init; }

    /// <summary>The magic slots; without them a hero keeps the magic ids it carries.</summary>
    public CharacterMagicManager? Magic { get; init; }

    /// <summary>The event buffs; without them no buff counts.</summary>
    public EventBuffManager? Buffs { get; init; }

    /// <summary>The account whose team level buff conditions test; the game-state root's when not given.</summary>
    public CUser? User { get; init; }

    /// <summary>The moment event buffs are judged at; the game clock when not given.</summary>
    public DateTime? Now { get; init; }

    /// <summary>The client's own state of this moment: its tables, battle, account-wide rows, skins, magic and event buffs.</summary>
    public static StatContext Client
    {
        get
        {
            var root = Global.Instance;
            return new StatContext
            {
                Tables = TableSet.Default,
                Battle = ContentsFunction.Battle,
                AccountRows = root.GetContentsFunctionList,
                Skins = root._skinManager,
                Magic = root._characterMagicManager,
                Buffs = EventBuffManager.instance,
                User = root._User,
            };
        }
    }

    /// <summary>This context with the rows of one running battle in force (none: the battle's rows are left out).</summary>
    public StatContext WithBattle(IBattleBonusSource? battle) => new()
    {
        Tables = Tables, Battle = battle, AccountRows = AccountRows, Skins = Skins, Magic = Magic, Buffs = Buffs, User = User, Now = Now,
    };

    /// <summary>The rows in force for a hero (or for no hero): the battle's, else the hero's own followed by the account-wide rows.</summary>
    public List<ContentsFunctionData> RowsFor(Character? hero)
    {
        if (Battle is { } battle) return new List<ContentsFunctionData>(battle.GetContentsFunction(hero));
        return OwnRows(hero);
    }

    /// <summary>
    /// The same rows for reading only: in a battle the battle's own list, which it keeps between
    /// lookups, so the stats asked many times a frame copy nothing.
    /// </summary>
    public IReadOnlyList<ContentsFunctionData> RowsToRead(Character? hero) =>
        Battle is { } battle ? battle.GetContentsFunction(hero) : OwnRows(hero);

    private List<ContentsFunctionData> OwnRows(Character? hero)
    {
        var list = new List<ContentsFunctionData>();
        if (hero != null) list.AddRange(hero.GetContentsFunctionList(this));
        if (AccountRows != null) list.AddRange(AccountRows());
        return list;
    }
}
