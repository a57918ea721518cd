namespace Kelvora.Engine.Core;

/// <summary>The frame's clock: scaled and unscaled deltas, game time and the physics step.</summary>
public sealed class Time
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds of this frame.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Real seconds of this frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the run began, up to this frame.</summary>
    public float GameTime => (float)GameTimeExact;

    internal double GameTimeExact { get; set; }

    /// <summary>Real seconds since the run began, up to this frame.</summary>
    public double RealTime { get; internal set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>True while the behaviours' physics-step hooks run: work done there is already paced by the fixed step.</summary>
    public bool InPhysicsStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = Math.Max(0f, value);
    }

    /// <summary>Length of one physics step in seconds.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "the physics step must be positive");
    }
}
