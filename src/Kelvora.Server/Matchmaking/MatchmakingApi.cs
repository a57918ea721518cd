using Kelvora.Server.Services;
using Kelvora.Services.Api;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;

namespace Kelvora.Server.Matchmaking;

/// <summary>The matchmaker's routes on the services API: only a signed-in player asks, and only for itself.</summary>
internal sealed class MatchmakingApi(Matchmaker matchmaker)
{
    public const int MaxBodyBytes = 4096;

    public void Map(RouteGroupBuilder root)
    {
        // Signed in, as every other call: the bearer scheme answers 401 with its reason.
        var api = root.MapGroup("").RequireAuthorization().RequireRateLimiting(RequestLimits.Reads);
        api.MapPost(MatchmakingContract.Matches, async (HttpContext c) =>
        {
            if (Me(c) is not { } me) return NotSignedIn();
            MatchRequest? request;
            // A match request is a few words: a large body is refused as such, before it is read.
            if (c.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = MaxBodyBytes;
            try { request = await c.Request.ReadFromJsonAsync<MatchRequest>(ServicesApiContract.Json); }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                return Refuse(StatusCodes.Status413PayloadTooLarge, $"A match request is at most {MaxBodyBytes} bytes.");
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or BadHttpRequestException or InvalidOperationException) { request = null; }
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
