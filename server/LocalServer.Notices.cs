/*
 * Writes the notice pages as HTML, afresh for each request. Both routes lead to WriteBoard, where
 * a null gid means the list and any other value one notice. The project key is checked before
 * either, and each branch only fills the body and sets the status; the shared page frame is put
 * around it at the end. The code only reads the notice data and changes nothing.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Server;

/// <summary>
/// The notice board the game's web view opens: a list page ("notice?ppk=KEY&amp;l=LOCALE") and one
/// page a notice ("notice/a/?ppk=KEY&amp;l=LOCALE&amp;gid=ID"), written from the board's data in
/// Korean for a Korean locale and in English otherwise. A wrong project key or an unknown notice
/// answers a page that says so; every text from the data is escaped.
/// </summary>
public sealed partial class LocalServer
{
    public const string NoticePath = "notice";
    public const string ProjectKeySetting = "PalmoraAnnouncer_ProjectPublicKey";

    private static readonly Dictionary<string, (string English, string Korean)> BoardTexts = new()
    {
        ["title"] = ("Notices", "공지사항"),
        ["empty"] = ("There are no notices at the moment.", "현재 공지사항이 없습니다."),
        ["missing"] = ("This notice does not exist.", "존재하지 않는 공지입니다."),
        ["key"] = ("This notice board does not belong to this game.", "이 게임의 공지사항이 아닙니다."),
        ["back"] = ("All notices", "전체 공지"),
    };

    /// <summary>
    /// A missing gid arrives as an empty string, not null, so "notice/a" without one looks for a
    /// notice with an empty id instead of showing the list.
    /// </summary>
    partial void MapNoticeRoutes(WebApplication app)
    {
        app.MapGet("/" + NoticePath, ctx => WriteBoard(ctx, null));
        // "notice/a" and "notice/a/" are one route: the address of a notice ends in the slash.
        app.MapGet("/" + NoticePath + "/a", ctx => WriteBoard(ctx, ctx.Request.Query["gid"].ToString()));
    }

    private Task WriteBoard(HttpContext ctx, string? gid)
    {
        // Only the start counts, in any case: "ko", "KO" and "ko-KR" give Korean, a missing locale
        // English.
        var korean = ctx.Request.Query["l"].ToString().StartsWith("ko", StringComparison.OrdinalIgnoreCase);
        string T(string key) => korean ? BoardTexts[key].Korean : BoardTexts[key].English;
        var body = new StringBuilder();
        var status = StatusCodes.Status200OK;
        var expectedKey = Tables.GameConfig(ProjectKeySetting);
        // The comparison is exact and case-sensitive. On a mismatch the page holds only the note,
        // with no notice and no link.
        if (!string.Equals(ctx.Request.Query["ppk"].ToString(), expectedKey, StringComparison.Ordinal))
        {
            status = StatusCodes.Status403Forbidden;
            body.Append("<p class=\"note\">").Append(Html(T("key"))).Append("</p>");
        }
        else if (gid == null)
        {
            var notices = Data.NoticeBoard;
            if (notices.Count == 0) body.Append("<p class=\"note\">").Append(Html(T("empty"))).Append("</p>");
            else
            {
                body.Append("<ul>");
                foreach (var n in notices)
                {
                    // Two escapings are needed: each value is URL-encoded for the query, then the
                    // whole link is HTML-encoded for the attribute. A gid "a&b" becomes
                    // "gid=a%26b", and the "&" before it "&amp;". The key goes along because the
                    // linked page checks it again, the locale to keep the language.
                    var link = string.Format(CultureInfo.InvariantCulture, "{0}/a/?ppk={1}&l={2}&gid={3}", NoticePath,
                        WebUtility.UrlEncode(expectedKey), WebUtility.UrlEncode(ctx.Request.Query["l"].ToString()), WebUtility.UrlEncode(n._gid));
                    body.Append("<li><a href=\"/").Append(Html(link)).Append("\"><span class=\"date\">").Append(Html(n._date))
                        .Append("</span> ").Append(Html(korean ? n._titleKorean : n._titleEnglish)).Append("</a></li>");
                }
                body.Append("</ul>");
            }
        }
        else
        {
            // The first match wins, so if two notices shared an id only the earlier one could be
            // opened.
            var n = Data.NoticeBoard.FirstOrDefault(x => x._gid == gid);
            if (n == null)
            {
                status = StatusCodes.Status404NotFound;
                body.Append("<p class=\"note\">").Append(Html(T("missing"))).Append("</p>");
            }
            else
            {
                // Titles and bodies are plain text: markup in the data shows up as written, and
                // line breaks collapse as usual in HTML.
                body.Append("<h2>").Append(Html(korean ? n._titleKorean : n._titleEnglish)).Append("</h2><p class=\"date\">")
                    .Append(Html(n._date)).Append("</p><p>").Append(Html(korean ? n._bodyKorean : n._bodyEnglish)).Append("</p>");
            }
            // Built for a missing notice as well, so the reader can still get back to the list.
            var list = string.Format(CultureInfo.InvariantCulture, "/{0}?ppk={1}&l={2}", NoticePath,
                WebUtility.UrlEncode(expectedKey), WebUtility.UrlEncode(ctx.Request.Query["l"].ToString()));
            body.Append("<p><a href=\"").Append(Html(list)).Append("\">").Append(Html(T("back"))).Append("</a></p>");
        }
        // The body goes in unescaped, because each text from the data was escaped when it was
        // appended.
        var page = "<!DOCTYPE html><html lang=\"" + (korean ? "ko" : "en") + "\"><head><meta charset=\"utf-8\"><title>" + Html(T("title"))
            + "</title><style>body{margin:0;padding:24px 32px;background:#F4F1E8;color:#1B2433;font:20px sans-serif}"
            + "h1{margin:0 0 16px;font-size:28px}ul{list-style:none;padding:0}li{padding:12px 0;border-bottom:1px solid #D8D2C2}"
            + "a{color:#1F5FA8;text-decoration:none}.date{color:#6B6F78;font-size:16px}.note{color:#6B6F78}</style></head><body><h1>"
            + Html(T("title")) + "</h1>" + body + "</body></html>";
        // Status and content type have to be set before the write, which starts the response.
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/html; charset=utf-8";
        return ctx.Response.WriteAsync(page);
    }

    /// <summary>
    /// Escapes quotes as well as angle brackets and ampersands, so the result can stand inside the
    /// quoted attributes built here and on the sign-in pages.
    /// </summary>
    private static string Html(string text) => WebUtility.HtmlEncode(text);
}
