/*
 * Pulses an object's x and y scale with one task per beat. OnStart records the resting and peak
 * scales, OnFrame starts animatePulse when animationFlag is up and lowers it at once so beats
 * can't overlap, and the task raises it again when the beat is done.
 */
using System.Collections;
using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Tasks;

namespace Kelvora.Game.Solo;

/// <summary>Makes its object beat: grow to intensity × its size, shrink back, rest, repeat.</summary>
public class HeartBeatAnimationEffect : Behaviour
{
    public float intensity = 1.2f;
    public float animSpeed = 1.0f;

    private bool animationFlag;
    private float startScaleX;
    private float startScaleY;
    private float endScaleX;
    private float endScaleY;

    protected override void OnStart()
    {
        animationFlag = true;
        startScaleX = Transform.LocalScale.X;
        startScaleY = Transform.LocalScale.Y;
        endScaleX = startScaleX * intensity;
        endScaleY = intensity * startScaleY;
    }

    protected override void OnFrame()
    {
        if (!animationFlag) return;
        animationFlag = false;
        StartTask(animatePulse(GameObject));
    }

    private IEnumerator animatePulse(GameObject _btn)
    {
        yield return Wait.Seconds(0.3f);
        float t = 0;
        while (t <= 1)
        {
            // At animSpeed 1 the growth takes about 1 / 2.5 = 0.4 s, and the shrink below about 1
            // / 2 = 0.5 s.
            t += Time.DeltaTime * 2.5f * animSpeed;
            SetScale(_btn, Interpolation.SmoothStep(startScaleX, endScaleX, t), Interpolation.SmoothStep(startScaleY, endScaleY, t));
            yield return null;
        }
        float r = 0;
        if (_btn.Transform.LocalScale.X >= endScaleX)
        {
            while (r <= 1)
            {
                r += Time.DeltaTime * 2f * animSpeed;
                SetScale(_btn, Interpolation.SmoothStep(endScaleX, startScaleX, r), Interpolation.SmoothStep(endScaleY, startScaleY, r));
                yield return null;
            }
        }
        // The next beat depends on x being back at its resting scale, so other code that changes
        // LocalScale during a beat can stop the pulsing.
        if (_btn.Transform.LocalScale.X <= startScaleX)
        {
            yield return Wait.Seconds(0.01f);
            animationFlag = true;
        }
    }

    private static void SetScale(GameObject o, float sx, float sy) =>
        o.Transform.LocalScale = new Vector3(sx, sy, o.Transform.LocalScale.Z);
}
