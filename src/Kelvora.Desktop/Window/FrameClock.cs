using Kelvora.Engine.Core;
using Raylib_cs;

namespace Kelvora.Desktop.Window;

/// <summary>
/// The time each frame advances the game in a window: the real time, except where it measured work
/// rather than play (the first frame, and the frame after a scene was built), which count as one
/// steady frame, as they do on the headless host.
/// </summary>
internal sealed class FrameClock
{
    private const float SteadyFrame = 1f / 60f;
    /// <summary>
    /// The real time goes to the game in whole steps of this, the rest carried to the next frame: the
    /// clock loses nothing, and a steady window gives the same step frame after frame, so the time
    /// steps a match's replay keeps pack into a few bytes a minute.
    /// </summary>
    public const double Quantum = 1.0 / 600;
    private readonly double? _fixedStep;
    private int _loadsSeen = -1;
    private double _carry;

    public FrameClock(double? fixedStep) => _fixedStep = fixedStep;

    public float Next(Runtime runtime)
    {
        if (_fixedStep is double step) return (float)step;
        float delta = Raylib.GetFrameTime();
        if (runtime.Scenes.LoadCount != _loadsSeen)
        {
            _loadsSeen = runtime.Scenes.LoadCount;
            delta = delta <= 0 ? SteadyFrame : Math.Min(delta, SteadyFrame);
            _carry = 0;
        }
        _carry += Math.Clamp(delta, 0f, Runtime.MaxFrameDelta);
        double steps = Math.Floor(_carry / Quantum + 1e-9);
        _carry -= steps * Quantum;
        return (float)(steps * Quantum);
    }
}
