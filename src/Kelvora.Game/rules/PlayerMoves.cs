using System.Collections;
using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Tasks;

namespace Kelvora.Game.Rules;

/// <summary>The timed moves the solo and the networked player share: the tap slide and the jump pose.</summary>
public static class PlayerMoves
{
    public const float SlideSeconds = 0.1f;

    /// <summary>How far along the way a slide stops: where the 60-frames-a-second slide always stopped.</summary>
    public const float SlideReach = 5f / 6f;

    // lets the 60-frames-a-second writes through untouched despite float rounding of their times
    private const float ReachSlack = 1e-4f;

    /// <summary>
    /// Slides the object toward x for 0.1 s and stops five sixths of the way there, at any frame
    /// rate: at 60 frames a second the writes are the ones that always were, and a slower frame
    /// still ends where they end. <paramref name="done"/> runs at the end.
    /// </summary>
    public static IEnumerator Slide(Transform transform, Animator anim, Time time, float x, Action done)
    {
        var start = transform.Position;
        var target = new Vector3(x, start.Y, start.Z);
        anim.SetBool("Move", true);
        anim.SetInteger("Speed", 2);
        float elapsed = 0f;
        float written = 0f;
        while (elapsed < SlideSeconds)
        {
            written = elapsed / SlideSeconds;
            if (written > SlideReach + ReachSlack) written = SlideReach;
            transform.Position = Interpolation.Lerp(start, target, written);
            elapsed += time.DeltaTime;
            yield return null;
        }
        if (written < SlideReach - ReachSlack) transform.Position = Interpolation.Lerp(start, target, SlideReach);
        anim.SetBool("Move", false);
        anim.SetInteger("Speed", 0);
        done();
    }

    /// <summary>"Jump" on for half a second.</summary>
    public static IEnumerator JumpPose(Animator anim)
    {
        anim.SetBool("Jump", true);
        yield return Wait.Seconds(0.5f);
        anim.SetBool("Jump", false);
    }
}
