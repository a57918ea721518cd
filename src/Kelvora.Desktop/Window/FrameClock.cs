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
    private readonly double? _fixedStep;
    private int _loadsSeen = -1;

    public FrameClock(double? fixedStep) => _fixedStep = fixedStep;

    public float Next(Runtime runtime)
    {
        if (_fixedStep is double step) return (float)step;
        float delta = Raylib.GetFrameTime();
        if (runtime.Scenes.LoadCount != _loadsSeen)
        {
            _loadsSeen = runtime.Scenes.LoadCount;
            delta = delta <= 0 ? SteadyFrame : Math.Min(delta, SteadyFrame);
        }
        return delta;
    }
}
