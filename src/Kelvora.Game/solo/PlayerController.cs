using System.Collections;
using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Input;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Tasks;
using Kelvora.Game.Match;

namespace Kelvora.Game.Solo;

/// <summary>
/// The local human player of the solo match: sideways impulses, a jump, dragging, tap-to-move,
/// the world-space buttons and the keyboard, on the left half of the pitch.
/// </summary>
public class PlayerController : Behaviour, IPlayerControls
{
    private static float playerBouncePower = 3.2f;

    public float startingX = -5f;
    private Vector3 startingPosition;
    public float moveSpeed = 12f;
    private float jumpSpeed = 320f;
    private bool canJump = true;
    private bool landCooldown;
    public Animator Anim = null!;
    public bool isNetwork;
    private Vector3 mOffset;
    private Transform mTransform = null!;
    private bool mIsDragging;
    private RaycastHit hitInfo;
    private RaycastHit hitInfo2;
    private Ray ray;
    private Ray ray2;
    private bool press;
    private TaskHandle? o_move;

    private RigidBody body = null!;

    protected override void OnCreate()
    {
        DisplayResolution.Apply(Runtime.Screen);
        body = GameObject.Require<RigidBody>();
        landCooldown = false;
        startingPosition = Transform.Position;
        Transform.Position = startingPosition;
        mTransform = Transform;
    }

    public void moveLeft() => body.AddImpulse(new Vector3(-moveSpeed, 0, 0));

    public void moveRight() => body.AddImpulse(new Vector3(moveSpeed, 0, 0));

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

    public IEnumerator ChangeJump()
    {
        Anim.SetBool("Jump", true);
        yield return Wait.Seconds(0.5f);
        Anim.SetBool("Jump", false);
    }

    public IEnumerator ResetLandCooldown()
    {
        yield return Wait.Seconds(0.25f);
        landCooldown = false;
    }

    protected override void OnAfterFrame()
    {
        if (GameController.GetI is { } gc && (gc.isGoalTransition || gc.gameIsFinished)) return;
        movePlayerWithKeyboard();
        if (mIsDragging && Input.PointerHeld) dragToPointer();
        else movePlayerWithTouch();
    }

    private void movePlayerWithKeyboard()
    {
        if (Input.IsHeld(Key.Up)) doJump();
        else if (Input.IsHeld(Key.Left)) moveLeft();
        else if (Input.IsHeld(Key.Right)) moveRight();
        if (Input.WentDown(Key.Space) && canJump) doJump();
        if (Input.WentDown(Key.Down) && canJump) moveDown();
    }

    protected override void OnPointerDown()
    {
        if (Runtime.MainCamera is not { } cam) return;
        mIsDragging = true;
        mOffset = PointerInWorld(cam) - mTransform.Position;
    }

    protected override void OnPointerUp() => mIsDragging = false;

    private void dragToPointer()
    {
        if (Runtime.MainCamera is not { } cam) return;
        float x = Math.Clamp((PointerInWorld(cam) - mOffset).X, -7f, -1f);
        var p = mTransform.Position;
        mTransform.Position = new Vector3(x, p.Y, p.Z);
    }

    private Vector3 PointerInWorld(Camera cam) => cam.ScreenToWorldPoint(new Vector3(Input.PointerPosition, 0));

    // Runs to its end within the frame, so it is a plain call rather than a task.
    private void movePlayerWithTouch()
    {
        if (Input.PointerHeld) press = true;
        if (Input.PointerWentUp)
        {
            press = false;
            float y = Input.PointerPosition.Y;
            if (y > 250 && y < 440 && canJump) doJump();
        }
        if (Runtime.MainCamera is not { } cam) return;
        var touches = Input.Touches;
        if (touches.Count > 0)
        {
            ray = cam.ScreenPointToRay(touches[0].Position);
            ray2 = cam.ScreenPointToRay(touches[touches.Count >= 2 ? 1 : 0].Position);
        }
        else if (press)
        {
            ray = cam.ScreenPointToRay(Input.PointerPosition);
        }
        else
        {
            return;
        }
        if (Runtime.Raycast(ray, out hitInfo)) actOnTouchHit(hitInfo);
        if (Runtime.Raycast(ray2, out hitInfo2)) actOnTouchHit(hitInfo2);
    }

    private void actOnTouchHit(RaycastHit hit)
    {
        switch (hit.Name)
        {
            case "Background-field":
                if (canJump && hit.Point.X > -8f && hit.Point.X < -0.5f)
                {
                    StopTask(o_move);
                    o_move = StartTask(MoveToSpot(hit.Point.X));
                }
                break;
            case "Button-Jump":
                if (canJump) doJump();
                break;
            case "Button-Left":
                moveLeft();
                break;
            case "Button-Right":
                moveRight();
                break;
        }
    }

    // Never snaps to the target: the last write is at the last elapsed time below 0.1 s.
    private IEnumerator MoveToSpot(float val)
    {
        var start = Transform.Position;
        var target = new Vector3(val, start.Y, start.Z);
        Anim.SetBool("Move", true);
        Anim.SetInteger("Speed", 2);
        float elapsed = 0f;
        const float duration = 0.1f;
        while (elapsed < duration)
        {
            Transform.Position = Interpolation.Lerp(start, target, elapsed / duration);
            elapsed += Time.DeltaTime;
            yield return null;
        }
        Anim.SetBool("Move", false);
        Anim.SetInteger("Speed", 0);
        o_move = null;
    }

    protected override void OnContactStart(Contact contact)
    {
        if (contact.OtherTag == "Field")
        {
            canJump = true;
            if (landCooldown) return;
            landCooldown = true;
            StartTask(ResetLandCooldown());
            Anim.SetBool("Move", false);
            return;
        }
        ContactPush.Away(Transform.Position, contact, playerBouncePower);
    }
}
