using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kelvora.Services.Api;

/// <summary>The shared server's HTTP API, as both ends speak it: JSON bodies, routes under <see cref="Prefix"/>.</summary>
public static class ServicesApiContract
{
    public const string Prefix = "/v1";
    // Numbers are numbers: "0" is not a level or a score.
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { NumberHandling = JsonNumberHandling.Strict };

    /// <summary>An install secret is this many random bytes, sent in base64; the server takes no other shape.</summary>
    public const int SecretBytes = 32;

    /// <summary>Where a solo result goes with its replay, on a server that checks them.</summary>
    public const string SoloResultsPath = "/solo-results";

    /// <summary>The boards the server writes itself, from the matches it hosted: a game's report to them is refused.</summary>
    public static readonly IReadOnlyList<string> BoardsKeptByServer = [ServicesEntry.OnlineBoard];
}

/// <summary>Creates the account of that name, or resumes it when the secret is the one it was made with.</summary>
public sealed record SignInRequest(string Name, string Secret);

/// <param name="BoardsKeptByServer">The boards this server writes itself (so the game sends them no reports); none from an older server.</param>
public sealed record SignInResponse(string Id, string Name, string Token, IReadOnlyList<string>? BoardsKeptByServer = null);

public sealed record ScoreReport([property: JsonRequired] long Value);

/// <summary>A commit of a saved game opened at <see cref="OpenedVersion"/>; the strategy settles a newer version met on the way.</summary>
public sealed record CommitRequest(byte[] Data, string? Description, long? PlayedMs, long OpenedVersion, long OpenedPlayedMs,
    SaveConflictRule Strategy);

public sealed record ProgressReport([property: JsonRequired] double Percent);

public sealed record StepsReport([property: JsonRequired] int Steps);

public sealed record EventStepsReport([property: JsonRequired] uint Steps);

/// <summary>Every refusal carries one of these, in words for the player or the log.</summary>
public sealed record ApiError(string Error);
