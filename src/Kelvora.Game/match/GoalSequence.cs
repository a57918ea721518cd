using System.Collections;
using System.Numerics;
using Kelvora.Engine.Audio;
using Kelvora.Engine.Core;
using Kelvora.Engine.Tasks;
using Kelvora.Game.Rules;

namespace Kelvora.Game.Match;

/// <summary>
/// One goal, from the landing to the ball back in play: hold play, the goal sound from the local
/// point of view, the goal counted, the banner across the screen after a local goal, the whistle
/// and the release. The ball that decided the goal runs it as a timed task on its own object.
/// </summary>
internal static class GoalSequence
{
    /// <summary>Where the goal banner enters (x = 15), rests (x = 0) and leaves (x = −15).</summary>
    public const float BannerStartX = 15f, BannerRestX = 0f, BannerEndX = -15f;
    public const float BannerY = 2f, BannerZ = -1f;
    public const float GoalHoldSeconds = 1.5f;
    public const float BannerRestSeconds = 0.75f;
    public const float BannerSpeed = 2f;

    /// <param name="half">The half the ball came down on; the goal is the other side's.</param>
    /// <param name="local">The side this device plays (the left one solo).</param>
    /// <param name="judged">Online, the counts after the goal as the master judged it, shown as they are.</param>
    public static IEnumerator Run(GameController match, Side half, Side local, (int Left, int Right)? judged = null)
    {
        GameObject? gp = null;
        float t;
        float speed;
        float t2;

        // hold play
        match.isGoalTransition = true;
        if (match.ball.Exists() && match.ball.Get<Engine.Physics.RigidBody>() is { } rb) rb.UseGravity = false;

        // the sound: a cheer when the local side scored, a groan when it conceded
        var scorer = Sides.ScorerOnHalf(half);
        bool localScored = scorer == local;
        match.playSfx(Pick(match, localScored ? match.goalLanded : match.goalReceived));

        // count
        if (judged is { } counts)
        {
            GameController.playerGoals = counts.Left;
            GameController.cpuGoals = counts.Right;
        }
        else if (scorer == Side.Right) GameController.cpuGoals++;
        else GameController.playerGoals++;

        // the banner after a local goal, otherwise a plain hold
        if (!localScored)
        {
            yield return Wait.Seconds(GoalHoldSeconds);
        }
        else
        {
            gp = match.MakeForMatch(match.goalPlane, new Vector3(BannerStartX, BannerY, BannerZ), Rotations.Euler(0, 180, 0));
            t = 0;
            speed = BannerSpeed;
            do
            {
                t += match.Runtime.Time.DeltaTime * speed;
                if (gp.Exists()) gp.Position = new Vector3(Interpolation.SmoothStep(BannerStartX, BannerRestX, t), BannerY, BannerZ);
                yield return null;
            } while (t < 1);

            yield return Wait.Seconds(BannerRestSeconds);

            t2 = 0;
            do
            {
                t2 += match.Runtime.Time.DeltaTime * speed;
                if (gp.Exists()) gp.Position = new Vector3(Interpolation.SmoothStep(BannerRestX, BannerEndX, t2), BannerY, BannerZ);
                yield return null;
            } while (t2 < 1);

            yield return Wait.Seconds(GoalHoldSeconds);
        }

        // Online the hold ends with the ball's release on this device ("BallStart"), not with
        // this device's own banner: the two banners differ in length, and the side whose hold ended
        // first would move while the other still waited.
        if (gp.Exists()) gp!.Destroy();
        bool released = match.isNetwork && !match.isGoalTransition;
        if (!match.isNetwork || match.gameIsFinished) match.isGoalTransition = false;

        // a finished match keeps the ball frozen; a ball already back in play needs no whistle
        if (match.gameIsFinished || released) yield break;

        // the whistle, and time for it to sound
        match.playSfx(match.startWistle);
        yield return Wait.Seconds(match.startWistle.Length);

        // the ball back in play (the other device, and a spectator, leave it to the master's call)
        if (local != Side.Left || match.IsWatching) yield break;
        match.PutBallInPlay(new Vector3(0, 1, 0));
    }

    private static AudioClip Pick(GameController match, AudioClip[] clips) => clips[match.Runtime.Random.Range(0, clips.Length)];
}
