using System.Collections;
using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Input;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Tasks;
using Kelvora.Game.Controls;
using Kelvora.Game.Match;
using Kelvora.Game.Rules;

namespace Kelvora.Game.Solo;

/// <summary>
/// The local human player of the solo match: sideways impulses, a jump, dragging, tap-to-move,
/// the world-space buttons, the keys and a pad (read by its <see cref="PlayerInput"/>), on the left half of the pitch
/// (or, with two at the machine, the second player on the right half, on its own keys and pad).
/// </summary>
public class PlayerController : Behaviour, IPlayerInputTarget
{
    private const float playerBouncePower = 3.2f;

    public float startingX = -5f;
    private Vector3 startingPosition;
    public float moveSpeed = 12f;
    private float jumpSpeed = 320f;
    private bool canJump = true;
    private bool landCooldown;
    public Animator Anim = null!;
    public bool isNetwork;
    private TaskHandle? o_move;
    private PlayerInput input = null!;
    /// <summary>The half it plays on, whose keys and pad it answers to, and whether the pointer drives it (not a second player).</summary>
    public PlayerHalf half = PlayerHalf.SoloLeft;
    public ControlSeat seat = ControlSeat.Alone;
    public bool pointerControls = true;

    private RigidBody body = null!;

    protected override void OnCreate()
    {
        DisplayResolution.Apply(Runtime);
        body = GameObject.Require<RigidBody>();
        landCooldown = false;
        startingPosition = Transform.Position;
        Transform.Position = startingPosition;
        input = new PlayerInput(Runtime, this, half, seat, pointerControls);
    }

    private readonly PushPacer leftPushes = new();
    private readonly PushPacer rightPushes = new();

    public void moveLeft() => Push(leftPushes, -moveSpeed);

    public void moveRight() => Push(rightPushes, moveSpeed);

    private void Push(PushPacer pacer, float impulse)
    {
        for (int n = pacer.Take(Time); n > 0; n--) body.AddImpulse(new Vector3(impulse, 0, 0));
    }

    public void moveDown()
    {
        if (canJump) body.Velocity = Vector3.Zero;
    }

    public void moveWait() => Anim.SetBool("Move", false);

    public void doJump()
    {
        if (!canJump) return;
        canJump = false;
        StartTask(ChangeJump());
        body.AddImpulse(new Vector3(0, jumpSpeed, 0));
    }

    public void movePositionClick() => Log.Info("movePositionClick");

    public void movePosition() { }

    public void resetPosition()
    {
        Transform.Position = startingPosition;
        body.SleepThreshold = 0.005f;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = 0;
    }

    public IEnumerator ChangeJump() => PlayerMoves.JumpPose(Anim);

    public IEnumerator ResetLandCooldown()
    {
        yield return Wait.Seconds(0.25f);
        landCooldown = false;
    }

    protected override void OnAfterFrame() => input.Step();

    protected override void OnPointerDown() => input.PointerDown();

    protected override void OnPointerUp() => input.PointerUp();

    bool IPlayerInputTarget.CanJump => canJump;

    void IPlayerInputTarget.MoveToTap(float x)
    {
        StopTask(o_move);
        o_move = StartTask(MoveToSpot(x));
    }

    private IEnumerator MoveToSpot(float val) => PlayerMoves.Slide(Transform, Anim, Time, val, () => o_move = null);

    protected override void OnContactStart(Contact contact)
    {
        if (PlayerLanding.OnContact(contact, Transform.Position, playerBouncePower, ref canJump, ref landCooldown, Anim))
            StartTask(ResetLandCooldown());
    }
}
