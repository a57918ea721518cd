using System.Collections;
using System.Globalization;
using System.Numerics;
using Kelvora.Engine.Audio;
using Kelvora.Engine.Core;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Game.Match;
using Kelvora.Game.Rules;

namespace Kelvora.Game.Solo;

/// <summary>
/// The solo match ball: caps its speed, keeps itself on the pitch, reacts to the ground, the pole
/// and the heads, and decides goals where it comes down or where it stalls.
/// </summary>
public class BallController : Behaviour
{
    private GameObject? gc;
    private float ballMaxSpeed = 10f;
    public AudioClip ballHitGround = null!;
    public AudioClip ballHitMiddlePole = null!;
    public AudioClip[] ballHitHead = Array.Empty<AudioClip>();
    public Vector3[] ballStartingPosition = Array.Empty<Vector3>();
    private GameObject? player;
    private GameObject? cpu;
    public GameObject? ballSpeedDebug;
    public Template hitEffect = null!;
    public GameObject? ballShadow;
    public float Speed;
    public int SpeedCount;

    private RigidBody body = null!;
    private AudioSource source = null!;

    protected override void OnCreate()
    {
        body = GameObject.Require<RigidBody>();
        source = GameObject.Require<AudioSource>();
        gc = Runtime.FindWithTag("GameController");
        // In a network match both heads stay null, so checkGoal skips their resets.
        if (gc?.Get<GameController>() is { isNetwork: true }) return;
        player = Runtime.FindWithTag("PlayerHead");
        cpu = Runtime.FindWithTag("CpuHead");
    }

    /// <summary>
    /// The array needs at least two entries, as the ball starts the match from index 1.
    /// </summary>
    protected override void OnStart() => Transform.Position = ballStartingPosition[1];

    protected override void OnPhysicsStep()
    {
        BallRules.PushBackOntoPitch(body, Transform.Position.X);
        BallRules.FollowShadow(ballShadow, Transform.Position.X);

        if (ballSpeedDebug.Exists() && ballSpeedDebug!.Get<TextMesh>() is { } debugText)
            debugText.Text = "Speed: " + body.Velocity.Length().ToString(CultureInfo.InvariantCulture);

        // The stall count reads the speed returned here, so the cap has to run first.
        Speed = BallRules.CapSpeed(body, ballMaxSpeed);
        BallRules.CountStall(ref SpeedCount, Speed, GoalJudge.SoloStallSteps, checkGoal);
    }

    protected override void OnContactStart(Contact contact) =>
        BallRules.Touch(contact.OtherTag, contact.OtherTag is "PlayerHead" or "CpuHead", this, body, source,
            ballHitGround, ballHitMiddlePole, hitEffect, checkGoal, () =>
            {
                body.Mass = Random.Range(1, 5);
                playSfx(ballHitHead[Random.Range(0, ballHitHead.Length)]);
                createHitGfx();
            });

    private void createHitGfx() => BallRules.HitEffect(Runtime, hitEffect, Transform.Position);

    private void playSfx(AudioClip _clip) => source.PlayUnlessPlaying(_clip);

    private void checkGoal()
    {
        if (GameController.GetI is { gameIsFinished: true }) return;
        var match = gc?.Get<GameController>();
        // Only the award depends on a half being found; the resets below run either way. Without a
        // controller the event passed is null.
        if (GoalJudge.HalfOf(Transform.Position.X) is { } half)
            GoalJudge.Award(this, half, resetBallPosition, match?.manageGoalEvent(half.HalfIndex()));
        if (player.Exists()) player!.Get<PlayerController>()?.resetPosition();
        // The right-hand head may be a CPU or a second human. The CPU's reset is an iterator and
        // does nothing unless started as a task, while the player's is a plain call.
        if (cpu.Exists() && cpu!.Get<CpuController>() is { } cpuController) StartTask(cpuController.resetPosition());
        else if (cpu.Exists() && cpu!.Get<PlayerController>() is { } secondPlayer) secondPlayer.resetPosition();
    }

    public IEnumerator resetBallPosition(int _posIndex) => BallRules.ReturnToStart(Transform, body, ballStartingPosition, _posIndex);
}
