using System.Collections;
using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Tasks;

namespace Kelvora.Game.Solo;

/// <summary>The timed moves the solo and the networked player share: the tap slide and the jump pose.</summary>
public static class PlayerMoves
{
    public const float SlideSeconds = 0.1f;

    /// <summary>
    /// Slides the object to x in 0.1 s. Never snaps to the target: the last write is at the last
    /// elapsed time below 0.1 s. <paramref name="done"/> runs at the end.
    /// </summary>
    public static IEnumerator Slide(Transform transform, Animator anim, Time time, float x, Action done)
    {
        var start = transform.Position;
        var target = new Vector3(x, start.Y, start.Z);
        anim.SetBool("Move", true);
        anim.SetInteger("Speed", 2);
        float elapsed = 0f;
        while (elapsed < SlideSeconds)
        {
            transform.Position = Interpolation.Lerp(start, target, elapsed / SlideSeconds);
            elapsed += time.DeltaTime;
            yield return null;
        }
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
