using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Kelvora.Server.Services;

/// <summary>
/// Signs a request in as the account of its "Authorization: Bearer" session token; a request without
/// one, or with one the server does not know or that has ended, is answered 401 with the reason.
/// </summary>
internal sealed class BearerTokenHandler(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder,
    AccountSessions sessions, ApiErrors errors) : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string Name = "Bearer";
    private const string EndedKey = "session-ended";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        string? header = Request.Headers.Authorization;
        const string prefix = Name + " ";
        if (header == null || !header.StartsWith(prefix, StringComparison.Ordinal)) return AuthenticateResult.NoResult();
        var found = await sessions.ProfileOf(header[prefix.Length..], Context.RequestAborted);
        if (found.ProfileId == null)
        {
            if (found.Ended) Context.Items[EndedKey] = true;
            return AuthenticateResult.Fail("unknown session");
        }
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.NameIdentifier, found.ProfileId), new Claim(ClaimTypes.Name, found.Name)], Name);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), Name));
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties properties) =>
        errors.Refuse(Context, StatusCodes.Status401Unauthorized,
            Context.Items.ContainsKey(EndedKey) ? "Your session has ended; sign in again." : "Sign in first.");

    /// <summary>The account a signed-in request acts for.</summary>
    public static string AccountOf(ClaimsPrincipal user) => SignedInAccount(user)
        ?? throw new InvalidOperationException("an endpoint that needs an account was reached without one");

    /// <summary>The account of a signed-in request, or null.</summary>
    public static string? SignedInAccount(ClaimsPrincipal user) => user.FindFirstValue(ClaimTypes.NameIdentifier);

    /// <summary>The name of the account a signed-in request acts for, as stored.</summary>
    public static string NameOf(ClaimsPrincipal user) => user.FindFirstValue(ClaimTypes.Name) ?? "";
}
