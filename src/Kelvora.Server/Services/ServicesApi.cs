using System.Text.Json;
using Kelvora.Services.Api;
using Kelvora.Services.Store;
using Kelvora.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Kelvora.Server.Services;

/// <summary>
/// The game-services routes. Every request but sign-in acts for the account of its session token,
/// so nobody reports, saves or unlocks for another player; a bad request is refused with a message
/// and changes nothing.
/// </summary>
internal sealed class ServicesApi(CheckedStore requests, AccountSessions sessions, RequestLimits writes, RequestLimits signIns,
    Action<string> log)
{
    private IServicesStore Store => requests.Store;

    public void Map(WebApplication app)
    {
        var api = app.MapGroup(ServicesApiContract.Prefix);
        api.MapPost("/sign-in", (Func<HttpContext, Task<IResult>>)SignIn);
        api.MapPost("/boards/{board}/scores", (HttpContext c, string board) => Write(c, async me =>
        {
            var report = await Body<ScoreReport>(c);
            requests.ReportScore(me, board, report.Value);
            return Results.NoContent();
        }));
        api.MapGet("/boards/{board}", (HttpContext c, string board, string? span, string? start, string? count) => Read(c, me =>
        {
            var page = requests.LoadPage(me, board, Parse<BoardSpan>(span, "span"), Parse<PageStart>(start, "start"), Rows(count));
            return Results.Json(page, ServicesApiContract.Json);
        }));
        api.MapGet("/saves/{file}", (HttpContext c, string file) => Read(c, me => Results.Json(requests.OpenSave(me, file), ServicesApiContract.Json)));
        api.MapPut("/saves/{file}", (HttpContext c, string file) => Write(c, async me =>
        {
            var commit = await Body<CommitRequest>(c);
            if (commit.PlayedMs < 0 || commit.OpenedPlayedMs < 0 || !Enum.IsDefined(commit.Strategy))
                throw new ServicesRefusedException("A play time is never negative, and the strategy is one the game knows.");
            var outcome = requests.CommitSave(me, file, commit.Data ?? [], commit.Description, commit.PlayedMs, commit.OpenedVersion,
                commit.OpenedPlayedMs, commit.Strategy);
            return Results.Json(outcome, ServicesApiContract.Json);
        }));
        api.MapGet("/saves/{file}/data", (HttpContext c, string file) => Read(c, me => Results.Bytes(requests.ReadSave(me, file), "application/octet-stream")));
        api.MapDelete("/saves/{file}", (HttpContext c, string file) => Write(c, me =>
        {
            requests.DeleteSave(me, file);
            return Task.FromResult(Results.NoContent());
        }));
        api.MapPost("/achievements/{id}/percent", (HttpContext c, string id) => Write(c, async me =>
        {
            var report = await Body<ProgressReport>(c);
            requests.SetAchievementPercent(me, id, report.Percent);
            return Results.NoContent();
        }));
        api.MapPost("/achievements/{id}/steps", (HttpContext c, string id) => Write(c, async me =>
        {
            var report = await Body<StepsReport>(c);
            requests.AddAchievementSteps(me, id, report.Steps);
            return Results.NoContent();
        }));
        api.MapGet("/achievements", (Func<HttpContext, Task<IResult>>)(c => Read(c, me => Results.Json(Store.LoadAchievements(me), ServicesApiContract.Json))));
        api.MapPost("/events/{id}/steps", (HttpContext c, string id) => Write(c, async me =>
        {
            var report = await Body<EventStepsReport>(c);
            requests.AddEventSteps(me, id, report.Steps);
            return Results.NoContent();
        }));
        api.MapGet("/events", (Func<HttpContext, Task<IResult>>)(c => Read(c, me => Results.Json(Store.LoadEvents(me), ServicesApiContract.Json))));
    }

    /// <summary>Creates the account of a free name, or resumes one whose secret matches.</summary>
    private async Task<IResult> SignIn(HttpContext c)
    {
        string address = c.Connection.RemoteIpAddress?.ToString() ?? "?";
        if (!signIns.TryTake(address)) return Refuse(StatusCodes.Status429TooManyRequests, "Too many sign-ins from this address; wait a little.");
        return await Guarded(async () =>
        {
            var request = await Body<SignInRequest>(c);
            string name = ProfileName.Check(request.Name, out string? problem) ?? throw new ServicesRefusedException(problem!);
            if (!SecretHash.IsWellFormed(request.Secret)) throw new ServicesRefusedException("The install secret is not one the game makes.");
            var profile = Store.FindProfileByName(name);
            bool created = false;
            if (profile == null)
            {
                var (salt, hash) = SecretHash.Make(request.Secret);
                profile = Store.CreateProfile(name, salt, hash);
                created = profile != null;
                profile ??= Store.FindProfileByName(name);
            }
            if (profile == null || !SecretHash.Matches(request.Secret, profile.SecretSalt, profile.SecretHash))
                return Refuse(StatusCodes.Status409Conflict, $"The name \"{name}\" belongs to another player on this server; pick another.");
            log(created ? $"services: new account {profile.Id}" : $"services: account {profile.Id} signed in");
            return Results.Json(new SignInResponse(profile.Id, profile.Name, sessions.Open(profile.Id, profile.Name)), ServicesApiContract.Json);
        });
    }

    private Task<IResult> Read(HttpContext c, Func<string, IResult> work) =>
        sessions.ProfileOf(c.Request.Headers.Authorization) is { } me
            ? Guarded(() => Task.FromResult(work(me)))
            : Task.FromResult(NotSignedIn());

    private Task<IResult> Write(HttpContext c, Func<string, Task<IResult>> work)
    {
        if (sessions.ProfileOf(c.Request.Headers.Authorization) is not { } me) return Task.FromResult(NotSignedIn());
        if (!writes.TryTake(me)) return Task.FromResult(Refuse(StatusCodes.Status429TooManyRequests, "Too many writes from this account; slow down."));
        return Guarded(() => work(me));
    }

    private static IResult NotSignedIn() => Refuse(StatusCodes.Status401Unauthorized, "Sign in first.");

    private static async Task<IResult> Guarded(Func<Task<IResult>> work)
    {
        try { return await work(); }
        catch (ServicesRefusedException e) { return Refuse(StatusCodes.Status400BadRequest, e.Message); }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return Refuse(e.StatusCode, $"The request is larger than the {ServicesLimits.MaxRequestBytes} bytes the server takes.");
        }
        catch (BadHttpRequestException e) { return Refuse(e.StatusCode, "The request could not be read: " + e.Message); }
    }

    private static IResult Refuse(int status, string message) => Results.Json(new ApiError(message), ServicesApiContract.Json, statusCode: status);

    private static async Task<T> Body<T>(HttpContext c) where T : class
    {
        if (c.Request.HasJsonContentType() is false) throw new ServicesRefusedException("The request's body is JSON.");
        try
        {
            return await c.Request.ReadFromJsonAsync<T>(ServicesApiContract.Json) ?? throw new ServicesRefusedException("The request has no body.");
        }
        catch (JsonException)
        {
            throw new ServicesRefusedException("The request's body is not the JSON this call takes.");
        }
    }

    private static T Parse<T>(string? text, string what) where T : struct, Enum =>
        Enum.GetNames<T>().FirstOrDefault(n => string.Equals(n, text, StringComparison.OrdinalIgnoreCase)) is { } name
            ? Enum.Parse<T>(name)
            : throw new ServicesRefusedException($"'{what}' is one of {string.Join(", ", Enum.GetNames<T>())}.");

    private static int Rows(string? count) =>
        int.TryParse(count, out int rows) && rows is >= 1 and <= ServicesLimits.MaxPageRows
            ? rows
            : throw new ServicesRefusedException($"'count' is a number of rows from 1 to {ServicesLimits.MaxPageRows}.");
}
