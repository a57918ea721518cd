using Kelvora.Game.Solo;

namespace Kelvora.Desktop.Launch;

/// <summary>Choices on the command line that belong to the game rather than to the host.</summary>
public sealed record GameChoices(cpuLevels? CpuLevel, bool Bot, Kelvora.Game.Online.Level Level = Kelvora.Game.Online.Level.Beginner,
    int? MatchSeconds = null, string? Friend = null);

/// <summary>A room server's address on the command line.</summary>
public sealed record ServerAddress(string Host, int Port);

/// <summary>A screenshot taken after some seconds of play, while the run goes on (window only).</summary>
public sealed record TimedShot(string File, double AtSeconds);

/// <summary>
/// A scripted press of a named object after some seconds of play, or, with <paramref name="AfterLog"/>,
/// that many seconds after the first log line containing that text (headless runs).
/// </summary>
public sealed record ScriptedClick(string ObjectName, double AtSeconds, string? AfterLog = null);

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    /// <summary>The start scene; null means the default one.</summary>
    public string? Scene { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public double? Seconds { get; init; }
    public string? Screenshot { get; init; }
    public bool Windowed { get; init; }
    public int? Seed { get; init; }
    public required string DataDir { get; init; }
    public bool Bench { get; init; }

    /// <summary>A fixed frame time in seconds; null means real time in a window, 1/60 s headless.</summary>
    public double? FrameTime { get; init; }
    public GameChoices Game { get; init; } = new(null, false);

    /// <summary>The profile to sign in as without a prompt.</summary>
    public string? Player { get; init; }

    /// <summary>The game-services server; null means the settings file decides.</summary>
    public Uri? Services { get; init; }
    /// <summary>The room server to use; null means rooms.json, else the embedded one.</summary>
    public ServerAddress? Server { get; init; }
    /// <summary>Headless frames keep to the wall clock, as a window's do (needed to play someone online).</summary>
    public bool Realtime { get; init; }
    public IReadOnlyList<ScriptedClick> Clicks { get; init; } = [];
    public IReadOnlyList<TimedShot> Shots { get; init; } = [];
    /// <summary>Headless: a file that gets the positions of the traced objects, stamped with the machine's monotonic clock.</summary>
    public string? Trace { get; init; }
    public IReadOnlyList<string> TraceTags { get; init; } = ["Ball", "Player1", "Player2"];
    /// <summary>Headless: end the run a moment after the match's final whistle (or the opponent leaving).</summary>
    public bool QuitAtEnd { get; init; }
    /// <summary>A replay file to play instead of a game.</summary>
    public string? Replay { get; init; }
    /// <summary>Headless: end the run that many seconds after the first log line with this text.</summary>
    public ScriptedClick? QuitAfter { get; init; }
}
