using Engine.Core;

namespace Game.Client.Services.Web;

/// <summary>
/// The notice board. This stand-in only says what it was asked to open; the web view and notice
/// board complete it.
/// </summary>
public static class PMNotice
{
    public static string LastShown { get; private set; } = "";

    /// <summary>The board's front page.</summary>
    public static void Show() => Record("");

    /// <summary>The page of one notice.</summary>
    public static void Show(string notice) => Record(notice);

    private static void Record(string notice)
    {
        LastShown = notice;
        EngineLog.Info(notice.Length == 0 ? "notice board: front page" : "notice board: a notice page");
    }
}
