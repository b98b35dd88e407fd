namespace Game.Rules.State;

/// <summary>
/// The time-limited offers of the account. This holds only the reload the connect answer asks
/// for; the offers' own code completes it.
/// </summary>
public sealed class InstantShopInventory
{
    public int InitCount { get; private set; }

    /// <summary>Reloads the account's offers from the local preferences.</summary>
    public void Init() => InitCount++;
}
