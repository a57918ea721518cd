using Kelvora.Game.Solo;

namespace Kelvora.Desktop.Launch;

/// <summary>Choices on the command line that belong to the game rather than to the host.</summary>
public sealed record GameChoices(cpuLevels? CpuLevel, bool Bot);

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
}
