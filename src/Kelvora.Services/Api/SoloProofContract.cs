using System.Text.Json.Serialization;

namespace Kelvora.Services.Api;

/// <summary>
/// A solo result as the game reports it to a server that checks solo results: the rating the game
/// shows after the match, the final score, and the match's replay, which the server plays itself.
/// </summary>
public sealed record SoloResultReport(
    [property: JsonRequired] long Score,
    [property: JsonRequired] int Left,
    [property: JsonRequired] int Right,
    [property: JsonRequired] byte[] Replay);

/// <summary>The server's answer: the rating the solo board took from the replay, and a word when it is not the one reported.</summary>
public sealed record SoloResultAnswer(long Counted, string? Note = null);

/// <summary>
/// What the replay verifier saw when it played a replay: refused (with the reason) when it would not
/// play it, else how the match went as played and whether that is how its recording says it went.
/// The verifier reads the replay on its standard input and writes this, as one JSON line, on its output.
/// </summary>
public sealed record ReplayVerdict
{
    /// <summary>Why the replay was not played; null when it was.</summary>
    public string? Refused { get; init; }
    public string Kind { get; init; } = "";
    public bool Bot { get; init; }
    public bool Finished { get; init; }
    public int Left { get; init; }
    public int Right { get; init; }
    /// <summary>The player record the replay started from and the one it ended on ("@:S1:S2:S3"), as played.</summary>
    public string? RecordBefore { get; init; }
    public string? RecordAfter { get; init; }
    /// <summary>The played match is the recorded one: the same goals on the same frames, the same end and record.</summary>
    public bool Reproduced { get; init; }
    public string? Differences { get; init; }
    /// <summary>Names the match itself (its seed, choices and frames, not its record or its date): one match counts once.</summary>
    public string? Fingerprint { get; init; }
    public int Frames { get; init; }

    /// <summary>The longest answer a verifier gives; a longer one is no verdict.</summary>
    public const int MaxLineBytes = 16 << 10;
}
