/*
 * Shows a web page under a row of tabs, with the page address looked up per tab in the game
 * settings. InitPopup builds the window, measures the frame and then calls ChangeTab, which marks
 * the tab and passes its address to LoadURL. LoadURL tries the embedded view first and the
 * system's browser second. Both the close button and the view's own closing callback end in Close,
 * which does its work once.
 */
using Engine.Core;
using Engine.Platform;
using Engine.UI;

namespace Game.Client.Popups.Account;

/// <summary>
/// The web view popup with four link tabs (events, news, the community page, the guide), each the
/// address of a game setting. Nothing in the game opens it.
/// </summary>
public sealed class PopupWebViewStart : PopupBase
{
    public const string PopupName = "WebViewStart";
    public const int TabTextId = 58074;

    /// <summary>
    /// The names must match the tab objects under "Buttons/Grid", and the values are offsets from
    /// TabTextId: Guide takes text 58074 + 3 = 58077. Max only bounds the loops.
    /// </summary>
    public enum Tab { Event = 0, News = 1, Game8 = 2, Guide = 3, Max = 4 }

    public delegate void EndCall();

    public int _x, _y, _width, _height;
    public EndCall? _delegate;
    public SceneObject? _indicator;
    public Tab _tab;
    public SceneObject? _buttonRoot;

    private SceneObject? _body;
    private bool _closed;

    public static string LinkSetting(Tab tab) => tab switch
    {
        Tab.Event => "LINK_EVENT",
        Tab.News => "LINK_NOTICE",
        Tab.Game8 => "LINK_GAME8",
        Tab.Guide => "LINK_HELP",
        _ => "",
    };

    /// <summary>The address loaded last.</summary>
    public string Url { get; private set; } = "";

    public void InitPopup(Tab tab, EndCall? del)
    {
        _delegate = del;
        _body = PopupLayout.Build(this, PopupName, Message);
        _indicator = _body.Find("Indicator");
        _indicator?.SetActive(true);
        _indicator?.Find("Label")?.Get<UILabel>()?.SetPlainText(TableManager.String(PopupWebView.LoadingTextId));
        _buttonRoot = _body.Find("Buttons/Grid");
        for (var t = Tab.Event; t < Tab.Max; t++)
            foreach (var label in _buttonRoot?.Find(t.ToString())?.GetAllInChildren<UILabel>(true) ?? [])
                label.SetPlainText(TableManager.String(TabTextId + (int)t));
        // The community tab is hidden when its setting is empty, before Reposition lays out the
        // row.
        _buttonRoot?.Find(nameof(Tab.Game8))?.SetActive(TableManager.GameConfig(LinkSetting(Tab.Game8)).Length > 0);
        _buttonRoot?.Get<UIGrid>()?.Reposition();
        (_x, _y, _width, _height) = WebViewFrame.Of(Owner);
        // Comes last because LoadURL places the view with the rectangle measured just above.
        ChangeTab(tab);
    }

    public void ChangeTab(Tab tab)
    {
        _tab = tab;
        // A value outside the tabs gives an empty address; the looks are still updated, but no
        // page is loaded.
        var url = tab is >= Tab.Event and < Tab.Max ? TableManager.GameConfig(LinkSetting(tab)) : "";
        for (var t = Tab.Event; t < Tab.Max; t++)
        {
            var button = _buttonRoot?.Find(t.ToString());
            button?.Find("On")?.SetActive(t == tab);
            button?.Find("Off")?.SetActive(t != tab);
        }
        if (url.Length > 0) LoadURL(url);
    }

    public void LoadURL(string url)
    {
        Url = url;
        _indicator?.SetActive(true);
        if (EmbeddedWebView.Open(url, LoadComplete, CloseFromWebView))
        {
            EmbeddedWebView.WebViewRect(_x, _y, _width, _height);
            return;
        }
        if (UrlOpener.Open(url)) _indicator?.SetActive(false);
    }

    public void LoadComplete() => _indicator?.SetActive(false);

    public void CloseFromWebView(bool isError, string errorMsg)
    {
        // The closing is delayed by 0.1 seconds, so a press on "Close" may come first; the _closed
        // flag keeps the end callback from running twice.
        Invoke(nameof(Close), 0.1f);
        if (!isError) return;
        MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One,
            TableManager.String(PopupWebView.ErrorTextId) + (string.IsNullOrEmpty(errorMsg) ? "" : "\n" + errorMsg));
    }

    public void Close()
    {
        if (_closed) return;
        _closed = true;
        _delegate?.Invoke();
        EmbeddedWebView.Close();
        PopupManager.Instance.Close(Owner, PopupManager.PopupAnimation.None);
    }

    public override void Message(SceneObject button)
    {
        if (button.Name == "Close") { Close(); return; }
        // Only the "Off" look reacts, so pressing the current tab does not reload its page.
        if (button.Name == "Off" && button.Parent != null && Enum.TryParse<Tab>(button.Parent.Name, out var tab) && tab < Tab.Max)
            ChangeTab(tab);
    }

    /// <summary>
    /// Covers a popup destroyed without passing through Close.
    /// </summary>
    protected override void OnDestroy() => EmbeddedWebView.Close();
}
