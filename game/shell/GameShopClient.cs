/// <summary>The client's side of the shop and gacha rules: top messages and the shop popups on screen.</summary>
public sealed class GameShopClient : IShopClient
{
    public static readonly GameShopClient Instance = new();

    /// <summary>Makes the shop and gacha rules talk to this client.</summary>
    public static void Install() => ShopClient.Current = Instance;

    public void ShowTopMessage(int textId) => InstanceMsg.Instance.AddMsg(textId, InstanceMsg.Position.Top, 1f);

    // Popups are open under their class name without "Popup"; the offer popup and the two shop
    // popups have no classes yet, so they are asked for by those names.
    public bool IsNowOnlyShopOpen
    {
        get
        {
            var open = PopupManager.Instance.OpenNames;
            return open.Contains("ShopNowOnly") && !open.Contains("Shop") && !open.Contains("ShopPopup");
        }
    }
}
