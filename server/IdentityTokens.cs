using System.Data.Common;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Server.Store;

namespace Server;

/// <summary>
/// The tokens of the local identity provider: the short-lived sign-in code a browser carries back to
/// the game, and the identity token the game hands to the account link. Both are signed JSON web
/// tokens (HMAC-SHA256) with a key drawn from the store key of the settings, so every instance of
/// one deployment issues and checks the same tokens; each is good for one use.
/// </summary>
public static class IdentityTokens
{
    public const string Issuer = "urn:palmora:identity";

    /// <summary>The game's OAuth client id: twelve digits, a dash, 32 letters and digits, the provider's domain.</summary>
    public const string DefaultClientId = "104857600000-7f3a9c2e5b8d4f1a6c0e9b7d3a5f8c21.apps.identity.local";

    public static readonly TimeSpan CodeLife = TimeSpan.FromMinutes(2);
    public static readonly TimeSpan TokenLife = TimeSpan.FromMinutes(10);
    private const string CodeType = "code";
    private const string IdType = "id";

    public static SymmetricSecurityKey Key(string storeKey)
    {
        var bytes = HKDF.DeriveKey(HashAlgorithmName.SHA256, Convert.FromBase64String(storeKey), 32,
            salt: Encoding.ASCII.GetBytes(Issuer), info: Encoding.ASCII.GetBytes("identity-token-v1"));
        return new SymmetricSecurityKey(bytes);
    }

    /// <summary>The stable cloud user id of an account name: the same name is the same user on every instance.</summary>
    public static string Subject(string storeKey, string name)
    {
        var mac = HMACSHA256.HashData(Key(storeKey).Key, Encoding.UTF8.GetBytes("subject:" + name.Trim().ToUpperInvariant()));
        return Base64UrlEncoder.Encode(mac.AsSpan(0, 16).ToArray());
    }

    public static string Code(string storeKey, string clientId, string subject, string name, string challenge, string redirect, DateTime now) =>
        Write(storeKey, clientId, now, CodeLife, new Dictionary<string, object>
        {
            ["typ"] = CodeType, ["sub"] = subject, ["name"] = name, ["cc"] = challenge, ["ru"] = redirect,
        });

    public static string IdToken(string storeKey, string clientId, string subject, string name, DateTime now) =>
        Write(storeKey, clientId, now, TokenLife, new Dictionary<string, object> { ["typ"] = IdType, ["sub"] = subject, ["name"] = name });

    private static string Write(string storeKey, string clientId, DateTime now, TimeSpan life, Dictionary<string, object> claims)
    {
        claims["jti"] = Guid.NewGuid().ToString("N");
        return new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = clientId,
            IssuedAt = now,
            NotBefore = now,
            Expires = now + life,
            Claims = claims,
            SigningCredentials = new SigningCredentials(Key(storeKey), SecurityAlgorithms.HmacSha256),
        });
    }

    /// <summary>A valid token of the kind: signed by this deployment, for this client, not expired on the server's clock.</summary>
    public static JsonWebToken? Read(string storeKey, string clientId, string? token, bool code, DateTime now, out string why)
    {
        why = "";
        if (string.IsNullOrEmpty(token) || token.Length > 4096) { why = "no token"; return null; }
        var result = new JsonWebTokenHandler().ValidateTokenAsync(token, new TokenValidationParameters
        {
            ValidIssuer = Issuer,
            ValidAudience = clientId,
            IssuerSigningKey = Key(storeKey),
            ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
            RequireExpirationTime = true,
            RequireSignedTokens = true,
            ClockSkew = TimeSpan.Zero,
            LifetimeValidator = (notBefore, expires, _, _) => notBefore <= now && expires > now,
        }).GetAwaiter().GetResult();
        if (!result.IsValid || result.SecurityToken is not JsonWebToken jwt) { why = result.Exception?.GetType().Name ?? "invalid"; return null; }
        if (!jwt.TryGetPayloadValue<string>("typ", out var typ) || typ != (code ? CodeType : IdType)) { why = "wrong kind"; return null; }
        if (string.IsNullOrEmpty(jwt.Id) || string.IsNullOrEmpty(jwt.Subject)) { why = "incomplete"; return null; }
        return jwt;
    }

    /// <summary>Takes a token's one use in the transaction; false when it was taken before. Uses older than a day are forgotten.</summary>
    public static bool TakeOnce(DbConnection db, DbTransaction tx, string id, DateTime now)
    {
        AccountStore.Exec(db, tx, "DELETE FROM used_token WHERE used_at < $old", ("$old", Stamp(now - TimeSpan.FromDays(1))));
        return AccountStore.Exec(db, tx, "INSERT INTO used_token (id, used_at) VALUES ($id, $at) ON CONFLICT DO NOTHING",
            ("$id", id), ("$at", Stamp(now))) == 1;
    }

    private static string Stamp(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The PKCE check: the verifier's SHA-256, base64url, is the challenge.</summary>
    public static bool VerifierMatches(string verifier, string challenge) =>
        verifier.Length is >= 43 and <= 128
        && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Base64UrlEncoder.Encode(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)))),
            Encoding.ASCII.GetBytes(challenge));
}
