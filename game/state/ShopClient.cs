/// <summary>
/// What the shop and gacha rules ask of the client that shows them: a short message at the top
/// and whether the time-limited offer popup is the shop on screen. The client installs its own;
/// without one (the server, rule tests) messages go nowhere and no popup is open.
/// </summary>
public interface IShopClient
{
    /// <summary>Shows a game text briefly at the top of the screen.</summary>
    void ShowTopMessage(int textId);

    /// <summary>The time-limited offer popup is open and neither shop popup is.</summary>
    bool IsNowOnlyShopOpen { get; }
}

/// <summary>The client that the shop and gacha rules talk to.</summary>
public static class ShopClient
{
    private sealed class Nobody : IShopClient
    {
        public void ShowTopMessage(int textId) { }
        public bool IsNowOnlyShopOpen => false;
    }

    public static readonly IShopClient None = new Nobody();

    public static IShopClient Current { get; set; } = None;
}
