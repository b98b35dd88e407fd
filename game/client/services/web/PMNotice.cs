using System.Globalization;
using Engine.Core;

namespace Game.Client.Services.Web;

/// <summary>
/// The notice board's list and notice pages, opened in the web view popup, and the support mail.
/// A board address without a scheme is a path on the game server the client talks to, so that the
/// local server's board opens wherever it listens.
/// </summary>
public static class PMNotice
{
    public const string UrlSetting = "PalmoraAnnouncer_Url";
    public const string KeySetting = "PalmoraAnnouncer_ProjectPublicKey";
    public const string HelpSetting = "HELP_URL";
    public const int MailSubjectTextId = 58051;
    public const int MailBodyTextId = 58052;

    /// <summary>The support address when the game settings name none; a build setting.</summary>
    public static string BuiltInSupportAddress { get; set; } = "support@palmora.example.com";

    /// <summary>The last address opened (tests and the log's silence about it).</summary>
    public static string LastShown { get; private set; } = "";

    private static string BoardUrl()
    {
        var url = TableManager.GameConfig(UrlSetting);
        return url.Contains("://", StringComparison.Ordinal) ? url : WebConnector.getConnectURL(null, url.TrimStart('/'));
    }

    /// <summary>The list page: "{board}?ppk={key}&amp;l={locale}".</summary>
    public static string ListAddress() =>
        string.Format(CultureInfo.InvariantCulture, "{0}?ppk={1}&l={2}", BoardUrl(), TableManager.GameConfig(KeySetting), Global.Instance._systemLocale);

    /// <summary>One notice: "{board}/a/?ppk={key}&amp;l={locale}&amp;gid={gid}".</summary>
    public static string NoticeAddress(string gid) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/?ppk={1}&l={2}&gid={3}", BoardUrl() + "/a", TableManager.GameConfig(KeySetting),
            Global.Instance._systemLocale, gid);

    public static void Show() => Open(ListAddress());

    public static void Show(string gid) => Open(NoticeAddress(gid));

    private static void Open(string url)
    {
        LastShown = url;
        var popup = PopupManager.Instance.Show<PopupWebView>(PopupManager.PopupAnimation.None, true);
        popup?.InitPopup(url, null);
    }

    /// <summary>The support mail: its address, subject 58051 and body 58052 with the user code, system, version and now.</summary>
    public static void ShowMailForm()
    {
        var (address, subject, body) = MailForm();
        Util.OpenEmail(address, subject, body);
    }

    public static (string Address, string Subject, string Body) MailForm()
    {
        var address = TableManager.GameConfig(HelpSetting);
        if (string.IsNullOrEmpty(address)) address = BuiltInSupportAddress;
        var body = string.Format(CultureInfo.InvariantCulture, TableManager.String(MailBodyTextId),
            Global.Instance._User?.GetUserCode() ?? "", Engine.Platform.DeviceInfo.OsDescription, Util.GetVersion(),
            Util.GetCurrentTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        return (address, TableManager.String(MailSubjectTextId), body);
    }
}
