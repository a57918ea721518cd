namespace Kelvora.Engine.Tasks;

/// <summary>What a timed task yields: null waits one frame; these wait longer.</summary>
public sealed class WaitSeconds
{
    public float Seconds { get; }
    public WaitSeconds(float seconds) => Seconds = seconds;
}

public static class Wait
{
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    /// <summary>Yield this (or null) to resume in the next frame.</summary>
    public static object? NextFrame => null;
}
