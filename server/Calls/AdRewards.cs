using System.Globalization;
using Server.Store;

namespace Server.Calls;

/// <summary>
/// The advert behind a rewarded call. The server never takes the client's word for an advert
/// watched: the call carries the reward token the advert network's back end signed, and it pays
/// only when the token holds, names this account and a placement of this call, is fresh and was
/// never redeemed. A player who owns the no-adverts product is paid without an advert. Each
/// redemption is kept by its token id, which also dates the placement's last advert.
/// </summary>
public static class AdRewards
{
    /// <summary>The toast of a call whose advert is not proven: nothing was granted.</summary>
    public const string UnprovenText = "The advert could not be confirmed. Nothing was granted.";

    /// <summary>The gentle refusal of a call whose advert is not proven (result 4 with its toast); the account stays as it was.</summary>
    public static T Refuse<T>(CallContext ctx) where T : AckParam, new()
    {
        var ack = ctx.Answer<T>(WWWData.STATE.STATE_IGNORE_ACK_INSTANCE_MSG);
        ack._resultValue = UnprovenText;
        return ack;
    }

    /// <summary>The advert a call may pay for; null when it may pay nothing.</summary>
    public sealed record Proof(string TokenId, string Placement);

    /// <summary>
    /// The advert of <paramref name="token"/> when it pays for a placement <paramref name="fits"/>
    /// accepts (nothing is marked yet: <see cref="Redeem"/> does once the call pays). A no-adverts
    /// owner needs no token and is given <paramref name="ownPlacement"/>.
    /// </summary>
    public static Proof? Check(CallContext ctx, string? token, Func<string, bool> fits, string ownPlacement)
    {
        if (string.IsNullOrEmpty(token) && OwnsNoAds(ctx))
            return new Proof("noads." + Guid.NewGuid().ToString("N"), ownPlacement);
        var signed = AdRewardTokens.Verify(ctx.Server.AdsKey, token, "reward", out _);
        if (signed == null || signed.User != ctx.RequireAccount.Id || !fits(signed.Placement)) return null;
        var age = ctx.Now - signed.Time;
        if (age > AdRewardTokens.Lifetime || age < -AdRewardTokens.Lifetime) return null;
        using var cmd = ctx.Command("SELECT count(*) FROM ads_reward_used WHERE token_id = $t", ("$t", signed.Id));
        if (Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) > 0) return null;
        return new Proof(signed.Id, signed.Placement);
    }

    /// <summary>Marks the advert paid; one more advert watched may be counted by the next progress upload.</summary>
    public static void Redeem(CallContext ctx, Proof proof)
    {
        ctx.Exec("INSERT INTO ads_reward_used (token_id, account_id, placement, used_at) VALUES ($t, $a, $p, $u)",
            ("$t", proof.TokenId), ("$a", ctx.RequireAccount.Id), ("$p", proof.Placement), ("$u", AccountStore.Stamp(ctx.Now)));
        if (!proof.TokenId.StartsWith("noads.", StringComparison.Ordinal))
            ctx.Player.AllowDeed((int)DesignCriteria.Data.TYPE.Ads_Count, 1);
    }

    /// <summary>When the last advert of a placement was paid for this account; none when never.</summary>
    public static DateTime? LastPaid(CallContext ctx, string placement)
    {
        using var cmd = ctx.Command("SELECT max(used_at) FROM ads_reward_used WHERE account_id = $a AND placement = $p",
            ("$a", ctx.RequireAccount.Id), ("$p", placement));
        return cmd.ExecuteScalar() is string s && s.Length > 0
            ? DateTime.Parse(s, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind)
            : null;
    }

    private static bool OwnsNoAds(CallContext ctx) =>
        ctx.Player.ClientSaves([(int)ClientSave.eType.NoAds]).Count > 0;
}
