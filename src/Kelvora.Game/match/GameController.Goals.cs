using System.Collections;
using System.Numerics;
using Kelvora.Engine.Audio;
using Kelvora.Engine.Core;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Tasks;

namespace Kelvora.Game.Match;

/// <summary>
/// The goal sequences: hold play, the goal sound from the local point of view, the goal
/// counted, the banner across the screen after a local goal, the whistle and the ball back in play.
/// Each call returns an unstarted timed task; the ball that decided the goal starts it on its object.
/// </summary>
public partial class GameController
{
    /// <summary>Where the goal banner enters (x = 15), rests (x = 0) and leaves (x = −15).</summary>
    public const float BannerStartX = 15f, BannerRestX = 0f, BannerEndX = -15f;
    public const float BannerY = 2f, BannerZ = -1f;
    public const float GoalHoldSeconds = 1.5f;
    public const float BannerRestSeconds = 0.75f;
    public const float BannerSpeed = 2f;

    /// <summary>The solo match and the master device: the local side is the left side.</summary>
    public IEnumerator manageGoalEvent(int _side) => GoalSequence(_side, localIsLeft: true);

    /// <summary>The other device of an online match: the local side is the right side.</summary>
    public IEnumerator manageGoalEventClient(int _side) => GoalSequence(_side, localIsLeft: false);

    /// <summary>
    /// An online goal as the master judged it: the counts after it come with the call, so both
    /// devices show the judge's board whatever reached them in between.
    /// </summary>
    public IEnumerator JudgedGoal(int _side, bool localIsLeft, int leftGoals, int rightGoals) =>
        GoalSequence(_side, localIsLeft, (leftGoals, rightGoals));

    private IEnumerator GoalSequence(int _side, bool localIsLeft, (int Left, int Right)? judged = null)
    {
        GameObject? gp = null;
        float t;
        float speed;
        float t2;

        // hold play
        isGoalTransition = true;
        if (BodyOf(ball) is { } rb) rb.UseGravity = false;

        // the sound: a cheer when the local side scored, a groan when it conceded
        bool localScored = localIsLeft ? _side != 0 : _side == 0;
        playSfx(Pick(localScored ? goalLanded : goalReceived));

        // count
        if (judged is { } counts)
        {
            playerGoals = counts.Left;
            cpuGoals = counts.Right;
        }
        else if (_side == 0) cpuGoals++;
        else playerGoals++;

        // the banner after a local goal, otherwise a plain hold
        bool banner = localIsLeft ? _side == 1 : _side == 0;
        if (!banner)
        {
            yield return Wait.Seconds(GoalHoldSeconds);
        }
        else
        {
            gp = Runtime.Instantiate(goalPlane, new Vector3(BannerStartX, BannerY, BannerZ), Rotations.Euler(0, 180, 0));
            t = 0;
            speed = BannerSpeed;
            do
            {
                t += Time.DeltaTime * speed;
                if (gp.Exists()) gp.Position = new Vector3(Interpolation.SmoothStep(BannerStartX, BannerRestX, t), BannerY, BannerZ);
                yield return null;
            } while (t < 1);

            yield return Wait.Seconds(BannerRestSeconds);

            t2 = 0;
            do
            {
                t2 += Time.DeltaTime * speed;
                if (gp.Exists()) gp.Position = new Vector3(Interpolation.SmoothStep(BannerRestX, BannerEndX, t2), BannerY, BannerZ);
                yield return null;
            } while (t2 < 1);

            yield return Wait.Seconds(GoalHoldSeconds);
        }

        // Online the hold ends with the ball's release on this device ("BallStart"), not with
        // this device's own banner: the two banners differ in length, and the side whose hold ended
        // first would move while the other still waited.
        if (gp.Exists()) gp!.Destroy();
        bool released = isNetwork && !isGoalTransition;
        if (!isNetwork || gameIsFinished) isGoalTransition = false;

        // a finished match keeps the ball frozen; a ball already back in play needs no whistle
        if (gameIsFinished || released) yield break;

        // the whistle, and time for it to sound
        playSfx(startWistle);
        yield return Wait.Seconds(startWistle.Length);

        // the ball back in play (the client variant leaves it to the master's call)
        if (!localIsLeft) yield break;
        if (!isNetwork)
        {
            Release(ball, new Vector3(0, 1, 0));
        }
        else
        {
            SendBallStart();
        }
    }

    private AudioClip Pick(AudioClip[] clips) => clips[Random.Range(0, clips.Length)];
}
