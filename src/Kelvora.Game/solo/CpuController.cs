using System.Collections;
using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Tasks;
using Kelvora.Game.Match;
using Kelvora.Game.Rules;

namespace Kelvora.Game.Solo;

public enum cpuLevels
{
    easy = 0,
    normal = 1,
    hard = 2,
    /// <summary>Below easy, for a first match: slower to the ball, a wider miss, a longer rest after landing.</summary>
    starter = 3,
}

/// <summary>The computer's levels from the gentlest up, as the menu offers them.</summary>
public static class CpuLevels
{
    public static readonly cpuLevels[] Gentlest = [cpuLevels.starter, cpuLevels.easy, cpuLevels.normal, cpuLevels.hard];

    /// <summary>The name a player reads (menu, scoreboard).</summary>
    public static string Shown(cpuLevels level) => level.ToString().ToUpperInvariant();
}

/// <summary>An avatar's two pictures: as it is, and when it has just been hit.</summary>
public sealed class StatusImage
{
    public Texture2D? normal;
    public Texture2D? hit;
}

/// <summary>Spring settings of a head or shoe joint.</summary>
public struct JointSpring
{
    public float spring;
    public float damper;
    public float targetPosition;
}

/// <summary>
/// The computer opponent on the right half: it eases its x toward the ball (plus a small random
/// offset) while the ball is over its half, jumps when the ball is close, and re-arms its jump a
/// level-dependent moment after landing.
/// </summary>
public class CpuController : Behaviour
{
    public cpuLevels cpuLevel;
    public int selectedCpuAvatar;
    public StatusImage[] availableAvatars = Array.Empty<StatusImage>();
    public GameObject? myHead;
    public GameObject? myShoe;
    public JointSpring js;
    public bool canTurnHead = true;
    public bool canTurnShoe = true;
    public float startingX = 5f;
    public Vector3 startingPosition;
    private bool canMove = true;
    private float moveSpeed;
    private float jumpSpeed;
    private float minJumpDistance;
    private bool canJump = true;
    /// <summary>
    /// True while no re-arm is waiting. A field contact starts jumpActivation only then, so
    /// repeated contacts don't stack up tasks.
    /// </summary>
    private bool preventDoubleJump = true;
    private float jumpDelay;
    private float accuracy;
    internal float adjustingPosition;
    private Vector2 cpuFieldLimits = new(0.1f, 8.5f);
    private GameObject? ball;
    public Animator Anim = null!;

    private RigidBody body = null!;

    private readonly record struct LevelRow(float moveSpeed, float jumpSpeed, float minJumpDistance, float accuracy, float jumpDelay);

    private static readonly LevelRow[] levelTable =
    {
        new(13f, 250f, 3.0f, 0.5f, 0.5f),   // easy
        new(16f, 275f, 3.4f, 0.4f, 0.2f),   // normal
        new(16f, 370f, 3.75f, 0.35f, 0.1f), // hard
        new(8f, 205f, 2.6f, 1.0f, 1.2f),    // starter
    };

    protected override void OnCreate()
    {
        body = GameObject.Require<RigidBody>();
        startingPosition = new Vector3(startingX, 0.5f, 0);
        ball = Runtime.FindWithTag("Ball");
        // runs its first part now, before the level is read, so the first offset uses accuracy 0
        StartTask(resetPosition());
        setCpuLevel();
    }

    private void setCpuLevel()
    {
        int row = (int)cpuLevel;
        // A level outside the table leaves the current numbers alone, which at creation are all
        // zero.
        if (row < 0 || row >= levelTable.Length) return;
        var level = levelTable[row];
        moveSpeed = level.moveSpeed;
        jumpSpeed = level.jumpSpeed;
        minJumpDistance = level.minJumpDistance;
        accuracy = level.accuracy;
        jumpDelay = level.jumpDelay;
    }

    protected override void OnPhysicsStep()
    {
        if (!canMove) return;
        if (GameController.GetI is { } gc && (gc.isGoalTransition || gc.gameIsFinished)) return;
        playSoccer();
        Anim.SetInteger("Speed", (int)body.Velocity.Length());
    }

    private void playSoccer()
    {
        if (!ball.Exists()) return;
        var ballPosition = ball!.Transform.Position;
        float bx = ballPosition.X;
        // Both limits are exclusive: with the ball at x 0.1 or further left, the head neither
        // chases nor jumps.
        if (!(bx > cpuFieldLimits.X && bx < cpuFieldLimits.Y)) return;

        var p = Transform.Position;
        // Each step starts again from the current x, so the head closes part of the remaining gap.
        // The offset is added to the ball's x, which keeps the target on its right, the side from
        // which a hit sends it left.
        float newX = Interpolation.SmoothStep(p.X, bx + adjustingPosition, Time.FixedDeltaTime * moveSpeed);
        Transform.Position = new Vector3(newX, p.Y, p.Z);
        // Drawn for the next step, so the target jitters; on easy the offset lies between 0.1 and
        // 0.5.
        adjustingPosition = Random.Range(0.1f, accuracy);
        Anim.SetBool("Move", true);

        if (Vector3.Distance(Transform.Position, ballPosition) < minJumpDistance && canJump)
        {
            canJump = false;
            // The random cut varies the height: on easy the impulse lies between 200 and 250.
            body.AddImpulse(new Vector3(0, jumpSpeed - Random.Range(0, 50), 0));
        }
    }

    private void rotateHead(int _dir) { }

    private void freePlay() { }

    /// <summary>
    /// The part before the wait runs as soon as the task starts, so the head is back in place at
    /// once; only the return of movement is delayed by 0.75 s.
    /// </summary>
    public IEnumerator resetPosition()
    {
        canMove = false;
        Anim.SetBool("Move", false);
        Transform.Position = startingPosition;
        body.SleepThreshold = 0.005f;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = 0;
        adjustingPosition = Random.Range(0.1f, accuracy);
        yield return Wait.Seconds(0.75f);
        canMove = true;
    }

    protected override void OnContactStart(Contact contact)
    {
        ContactPush.Away(Transform.Position, contact, 0.5f);
        if (contact.OtherTag == "Field" && preventDoubleJump) StartTask(jumpActivation());
    }

    private IEnumerator jumpActivation()
    {
        preventDoubleJump = false;
        Anim.SetBool("Jump", true);
        // This wait is the level's reaction time between jumps: 0.5 s on easy, 0.1 s on hard.
        yield return Wait.Seconds(jumpDelay);
        canJump = true;
        preventDoubleJump = true;
        Anim.SetBool("Move", false);
    }
}
