using Kelvora.Engine.Core;

namespace Kelvora.Game.Rules;

/// <summary>
/// Turns a push asked for every frame (a held key, arrow or pad) into pushes at a steady 60 a
/// second, whatever the frame rate (a push from a physics step stays one push): at 60 frames a second one push a frame, as the feel was tuned;
/// at 10 six a frame, at 144 one every frame or two. A press that begins pushes at once. Whole
/// pushes are kept, so the networked player sends the same one remote call per push.
/// </summary>
public sealed class PushPacer
{
    public const float PushesPerSecond = 60f;

    // one frame of a steady 60 must count as one push despite float rounding of 1/60
    private const float Rounding = 1e-3f;

    private float _owed;
    private long _lastFrame = long.MinValue;

    /// <summary>The whole pushes due for one call made in this frame.</summary>
    public int Take(Time time)
    {
        if (time.InPhysicsStep) return 1; // the pad pushes once a fixed step: already steady
        bool held = _lastFrame >= time.FrameCount - 1;
        if (!held) _owed = 0;
        _owed += time.DeltaTime * PushesPerSecond;
        if (!held && _owed < 1) _owed = 1;
        int pushes = (int)(_owed + Rounding);
        _owed = Math.Max(0, _owed - pushes);
        _lastFrame = time.FrameCount;
        return pushes;
    }
}
