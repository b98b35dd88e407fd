/*
 * Shows one purchase offer and passes the player's choice to two callbacks, without selling or
 * closing anything by itself. Open creates the root, builds the widgets, and pushes a back key
 * handler. A press on a button only runs the caller's action, so the caller must call SetWaiting
 * once the order is under way and Close when it ends. The child names given in Build are also the
 * paths by which the text and button properties find their widgets.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Platform.Store;

/// <summary>
/// The store's own purchase dialog, drawn over the game on an interface root of its own: the
/// product, its price, "Buy" and "Cancel" over a backdrop that keeps touches from the game below.
/// The back key cancels it. While the back end answers, both buttons wait.
/// </summary>
public sealed class StorePurchaseDialog : Component
{
    public const string RootName = "StorePurchaseRoot";
    public const string PanelName = "StorePurchase";

    private Action? _buy;
    private Action? _cancel;
    private Func<bool>? _back;

    public string TitleText => Label("Title");
    public string ProductText => Label("Product");
    public string PriceText => Label("Price");
    public bool IsWaiting { get; private set; }

    /// <summary>
    /// A missing child or label gives an empty text, whereas the button properties below throw.
    /// </summary>
    private string Label(string name) => Owner.Find(PanelName + "/" + name)?.Get<UILabel>()?.Text ?? "";

    public UIButton BuyButton => Owner.Find(PanelName + "/Buy")!.Get<UIButton>()!;
    public UIButton CancelButton => Owner.Find(PanelName + "/Cancel")!.Get<UIButton>()!;

    public static StorePurchaseDialog Open(StoreDialogTexts texts, Action buy, Action cancel)
    {
        var root = UIRoot.Create(RootName);
        // The root outlives a scene change, so an order still waiting for its answer keeps its
        // dialog.
        SceneObject.KeepAcrossScenes(root.Owner);
        var dialog = root.Owner.Add<StorePurchaseDialog>();
        dialog._buy = buy;
        dialog._cancel = cancel;
        dialog.Build(texts);
        // Kept in a field because removal needs this same delegate. It returns true even while
        // waiting, when the press cancels nothing.
        dialog._back = () =>
        {
            if (!dialog.IsWaiting) dialog._cancel?.Invoke();
            return true;
        };
        PlatformBackKey.Push(dialog._back);
        return dialog;
    }

    private void Build(StoreDialogTexts texts)
    {
        var backdrop = new SceneObject("Backdrop", Owner);
        backdrop.Add<UIPanel>().Depth = 0;
        var dim = backdrop.Add<UITexture>();
        dim.Solid = true;
        dim.Color = new Color(0, 0, 0, 0.6f);
        dim.SetSize(UIRoot.DesignWidth * 2, UIRoot.DesignHeight * 2);
        backdrop.Add<BoxCollider>(); // touches outside the panel reach nothing of the game

        var panel = new SceneObject(PanelName, Owner);
        panel.Add<UIPanel>().Depth = 1;
        var body = panel.Add<UITexture>();
        body.Solid = true;
        body.Color = Color.FromHex("#2A3547");
        body.SetSize(560, 320);
        body.Depth = 1;
        panel.Add<BoxCollider>();
        var border = new SceneObject("Border", panel).Add<UITexture>();
        border.Solid = true;
        border.Color = Color.FromHex("#3E4C63");
        // Two units larger than the 560 by 320 body and one depth below it, so a rim of one unit
        // shows on each side.
        border.SetSize(562, 322);
        border.Depth = 0;

        AddLabel(panel, "Title", texts.Title, 28, new Vector2(0, 112), "#AEB6C4");
        AddLabel(panel, "Product", texts.Product, 28, new Vector2(0, 48), "#F2F4F8");
        AddLabel(panel, "Price", texts.Price, 36, new Vector2(0, -16), "#F2C94C");
        // The lambdas read the fields at press time, so a press after Close has cleared them does
        // nothing. At 240 wide and centred on -136 and 136, the buttons leave a gap of 32.
        AddButton(panel, "Cancel", texts.Cancel, new Vector2(-136, -104), "#4A5A75", "#F2F4F8", () => _cancel?.Invoke());
        AddButton(panel, "Buy", texts.Buy, new Vector2(136, -104), "#E8A33D", "#1B2433", () => _buy?.Invoke());
    }

    private static void AddLabel(SceneObject parent, string name, string text, int size, Vector2 at, string color)
    {
        var o = new SceneObject(name, parent) { LocalPosition = new Vector3(at, 0) };
        var label = o.Add<UILabel>();
        label.SetPlainText(text);
        label.FontSize = size;
        label.SetSize(512, size + 16);
        label.Color = Color.FromHex(color);
        label.Depth = 2;
    }

    private static void AddButton(SceneObject parent, string name, string text, Vector2 at, string face, string ink, Action press)
    {
        var o = new SceneObject(name, parent) { LocalPosition = new Vector3(at, 0) };
        var bg = o.Add<UITexture>();
        bg.Solid = true;
        bg.Color = Color.FromHex(face);
        bg.SetSize(240, 64);
        bg.Depth = 2;
        o.Add<BoxCollider>();
        o.Add<UIButton>().SetOnClick(_ => press());
        AddLabel(o, "Label", text, 22, Vector2.Zero, ink);
        // AddLabel made it 512 wide at depth 2, the face's own depth; this fits it inside the 240
        // by 64 face and lifts it above.
        o.Find("Label")!.Get<UILabel>()!.SetSize(224, 40);
        o.Find("Label")!.Get<UILabel>()!.Depth = 3;
    }

    /// <summary>The purchase is with the back end: no second press, no cancel until it answers.</summary>
    public void SetWaiting()
    {
        // The flag stops the back key, which disabling the buttons does not reach. Nothing resets
        // it: waiting ends with Close.
        IsWaiting = true;
        BuyButton.IsEnabled = false;
        CancelButton.IsEnabled = false;
    }

    public void Close()
    {
        if (_back != null) PlatformBackKey.Remove(_back);
        // Cleared so that OnDestroy or a second Close does not remove the handler again.
        _back = null;
        _buy = _cancel = null;
        if (IsAttached && !Owner.IsDestroying) SceneObject.Destroy(Owner);
    }

    protected override void OnDestroy()
    {
        // Covers a root destroyed without Close, whose handler would otherwise stay pushed.
        if (_back != null) PlatformBackKey.Remove(_back);
    }
}
