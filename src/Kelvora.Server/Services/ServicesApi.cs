using System.Text.Json;
using Kelvora.Services;
using Kelvora.Services.Api;
using Kelvora.Services.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;

namespace Kelvora.Server.Services;

/// <summary>
/// The game-services routes. Every request but sign-in acts for the account of its session token
/// (the bearer handler signs it in), so nobody reports, saves or unlocks for another player. A bad
/// request throws, and <see cref="ApiErrors"/> answers it with a message; it changes nothing.
/// </summary>
internal sealed class ServicesApi(CheckedStore requests, AccountSessions sessions, System.Threading.RateLimiting.RateLimiter hashing,
    ServicesHostOptions options, Action<string> log)
{
    public const string SignInPath = ServicesApiContract.Prefix + "/sign-in";

    private IServicesStore Store => requests.Store;

    private readonly SoloResults? _solo = options.Verifier is { } verifier ? new SoloResults(new ReplayVerifier(verifier), requests, log) : null;

    /// <summary>The boards this server writes itself: the online one always, the solo one when it checks replays.</summary>
    private IReadOnlyList<string> KeptBoards => _solo != null
        ? [.. ServicesApiContract.BoardsKeptByServer, ServicesEntry.SoloBoard]
        : ServicesApiContract.BoardsKeptByServer;

    public void Map(WebApplication app)
    {
        var api = app.MapGroup(ServicesApiContract.Prefix);
        var shared = Store as IRateBuckets;
        api.MapPost("/sign-in", (Delegate)SignIn).TakeShared(shared, options.SignIns);

        var reads = api.MapGroup("").RequireAuthorization().RequireRateLimiting(RequestLimits.Reads);
        reads.MapGet("/boards/{board}", async (HttpContext c, string board, string? span, string? start, string? count) =>
            TypedResults.Ok(await requests.LoadPageAsync(Me(c), board, Parse<BoardSpan>(span, "span"), Parse<PageStart>(start, "start"), Rows(count),
                c.RequestAborted)));
        reads.MapGet("/saves/{file}", async (HttpContext c, string file) => TypedResults.Ok(await requests.OpenSaveAsync(Me(c), file, c.RequestAborted)));
        reads.MapGet("/saves/{file}/data", async (HttpContext c, string file) =>
            TypedResults.Bytes(await requests.ReadSaveAsync(Me(c), file, c.RequestAborted), "application/octet-stream"));
        // The token makes these route handlers: a lambda of the context alone would be taken for a RequestDelegate, its result dropped.
        reads.MapGet("/achievements", async (HttpContext c, CancellationToken cancel) => TypedResults.Ok(await Store.LoadAchievementsAsync(Me(c), cancel)));
        reads.MapGet("/events", async (HttpContext c, CancellationToken cancel) => TypedResults.Ok(await Store.LoadEventsAsync(Me(c), cancel)));

        var writes = api.MapGroup("").RequireAuthorization().RequireRateLimiting(RequestLimits.Writes).TakeShared(shared, options.Writes);
        writes.MapPost("/boards/{board}/scores", async (HttpContext c, string board) =>
        {
            if (KeptBoards.Contains(board))
                throw new ApiRefusal(StatusCodes.Status403Forbidden, board == ServicesEntry.SoloBoard ? SoloBoardRefused : OnlineBoardRefused);
            await requests.ReportScoreAsync(Me(c), board, (await Body<ScoreReport>(c)).Value, c.RequestAborted);
            return TypedResults.NoContent();
        });
        writes.MapPost(ServicesApiContract.SoloResultsPath, async (HttpContext c) =>
        {
            if (_solo == null)
                throw new ApiRefusal(StatusCodes.Status404NotFound, "This server checks no replays: it takes solo scores as reported.");
            return TypedResults.Ok(await _solo.CreditAsync(Me(c), await Body<SoloResultReport>(c), c.RequestAborted));
        });
        writes.MapPut("/saves/{file}", async (HttpContext c, string file) =>
        {
            var commit = await Body<CommitRequest>(c);
            if (commit.PlayedMs < 0 || commit.OpenedPlayedMs < 0 || !Enum.IsDefined(commit.Strategy))
                throw new ServicesRefusedException("A play time is never negative, and the strategy is one the game knows.");
            return TypedResults.Ok(await requests.CommitSaveAsync(Me(c), file, commit.Data ?? [], commit.Description, commit.PlayedMs,
                commit.OpenedVersion, commit.OpenedPlayedMs, commit.Strategy, c.RequestAborted));
        });
        writes.MapDelete("/saves/{file}", async (HttpContext c, string file) =>
        {
            await requests.DeleteSaveAsync(Me(c), file, c.RequestAborted);
            return TypedResults.NoContent();
        });
        writes.MapPost("/achievements/{id}/percent", async (HttpContext c, string id) =>
        {
            await requests.SetAchievementPercentAsync(Me(c), id, (await Body<ProgressReport>(c)).Percent, c.RequestAborted);
            return TypedResults.NoContent();
        });
        writes.MapPost("/achievements/{id}/steps", async (HttpContext c, string id) =>
        {
            await requests.AddAchievementStepsAsync(Me(c), id, (await Body<StepsReport>(c)).Steps, c.RequestAborted);
            return TypedResults.NoContent();
        });
        writes.MapPost("/events/{id}/steps", async (HttpContext c, string id) =>
        {
            await requests.AddEventStepsAsync(Me(c), id, (await Body<EventStepsReport>(c)).Steps, c.RequestAborted);
            return TypedResults.NoContent();
        });
    }

    /// <summary>Creates the account of a free name, or resumes one whose secret matches.</summary>
    private async Task<Ok<SignInResponse>> SignIn(HttpContext c)
    {
        var request = await Body<SignInRequest>(c);
        string name = ProfileName.Check(request.Name, out string? problem) ?? await ExistingName(request.Name, c.RequestAborted)
            ?? throw new ServicesRefusedException(problem!);
        if (!SecretHash.IsWellFormed(request.Secret)) throw new ServicesRefusedException("The install secret is not one the game makes.");
        using var turn = await hashing.AcquireAsync(1, c.RequestAborted);
        if (!turn.IsAcquired) throw new ServicesBusyException("The server is busy signing other players in; try again in a moment.");
        var profile = await requests.FindProfileAsync(name, c.RequestAborted);
        bool created = false;
        if (profile == null)
        {
            var (salt, hash) = SecretHash.Make(request.Secret);
            profile = await requests.CreateProfileAsync(name, salt, hash, c.RequestAborted);
            created = profile != null;
            profile ??= await requests.FindProfileAsync(name, c.RequestAborted);
        }
        if (profile == null || !SecretHash.Matches(request.Secret, profile.SecretSalt, profile.SecretHash))
            throw new ApiRefusal(StatusCodes.Status409Conflict, $"The name \"{name}\" belongs to another player on this server; pick another.");
        log(created ? $"services: new account {profile.Id}" : $"services: account {profile.Id} signed in");
        return TypedResults.Ok(new SignInResponse(profile.Id, profile.Name, await sessions.Open(profile.Id, c.RequestAborted), KeptBoards));
    }

    public const string SoloBoardRefused =
        "The solo board on this server is written by the server itself, from the replays it plays; a solo result comes with its replay.";

    public const string OnlineBoardRefused =
        "The online board on this server is written by the server itself, from the matches its room shards host; it takes no score from a game.";

    // An account an older release made may keep a name the rule now refuses for new ones.
    private async Task<string?> ExistingName(string? typed, CancellationToken cancel) =>
        ProfileName.Check(typed, NameUse.Existing, out _) is { } name && (await requests.FindProfileAsync(name, cancel))?.Name == name ? name : null;

    private static string Me(HttpContext c) => BearerTokenHandler.AccountOf(c.User);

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
