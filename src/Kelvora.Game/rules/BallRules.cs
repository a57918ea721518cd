using System.Collections;
using System.Numerics;
using Kelvora.Engine.Audio;
using Kelvora.Engine.Core;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Tasks;

namespace Kelvora.Game.Rules;

/// <summary>
/// The rules the solo and the networked ball share: the push back from the ends of the pitch, the
/// shadow, the speed cap, the stall count, the pole bounce, the hit effect and the return to a start.
/// </summary>
public static class BallRules
{
    /// <summary>Beyond either end the ball is shoved back in every step; a light ball much further than a heavy one.</summary>
    public static void PushBackOntoPitch(RigidBody body, float x)
    {
        if (x <= -8.4f) body.AddImpulse(new Vector3(3, 0, 0));
        if (x >= 8.4f) body.AddImpulse(new Vector3(-3, 0, 0));
    }

    /// <summary>The shadow lies on the grass under the ball's x; its size does not change with height.</summary>
    public static void FollowShadow(GameObject? shadow, float x)
    {
        if (!shadow.Exists()) return;
        shadow!.Transform.Position = new Vector3(x, -1, 0);
        shadow.Transform.LocalScale = new Vector3(1.5f, 0.75f, 0.001f);
    }

    /// <summary>Caps the full velocity at <paramref name="maxSpeed"/> and gives the speed after the cap.</summary>
    public static float CapSpeed(RigidBody body, float maxSpeed)
    {
        var velocity = body.Velocity;
        if (velocity.Length() > maxSpeed)
        {
            velocity = Vector3.Normalize(velocity) * maxSpeed;
            body.Velocity = velocity;
        }
        return velocity.Length();
    }

    /// <summary>
    /// Counts the steps slower than 2; when the count passes <paramref name="limit"/> the ball is judged
    /// where it lies and the count starts again from 0, whatever the judging set it to.
    /// </summary>
    public static void CountStall(ref int count, float speed, int limit, Action judge)
    {
        if (speed < 2f)
        {
            count++;
            if (count > limit)
            {
                judge();
                count = 0;
            }
        }
        else
        {
            count = 0;
        }
    }

    /// <summary>Every pole contact gives a new mass (1 to 9) and a random shove, whatever side it touches.</summary>
    public static void PoleBounce(RigidBody body, AudioSource source, AudioClip sound, RandomSource random)
    {
        body.Mass = random.Range(1, 10);
        source.PlayUnlessPlaying(sound);
        body.AddImpulse(new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), 0));
    }

    /// <summary>
    /// A contact as both balls answer it: the ground sounds, shows the hit effect and asks for the
    /// landing's verdict; the pole bounces; a head the ball answers is the ball's own business. Given the
    /// match, its effects are the match's (an in-place restart ends them).
    /// </summary>
    public static void Touch(string? tag, bool isAnsweredHead, Behaviour ball, RigidBody body, AudioSource source,
        AudioClip ground, AudioClip pole, Template hitEffect, Action landed, Action headed, Match.GameController? match = null)
    {
        switch (tag)
        {
            case "Field":
                source.PlayUnlessPlaying(ground);
                HitEffect(ball.Runtime, hitEffect, ball.Transform.Position, match);
                landed();
                break;
            case "MiddlePole":
                PoleBounce(body, source, pole, ball.Runtime.Random);
                break;
            case not null when isAnsweredHead:
                headed();
                break;
        }
    }

    /// <summary>
    /// The hit effect, a little below and in front of the ball; the ball never removes the copies. Given the
    /// match, the copy is the match's, so an in-place restart ends it with the old match.
    /// </summary>
    public static void HitEffect(Runtime runtime, Template effect, Vector3 ballAt, Match.GameController? match = null)
    {
        var at = ballAt + new Vector3(0, -0.4f, -1);
        if (match != null) match.MakeForMatch(effect, at, Rotations.Euler(0, 180, 0), "hitGfx");
        else runtime.Instantiate(effect, at, Rotations.Euler(0, 180, 0), "hitGfx");
    }

    /// <summary>Puts the ball on a starting position (index 1, else 0) and freezes it there until play releases it.</summary>
    public static IEnumerator ReturnToStart(Transform transform, RigidBody body, Vector3[] startingPositions, int index)
    {
        transform.Position = index == 1 ? startingPositions[1] : startingPositions[0];
        body.Sleep();
        body.IsKinematic = true;
        yield return Wait.Seconds(1f);
    }
}
