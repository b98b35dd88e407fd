using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Server.Store;

namespace Server.Calls;

/// <summary>Sign-in and account calls: connect, platform link, name change, account reset.</summary>
public static class AccountCalls
{
    public const int NameMinLength = 2;
    public const int NameMaxLength = 12;

    public static void Register(CallRegistry r)
    {
        r.Add("Connect", Connect, needsSession: false);
        r.Add("Integration", Integration);
        r.Add("ChangeName", ChangeName);
        r.Add("ResetAccount", ResetAccount);
    }

    private static AckParam Connect(CallContext ctx)
    {
        var req = ctx.Req<ConnectReq>();
        var key = (req._userKey ?? "").Trim();
        if (key.Length is 0 or > 128) return ctx.Answer<ConnectAck>(WWWData.STATE.STATE_ERROR);
        var account = AccountStore.FindByKey(ctx.Db, ctx.Tx, key);
        // Beside other instances, the account's calls take turns from here (the key read again under its lock).
        if (account != null && ctx.LockPlayer(account.Id)) account = AccountStore.FindByKey(ctx.Db, ctx.Tx, key);
        var created = account == null;
        if (account == null)
        {
            if (!NewAccounts.Take(ctx.Db, ctx.Tx, ctx.Source, ctx.Now, ctx.Server.Settings.NewAccountsPerMinute))
            {
                var refused = ctx.Answer<ConnectAck>(WWWData.STATE.STATE_ERROR);
                refused._resultValue = "too many new accounts from this address; try again in a minute";
                return refused;
            }
            account = AccountStore.Create(ctx.Db, ctx.Tx, key, ctx.Now);
            // In the same transaction: an account exists with its starter state or not at all.
            Data.StarterGrant.Give(new PlayerStore(ctx.Db, ctx.Tx, account.Id), ctx.Data.Starter, ctx.Tables, ctx.Now);
        }
        var firstToday = created || account.LastConnectTime.Date != ctx.Now.Date;
        AccountStore.Touch(ctx.Db, ctx.Tx, account, ctx.Now);

        var session = new Session(NewRequestKey(), account.Id, ctx.Header._clientUDID ?? "");
        // In the call's transaction: the old session ends on every instance exactly when this one opens.
        Sessions.Open(ctx.Db, ctx.Tx, session, ctx.Now);
        var ack = new ConnectAck
        {
            _result = WWWData.STATE.STATE_SUCCESS,
            _time = ctx.Now,
            _User = account.ToUser(created),
            _requestKey = session.RequestKey,
            _userKey = account.UserKey,
            _bCreated = created,
            _accountPermission = (accountPermission.eType)ctx.Server.PermissionOf(account),
            _isFirstLogin = firstToday,
        };
        foreach (var (type, platformKey) in AccountStore.Integrations(ctx.Db, ctx.Tx, account.Id))
        {
            ack._alreadyIntegrations.Add(type);
            ack._alreadyIntegrationKeys.Add(platformKey);
        }
        return ack;
    }

    private static AckParam Integration(CallContext ctx)
    {
        var req = ctx.Req<IntegrationReq>();
        var account = ctx.RequireAccount;
        var key = (req._integrationKey ?? "").Trim();
        if (key.Length is 0 or > 256 || req._integrationType is <= IntegrationReq.LoginType.Guest or >= IntegrationReq.LoginType.Size)
            return ctx.Answer<IntegrationAck>(WWWData.STATE.STATE_ERROR);
        // A link is made only on the identity provider's word: a signed, unexpired identity token of
        // this game whose subject is the key, used once. A key alone proves nothing (it would work
        // as a password to the account that owns it), and no other platform's sign-in is checked here.
        var token = req._integrationType == IntegrationReq.LoginType.GoogleSign
            ? IdentityTokens.Read(ctx.Server.StoreKey, ctx.Server.Settings.OAuthClientId, req._aosAuth, code: false, ctx.Now, out _)
            : null;
        if (token == null || token.Subject != key || !IdentityTokens.TakeOnce(ctx.Db, ctx.Tx, "id:" + token.Id, ctx.Now))
            return ctx.Answer<IntegrationAck>(WWWData.STATE.STATE_ERROR);
        var linked = AccountStore.LinkedAccount(ctx.Db, ctx.Tx, req._integrationType, key);
        if (linked == account.Id)
        {
            var self = ctx.Answer<IntegrationAck>(WWWData.STATE.STATE_ALREADY_PLATFORM_INTEGRATION_SELF);
            self._baseKey = account.UserKey;
            return self;
        }
        if (linked != 0)
        {
            var other = AccountStore.FindById(ctx.Db, ctx.Tx, linked);
            var ack = ctx.Answer<IntegrationAck>(WWWData.STATE.STATE_ALREADY_PLATFORM_INTEGRATION);
            ack._baseKey = other?.UserKey ?? "";
            return ack;
        }
        // One link per platform: another key of a platform the account is linked with already is
        // refused, so the links (and the connect answer listing them) cannot grow without end.
        if (AccountStore.Integrations(ctx.Db, ctx.Tx, account.Id).Any(l => l.type == req._integrationType))
        {
            var refused = ctx.Answer<IntegrationAck>(WWWData.STATE.STATE_ALREADY_PLATFORM_INTEGRATION_SELF);
            refused._baseKey = account.UserKey;
            return refused;
        }
        AccountStore.Link(ctx.Db, ctx.Tx, account.Id, req._integrationType, key);
        var done = ctx.Answer<IntegrationAck>();
        done._baseKey = account.UserKey;
        return done;
    }

    private static AckParam ChangeName(CallContext ctx)
    {
        var req = ctx.Req<ChangeNameReq>();
        var refused = Rename(ctx, req._userName, out var previous);
        if (refused != null) return ctx.Answer<ChangeNameAck>(refused.Value);
        var ack = ctx.Answer<ChangeNameAck>();
        ack._prevUserName = previous;
        return ack;
    }

    /// <summary>
    /// Gives the account a new name, the rename call's and a name ticket's one rule: 2 to 12
    /// characters (else 20), letters, digits, '_' and spaces only (else 21), no prohibited word
    /// (else 19, also where the name only reads as one), no name that reads like another account's
    /// (else 18, by <see cref="NameKey"/>). The refusal, or null with the previous name.
    /// </summary>
    public static WWWData.STATE? Rename(CallContext ctx, string? requested, out string previous)
    {
        var account = ctx.RequireAccount;
        previous = account.Name;
        var name = (requested ?? "").Trim();
        var length = new StringInfo(name).LengthInTextElements;
        if (length < NameMinLength || length > NameMaxLength) return WWWData.STATE.STATE_USERNAME_IMPOSSIBLE_LENGTH;
        // Judged by whole code points: beyond the first plane too, only letters and digits pass (no
        // emoji, invisible tag characters or private use that make one name look like another).
        if (!name.EnumerateRunes().All(r => Rune.IsLetterOrDigit(r) || r.Value is '_' or ' '))
            return WWWData.STATE.STATE_USERNAME_IMPOSSIBLE;
        // A prohibited word is looked for in what the name reads as too: "𝐚𝐝𝐦𝐢𝐧" and a Cyrillic "аdmin" read "admin".
        if (ctx.Tables.Get<DesignProhibitedWords>() is { } words
            && (words.CheckProhibitedWords(name) || words.CheckProhibitedWords(NameKey.Folded(name)) || words.CheckProhibitedWords(NameKey.Of(name))))
            return WWWData.STATE.STATE_USERNAME_PROHIBITION;
        if (AccountStore.NameTaken(ctx.Db, ctx.Tx, name, account.Id)) return WWWData.STATE.STATE_USERNAME_EXIST;
        AccountStore.SetName(ctx.Db, ctx.Tx, account.Id, name);
        account.Name = name;
        return null;
    }

    private static AckParam ResetAccount(CallContext ctx)
    {
        var account = ctx.RequireAccount;
        Sessions.CloseAccount(ctx.Db, ctx.Tx, account.Id);
        AccountStore.Delete(ctx.Db, ctx.Tx, account.Id);
        return new ResetAccountAck { _result = WWWData.STATE.STATE_SUCCESS, _time = ctx.Now };
    }

    /// <summary>A request key: 32 random bytes as hex.</summary>
    internal static string NewRequestKey() => Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();
}
