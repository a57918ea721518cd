using System.Collections;
using System.Numerics;
using Kelvora.Engine.Audio;
using Kelvora.Engine.Core;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Tasks;

namespace Kelvora.Game.Match;

// The goal sequence: hold play, sound, count, the banner for a local goal, whistle, release.
public partial class GameController
{
    private const float BannerSpeed = 2f;
    private static readonly Vector3 BannerStart = new(15, 2, -1);

    /// <summary>The solo and master-device sequence; the local side is the left. Returned unstarted.</summary>
    public IEnumerator manageGoalEvent(int _side) => GoalSequence(_side, localIsLeft: true);

    /// <summary>The other device's sequence; the local side is the right. Returned unstarted.</summary>
    public IEnumerator manageGoalEventClient(int _side) => GoalSequence(_side, localIsLeft: false);

    private IEnumerator GoalSequence(int _side, bool localIsLeft)
    {
        isGoalTransition = true;
        if (ball.Get<RigidBody>() is { } body) body.UseGravity = false;

        // _side 1: the ball came down on the right half, a goal for the left side.
        bool localScored = localIsLeft ? _side != 0 : _side == 0;
        playSfx(Pick(localScored ? goalLanded : goalReceived));
        if (_side == 0) cpuGoals++;
        else playerGoals++;

        GameObject? gp = null;
        bool showBanner = localIsLeft ? _side == 1 : _side == 0;
        if (!showBanner)
        {
            yield return Wait.Seconds(1.5f);
        }
        else
        {
            gp = Runtime.Instantiate(goalPlane, BannerStart, Rotations.Euler(0, 180, 0));
            float t = 0;
            float speed = BannerSpeed;
            do
            {
                t += Time.DeltaTime * speed;
                gp.Transform.Position = new Vector3(Interpolation.SmoothStep(15, 0, t), 2, -1);
                yield return null;
            } while (t < 1);
            yield return Wait.Seconds(0.75f);
            float t2 = 0;
            do
            {
                t2 += Time.DeltaTime * speed;
                gp.Transform.Position = new Vector3(Interpolation.SmoothStep(0, -15, t2), 2, -1);
                yield return null;
            } while (t2 < 1);
            yield return Wait.Seconds(1.5f);
        }

        if (gp.Exists()) gp!.Destroy();
        isGoalTransition = false;
        if (gameIsFinished) yield break;

        playSfx(startWistle);
        yield return Wait.Seconds(startWistle.Length);
        if (localIsLeft) ReleaseBall(push: true);
    }

    private AudioClip Pick(AudioClip[] clips) => clips[Random.Range(0, clips.Length)];
}
