using System.Threading.RateLimiting;
using Kelvora.Rooms;
using Kelvora.Rooms.Server;
using Kelvora.Server.Services;
using Kelvora.Services.Api;
using Kelvora.Services.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;

namespace Kelvora.Server.Matchmaking;

/// <summary>The matchmaker's routes on the services API: only a signed-in player asks, and only for itself.</summary>
/// <param name="codeTries">What friend codes one account, and one address, may type.</param>
/// <param name="shared">The buckets every API server on the store takes from, when the store keeps them; else the process's own.</param>
internal sealed class MatchmakingApi(Matchmaker matchmaker, RateOptions codeTries, IRateBuckets? shared)
{
    public const int MaxBodyBytes = 4096;

    private readonly PartitionedRateLimiter<string> _codeTries = PartitionedRateLimiter.Create<string, string>(key =>
        RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = codeTries.Burst,
            TokensPerPeriod = codeTries.PerPeriod,
            ReplenishmentPeriod = codeTries.Period,
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    public void Map(RouteGroupBuilder root)
    {
        // Signed in, as every other call: the bearer scheme answers 401 with its reason.
        var api = root.MapGroup("").RequireAuthorization().RequireRateLimiting(RequestLimits.Reads);
        api.MapPost(MatchmakingContract.Matches, async (HttpContext c) =>
        {
            if (Me(c) is not { } me) return NotSignedIn();
            var (request, refused) = await Read<MatchRequest>(c);
            if (refused is not null) return refused;
            if (request is null || request.Level is < 0 or >= Matchmaker.Levels)
                return Refuse(StatusCodes.Status400BadRequest, $"A match request names a level from 0 to {Matchmaker.Levels - 1}.");
            byte[]? unmet = null;
            if (request.UnmetTicket is { } text)
            {
                unmet = new byte[text.Length];
                if (!Convert.TryFromBase64String(text, unmet, out int length))
                    return Refuse(StatusCodes.Status400BadRequest, "The ticket of the match not met is base64.");
                unmet = unmet[..length];
            }
            return await Guarded(async () => Results.Json(await matchmaker.Ask(me.Account, BearerTokenHandler.NameOf(c.User), me.Token, request.Level, unmet), ServicesApiContract.Json));
        });
        api.MapPost(MatchmakingContract.Friends, async (HttpContext c) =>
        {
            if (Me(c) is not { } me) return NotSignedIn();
            var (request, refused) = await Read<FriendMatchRequest>(c);
            if (refused is not null) return refused;
            if (request is null || request.Level is < 0 or >= Matchmaker.Levels)
                return Refuse(StatusCodes.Status400BadRequest, $"A friend match names a level from 0 to {Matchmaker.Levels - 1}.");
            return await Guarded(async () => Results.Json(await matchmaker.MakeCode(me.Account, BearerTokenHandler.NameOf(c.User), me.Token, request.Level), ServicesApiContract.Json));
        });
        api.MapPost(MatchmakingContract.FriendJoins, async (HttpContext c) =>
        {
            if (Me(c) is not { } me) return NotSignedIn();
            var (request, refused) = await Read<FriendJoinRequest>(c);
            if (refused is not null) return refused;
            // every code typed counts, right or wrong: the codes are not there to be walked through
            if (!await TakeTry("account " + me.Account, c) || !await TakeTry("address " + AddressPrefix.Of(c.Connection.RemoteIpAddress), c))
                return Refuse(StatusCodes.Status429TooManyRequests, FriendCode.TooManyTries((int)Math.Ceiling(1 / codeTries.PerSecond)));
            if (FriendCode.Normalize(request?.Code) is not { } code) return Refuse(StatusCodes.Status400BadRequest, FriendCode.Malformed);
            return await Guarded(async () =>
            {
                var (answer, outcome) = await matchmaker.JoinCode(me.Account, BearerTokenHandler.NameOf(c.User), me.Token, code, c.Request.Host.Host);
                return outcome switch
                {
                    CodeOutcome.Claimed => Results.Json(answer, ServicesApiContract.Json),
                    CodeOutcome.Expired => Refuse(StatusCodes.Status410Gone, FriendCode.Expired(code)),
                    CodeOutcome.Used => Refuse(StatusCodes.Status409Conflict, FriendCode.Used(code)),
                    CodeOutcome.Own => Refuse(StatusCodes.Status409Conflict, FriendCode.Own(code)),
                    _ => Refuse(StatusCodes.Status404NotFound, FriendCode.Unknown(code)),
                };
            });
        });
        // Spectators: the matches in progress at a level, and a ticket to watch one of them.
        api.MapGet(MatchmakingContract.Live, async (HttpContext c, int? level) =>
        {
            if (Me(c) is null) return NotSignedIn();
            if (level is not (>= 0 and < Matchmaker.Levels))
                return Refuse(StatusCodes.Status400BadRequest, $"The list of matches names a level from 0 to {Matchmaker.Levels - 1}.");
            return await Guarded(async () => Results.Json(new LiveMatchList([.. (await matchmaker.Live(level.Value))
                .Select(m => new LiveMatchEntry(m.Shard, m.Room, m.Level, m.Master, m.Other, m.Spectators))]), ServicesApiContract.Json));
        });
        api.MapPost(MatchmakingContract.Live + "/watch", async (HttpContext c) =>
        {
            if (Me(c) is not { } me) return NotSignedIn();
            if (c.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = MaxBodyBytes;
            WatchRequest? request;
            try { request = await c.Request.ReadFromJsonAsync<WatchRequest>(ServicesApiContract.Json); }
            catch (Exception e) when (e is System.Text.Json.JsonException or BadHttpRequestException or InvalidOperationException) { request = null; }
            if (request is null) return Refuse(StatusCodes.Status400BadRequest, "A watch request names the shard, the room and the level of a listed match.");
            return await Guarded(async () =>
                await matchmaker.Watch(me.Account, BearerTokenHandler.NameOf(c.User), me.Token, request.Level, request.Shard, request.Room, c.Request.Host.Host) is { } answer
                    ? Results.Json(answer, ServicesApiContract.Json)
                    : Refuse(StatusCodes.Status404NotFound, "That match is over; choose another."));
        });
        api.MapGet(MatchmakingContract.Matches + "/{id}", async (HttpContext c, string id) =>
        {
            if (Me(c) is not { } me) return NotSignedIn();
            return await Guarded(async () => await matchmaker.Poll(me.Account, id, c.Request.Host.Host) is { } answer
                ? Results.Json(answer, ServicesApiContract.Json)
                : Refuse(StatusCodes.Status404NotFound, "That match request is no longer waiting; ask again."));
        });
        api.MapDelete(MatchmakingContract.Matches + "/{id}", async (HttpContext c, string id) =>
        {
            if (Me(c) is not { } me) return NotSignedIn();
            return await Guarded(async () => { await matchmaker.Withdraw(me.Account, id); return Results.NoContent(); });
        });
    }

    private async Task<bool> TakeTry(string key, HttpContext c)
    {
        if (shared is not null) return await shared.TryTakeAsync("friend codes " + key, codeTries.Burst, codeTries.PerSecond, c.RequestAborted);
        using var lease = _codeTries.AttemptAcquire(key);
        return lease.IsAcquired;
    }

    /// <summary>The request's body; a few words at most, so a large one is refused as such before it is read.</summary>
    private static async Task<(T? Request, IResult? Refused)> Read<T>(HttpContext c) where T : class
    {
        if (c.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = MaxBodyBytes;
        try { return (await c.Request.ReadFromJsonAsync<T>(ServicesApiContract.Json), null); }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, Refuse(StatusCodes.Status413PayloadTooLarge, $"A match request is at most {MaxBodyBytes} bytes."));
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or BadHttpRequestException or InvalidOperationException) { return (null, null); }
    }

    private static (string Account, string Token)? Me(HttpContext c)
    {
        string? authorization = c.Request.Headers.Authorization;
        return authorization is { Length: > 7 } ? (BearerTokenHandler.AccountOf(c.User), authorization["Bearer ".Length..]) : null;
    }

    private static async Task<IResult> Guarded(Func<Task<IResult>> work)
    {
        try { return await work(); }
        catch (MatchmakingUnavailableException e) { return Refuse(StatusCodes.Status503ServiceUnavailable, e.Message); }
    }

    private static IResult NotSignedIn() => Refuse(StatusCodes.Status401Unauthorized, "Sign in first.");

    private static IResult Refuse(int status, string message) => Results.Json(new ApiError(message), ServicesApiContract.Json, statusCode: status);
}
