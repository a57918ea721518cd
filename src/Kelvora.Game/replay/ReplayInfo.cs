using System.Text.Json.Serialization;

namespace Kelvora.Game.Replay;

/// <summary>What kind of match a replay holds.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<MatchKind>))]
public enum MatchKind { Solo, TwoPlayers, Online }

/// <summary>The build that recorded a replay: only the same build plays the same match again.</summary>
public sealed record GameBuild(string Version, int Code)
{
    public override string ToString() => $"{Version} (build {Code})";
}

/// <summary>One setting the match read, as it stood at the kick-off (exactly one value is set).</summary>
public sealed record ReplaySetting(string Key, int? Int = null, float? Float = null, string? Text = null);

/// <summary>A goal as the match counted it: the frame of the tape it fell in and the side it counted for.</summary>
public sealed record ReplayGoal(int Frame, Rules.Side For, int Left, int Right);

/// <summary>How the recorded match went, as its recorder saw it (a replay is checked against this).</summary>
public sealed record ReplayOutcome
{
    /// <summary>The final whistle went (else the match was left before it).</summary>
    public bool Finished { get; init; }
    /// <summary>The frame of the tape in which the final whistle went, or the last one recorded.</summary>
    public int EndFrame { get; init; }
    public int Left { get; init; }
    public int Right { get; init; }
    public IReadOnlyList<ReplayGoal> Goals { get; init; } = [];
    /// <summary>The player record after the match, as stored ("@:S1:S2:S3"); none for a match that keeps none.</summary>
    public string? RecordAfter { get; init; }
}

/// <summary>
/// Everything of a replay but its frames: which build recorded it, when, the match's own choices
/// (level, length, seats), the seed and the settings and record it started from, and how it went.
/// </summary>
public sealed record ReplayInfo
{
    public required GameBuild Build { get; init; }
    public required MatchKind Kind { get; init; }
    public required long RecordedAtMs { get; init; }
    public required int Seed { get; init; }
    public required string Scene { get; init; }
    public Solo.cpuLevels CpuLevel { get; init; }
    public bool Bot { get; init; }
    public int MatchSeconds { get; init; } = 600;
    /// <summary>Who played the left side (the signed-in player, else empty).</summary>
    public string Player { get; init; } = "";
    /// <summary>Who the left side played against, as the REPLAYS screen names it.</summary>
    public string Opponent { get; init; } = "";
    /// <summary>The player record the match was charged to, as it stood at the kick-off.</summary>
    public string? RecordBefore { get; init; }
    public IReadOnlyList<ReplaySetting> Settings { get; init; } = [];
    public ReplayOutcome Outcome { get; init; } = new();

    public DateTimeOffset RecordedAt => DateTimeOffset.FromUnixTimeMilliseconds(RecordedAtMs);
}
