/*
 * Signs a player in through the browser and gives the game an identity token for the chosen
 * account name. Authorize checks the request, then shows the form, reports a cancel or redirects
 * with a code; Token later exchanges that code. Nothing about a pending sign-in is kept between
 * the two: the challenge, redirect, subject and name travel inside the signed code, so any
 * instance with the same store key and client id can finish the exchange. Only the use of a code
 * is stored, through TakeTokenOnce.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Server;

/// <summary>
/// The sign-in provider beside the game server, as native applications sign in: the authorization
/// code flow with PKCE and a loopback redirect. The sign-in page ("oauth/authorize") takes an
/// account name and sends the browser back to the game's loopback address with a one-use code; the
/// game exchanges it ("oauth/token") with its code verifier for a signed identity token, whose
/// subject is the account's stable cloud user id.
/// </summary>
public sealed partial class LocalServer
{
    public const string AuthorizePath = "oauth/authorize";
    public const string TokenPath = "oauth/token";
    /// <summary>
    /// Counted after trimming. The form's maxlength and the "empty" texts spell out the same 32, so
    /// change them together.
    /// </summary>
    private const int MaxAccountName = 32;

    private static readonly Dictionary<string, (string English, string Korean)> SignInTexts = new()
    {
        ["title"] = ("Sign in", "로그인"),
        ["lead"] = ("Sign in to link your game to an account.", "계정을 연결하려면 로그인하세요."),
        ["name"] = ("Account name", "계정 이름"),
        ["allow"] = ("Sign in", "로그인"),
        ["deny"] = ("Cancel", "취소"),
        ["bad"] = ("The sign-in request is not valid.", "잘못된 로그인 요청입니다."),
        ["empty"] = ("Enter an account name of 1 to 32 characters.", "1~32자의 계정 이름을 입력하세요."),
    };

    /// <summary>
    /// GET passes post: false, so a link that carries an account name only prefills the field; a
    /// code is issued only for a submitted form. A repeated parameter is joined with commas: two
    /// client_id values "a" become "a,a" and fail the comparison.
    /// </summary>
    partial void MapIdentityRoutes(WebApplication app)
    {
        app.MapGet("/" + AuthorizePath, ctx => Authorize(ctx, ctx.Request.Query.ToDictionary(q => q.Key, q => q.Value.ToString()), post: false));
        app.MapPost("/" + AuthorizePath, async ctx =>
        {
            // ReadFormAsync throws on a body that is not a form, so the content type is checked
            // first.
            if (!ctx.Request.HasFormContentType) { await Refuse(ctx, StatusCodes.Status400BadRequest, "a form is expected").ConfigureAwait(false); return; }
            var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted).ConfigureAwait(false);
            await Authorize(ctx, form.ToDictionary(f => f.Key, f => f.Value.ToString()), post: true).ConfigureAwait(false);
        });
        app.MapPost("/" + TokenPath, Token);
    }

    /// <summary>Only this machine's loopback addresses over plain http take a code back.</summary>
    public static bool IsLoopbackRedirect(string? uri) =>
        Uri.TryCreate(uri, UriKind.Absolute, out var u) && u.Scheme == "http" && u.IsLoopback && u.Port > 0
        && string.IsNullOrEmpty(u.Query) && string.IsNullOrEmpty(u.Fragment) && string.IsNullOrEmpty(u.UserInfo);

    /// <summary>
    /// A SHA-256 hash has 256 bits and base64url carries 6 a character, which makes 43 characters
    /// without padding.
    /// </summary>
    private static bool IsChallenge(string? c) =>
        c is { Length: 43 } && c.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_');

    /// <summary>
    /// The posted form runs through the same checks as the first request, because its hidden fields
    /// come back from the browser and may have changed.
    /// </summary>
    private async Task Authorize(HttpContext ctx, Dictionary<string, string> q, bool post)
    {
        var korean = q.GetValueOrDefault("ui_locales", "").StartsWith("ko", StringComparison.OrdinalIgnoreCase);
        string T(string key) => korean ? SignInTexts[key].Korean : SignInTexts[key].English;
        var redirect = q.GetValueOrDefault("redirect_uri", "");
        var state = q.GetValueOrDefault("state", "");
        var challenge = q.GetValueOrDefault("code_challenge", "");
        // A request that is not the game's own never sends the browser anywhere.
        if (q.GetValueOrDefault("response_type") != "code" || q.GetValueOrDefault("client_id") != Settings.OAuthClientId
            || !IsLoopbackRedirect(redirect) || q.GetValueOrDefault("code_challenge_method") != "S256" || !IsChallenge(challenge)
            || state.Length is 0 or > 200)
        {
            await Page(ctx, StatusCodes.Status400BadRequest, korean, T("title"), "<p class=\"note\">" + Html(T("bad")) + "</p>").ConfigureAwait(false);
            return;
        }
        var name = q.GetValueOrDefault("account", "").Trim();
        // Cancel is handled before the name is looked at, so it works with an empty field.
        if (post && q.GetValueOrDefault("action") == "deny")
        {
            // The redirect was checked to have no query, so "?" can start one here. The state goes
            // back escaped, for the game to match the answer to its request.
            ctx.Response.Redirect(redirect + "?error=access_denied&state=" + Uri.EscapeDataString(state));
            return;
        }
        // A name that is empty, too long or holds control characters falls through to the form
        // again, with the "empty" note.
        if (post && name.Length is >= 1 and <= MaxAccountName && !name.Any(char.IsControl))
        {
            // Subject ignores case, so "Ann" and "ANN" are one user, while the code keeps the name
            // as it was typed, trimmed.
            var subject = IdentityTokens.Subject(StoreKey, name);
            var code = IdentityTokens.Code(StoreKey, Settings.OAuthClientId, subject, name, challenge, redirect, Clock());
            ctx.Response.Redirect(redirect + "?code=" + Uri.EscapeDataString(code) + "&state=" + Uri.EscapeDataString(state));
            return;
        }
        // The form must carry each request parameter the checks above read: without "state", for
        // example, every submitted form would end on the 400 page. Losing "ui_locales" would turn
        // a Korean page English.
        var hidden = new StringBuilder();
        foreach (var key in new[] { "response_type", "client_id", "redirect_uri", "code_challenge", "code_challenge_method", "state", "ui_locales" })
            hidden.Append("<input type=\"hidden\" name=\"").Append(key).Append("\" value=\"").Append(Html(q.GetValueOrDefault(key, ""))).Append("\">");
        // A post that gets this far had its name refused, since the other outcomes have returned;
        // that is why post alone decides on the note.
        var body = "<p>" + Html(T("lead")) + "</p>" + (post ? "<p class=\"note\">" + Html(T("empty")) + "</p>" : "")
            + "<form method=\"post\" action=\"/" + AuthorizePath + "\">" + hidden
            + "<label>" + Html(T("name")) + "<br><input id=\"account\" name=\"account\" maxlength=\"32\" autofocus value=\"" + Html(name) + "\"></label>"
            + "<p><button id=\"allow\" name=\"action\" value=\"allow\">" + Html(T("allow")) + "</button> "
            + "<button id=\"deny\" name=\"action\" value=\"deny\">" + Html(T("deny")) + "</button></p></form>";
        await Page(ctx, StatusCodes.Status200OK, korean, T("title"), body).ConfigureAwait(false);
    }

    /// <summary>
    /// Escapes the title but inserts the body as it is, so callers must escape the texts they put
    /// into it.
    /// </summary>
    private static Task Page(HttpContext ctx, int status, bool korean, string title, string body)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/html; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        return ctx.Response.WriteAsync("<!DOCTYPE html><html lang=\"" + (korean ? "ko" : "en") + "\"><head><meta charset=\"utf-8\"><title>"
            + Html(title) + "</title><style>body{margin:0;padding:24px 32px;background:#F4F1E8;color:#1B2433;font:20px sans-serif}"
            + "input{font:22px sans-serif;padding:8px;width:420px;margin-top:8px}button{font:20px sans-serif;padding:10px 28px;margin-right:12px}"
            + ".note{color:#A33}</style></head><body><h1>" + Html(title) + "</h1>" + body + "</body></html>");
    }

    private async Task Token(HttpContext ctx)
    {
        if (!ctx.Request.HasFormContentType) { await TokenError(ctx, "invalid_request").ConfigureAwait(false); return; }
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted).ConfigureAwait(false);
        // Read once, so that the code's expiry, the record of its use and the new token's lifetime
        // rest on the same moment.
        var now = Clock();
        // A missing field compares as unequal, so it is refused here too. A wrong grant type also
        // answers "invalid_client".
        if (form["grant_type"] != "authorization_code" || form["client_id"] != Settings.OAuthClientId)
        {
            await TokenError(ctx, "invalid_client").ConfigureAwait(false);
            return;
        }
        // Gives null for an expired code and also for an identity token, whose "typ" is not
        // "code", so one kind cannot stand in for the other.
        var code = IdentityTokens.Read(StoreKey, Settings.OAuthClientId, form["code"], code: true, now, out _);
        // The order matters: TakeTokenOnce comes last, and || stops at the first failure, so a
        // wrong redirect or verifier does not spend the code. The redirect must equal, character
        // for character, the one the code was issued for.
        if (code == null || !code.TryGetPayloadValue<string>("ru", out var redirect) || redirect != form["redirect_uri"]
            || !code.TryGetPayloadValue<string>("cc", out var challenge) || !IdentityTokens.VerifierMatches(form["code_verifier"].ToString(), challenge)
            || !TakeTokenOnce("code:" + code.Id, now))
        {
            await TokenError(ctx, "invalid_grant").ConfigureAwait(false);
            return;
        }
        code.TryGetPayloadValue<string>("name", out var name);
        var idToken = IdentityTokens.IdToken(StoreKey, Settings.OAuthClientId, code.Subject, name ?? "", now);
        ctx.Response.ContentType = "application/json";
        ctx.Response.Headers.CacheControl = "no-store";
        // With a TokenLife of ten minutes "expires_in" is 600. "user_id" repeats the token's
        // subject, so the game can read it without decoding the token.
        await ctx.Response.WriteAsync(JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["id_token"] = idToken,
            ["token_type"] = "Bearer",
            ["expires_in"] = (int)IdentityTokens.TokenLife.TotalSeconds,
            ["user_id"] = code.Subject,
        })).ConfigureAwait(false);
    }

    /// <summary>
    /// The error goes into the JSON unescaped, so pass only plain constant words.
    /// </summary>
    private static Task TokenError(HttpContext ctx, string error)
    {
        ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
        ctx.Response.ContentType = "application/json";
        return ctx.Response.WriteAsync("{\"error\":\"" + error + "\"}");
    }

    /// <summary>
    /// True for the first caller with this id, false for later ones. It blocks the request's thread
    /// until the store has run it, and takes no cancellation, so a client that disconnects does not
    /// interrupt it.
    /// </summary>
    private bool TakeTokenOnce(string id, DateTime now) => _store.Run(() =>
    {
        var db = Store.Rent();
        try
        {
            using var tx = Store.Begin(db);
            // TakeOnce also deletes uses older than a day; a code lives two minutes, so it has
            // expired long before its record goes.
            var taken = IdentityTokens.TakeOnce(db, tx, id, now);
            // The use is committed before a token is made. If the answer is then lost, the code
            // stays spent and the player signs in again.
            tx.Commit();
            return taken;
        }
        finally { Store.Return(db); }
    }, CancellationToken.None).GetAwaiter().GetResult();
}
