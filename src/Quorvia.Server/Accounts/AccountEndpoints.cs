/*
 * Creates accounts and exchanges a name and password for a bearer token over HTTP. Map routes both
 * POST paths to Handle, which limits the caller's address, reads the JSON body and then branches:
 * registering checks the rules and stores a new account, signing in compares the password with the
 * stored hash. Both branches end in Issue, which stores a token's hash and sends the token itself.
 * Password hashes run through PasswordWork, so concurrent requests share its few slots.
 */
using System.Globalization;
using System.Text.Json;
using Quorvia.Server.Storage;

namespace Quorvia.Server.Accounts;

/// <summary>
/// GET /accounts (this server offers accounts), POST /accounts/register and /accounts/signin
/// with {"name","password"}: each success answers {"id","name","token","expiresAt"}.
/// </summary>
public sealed class AccountEndpoints(IServerStore store, ServerSettings settings, RateLimits limits, PasswordWork hashing, TimeProvider clock)
{
    /// <summary>
    /// 4096 bytes. The longest password written without escapes, 1024 characters at up to 3 UTF-8
    /// bytes each, takes 3072 and still fits with the name.
    /// </summary>
    private const int MAX_BODY = 4 << 10;
    public const string WRONG = "Wrong name or password.";

    // Checked against when a name is unknown, so that a miss costs as long as a wrong password.
    private readonly Lazy<(byte[] salt, byte[] hash)> m_decoy = new(() => Passwords.Hash("decoy password", settings.PasswordIterations));

    public void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/accounts", (HttpContext c) => Replies.Json(c, 200, "{\"accounts\":true}"));
        app.MapPost("/accounts/register", (HttpContext c) => Handle(c, register: true));
        app.MapPost("/accounts/signin", (HttpContext c) => Handle(c, register: false));
    }

    private async Task Handle(HttpContext c, bool register)
    {
        // Counted before the body is read or a hash is computed, so a limited address costs almost
        // nothing.
        if (limits.SignInAttempt(Replies.Address(c)) is { } wait) { await Replies.Limited(c, wait); return; }
        if (!Replies.IsJsonOrNone(c)) { await Replies.Error(c, 415, "The body must be application/json."); return; }
        var body = await Replies.ReadBody(c, MAX_BODY);
        if (body == null) return;
        string? name = null, password = null;
        try
        {
            // A body that fails to parse, or a field that is missing or not a string, leaves a
            // null behind, and the one check after the catches answers 400 for all of these.
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                if (doc.RootElement.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) name = n.GetString();
                if (doc.RootElement.TryGetProperty("password", out var p) && p.ValueKind == JsonValueKind.String) password = p.GetString();
            }
        }
        catch (JsonException) { }
        catch (InvalidOperationException) { } // unpaired surrogates in a string
        if (name == null || password == null) { await Replies.Error(c, 400, "The body must be {\"name\": \"…\", \"password\": \"…\"}."); return; }

        if (register)
        {
            // The password is checked only when the name passes, so why holds the reason of the
            // first rule that failed.
            if (!AccountRules.IsValidName(name, out var why) || !AccountRules.IsValidPassword(password, out why)) { await Replies.Error(c, 400, why); return; }
            var (salt, hash) = await hashing.Run(() => Passwords.Hash(password, settings.PasswordIterations), c.RequestAborted);
            // The iteration count is stored with the hash because sign-in verifies with the
            // account's own count; changing the setting later leaves existing accounts usable.
            var account = new AccountRecord(Tokens.NewAccountId(), name, salt, hash, settings.PasswordIterations);
            // The store alone decides whether the name is free, and false becomes a 409. Checking
            // beforehand would leave a gap for two simultaneous registrations.
            if (!await store.CreateAccountAsync(account, c.RequestAborted)) { await Replies.Error(c, 409, "That name is taken."); return; }
            await Issue(c, account);
            return;
        }

        // Failures are counted under this key whether or not the account exists, so being limited
        // does not tell which names are registered.
        var key = SqlStore.NameKey(name);
        if (!limits.NameMayTry(key)) { await Replies.Limited(c, TimeSpan.FromMinutes(1)); return; }
        // A name or password that registration would have refused skips the lookup but still goes
        // through the decoy hash and gets the same 401.
        var found = AccountRules.IsValidName(name, out _) && password.Length <= AccountRules.PASSWORD_MAX
            ? await store.FindAccountByNameAsync(name, c.RequestAborted) : null;
        bool ok = await hashing.Run(() =>
        {
            if (found != null) return Passwords.Verify(password, found.Salt, found.Hash, found.Iterations);
            _ = Passwords.Verify(password, m_decoy.Value.salt, m_decoy.Value.hash, settings.PasswordIterations);
            return false;
        }, c.RequestAborted);
        if (!ok)
        {
            limits.NameFailed(key);
            await Replies.Error(c, 401, WRONG);
            return;
        }
        // ok is true only when found was verified, so found cannot be null here.
        await Issue(c, found!);
    }

    private async Task Issue(HttpContext c, AccountRecord account)
    {
        // One clock reading serves both the clean-up of this account's expired tokens and the new
        // token's expiry.
        var now = clock.GetUtcNow();
        var token = Tokens.New();
        var expires = now + settings.TokenLifetime;
        await store.DeleteExpiredTokensAsync(account.Id, now, c.RequestAborted);
        await store.AddTokenAsync(Tokens.HashOf(token), account.Id, expires, c.RequestAborted);
        var answer = new Dictionary<string, string>
        {
            ["id"] = account.Id,
            ["name"] = account.Name,
            ["token"] = token,
            ["expiresAt"] = expires.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
        };
        await Replies.Json(c, 200, JsonSerializer.Serialize(answer));
    }
}
