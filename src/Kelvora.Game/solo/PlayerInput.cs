using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Input;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Game.Match;

namespace Kelvora.Game.Solo;

/// <summary>
/// The local player's input, read once a frame after the updates: the keyboard, a drag that began on
/// the player, the jump on release and the touch rays on the pitch and its world-space buttons. It
/// decides what the player should do; the target decides how (its own body or remote calls).
/// </summary>
public sealed class PlayerInput
{
    private readonly Runtime _runtime;
    private readonly IPlayerInputTarget _target;
    private readonly PlayerHalf _half;
    private Vector3 mOffset;
    private bool mIsDragging;
    private RaycastHit hitInfo;
    private RaycastHit hitInfo2;
    private Ray ray;
    private Ray ray2;
    private bool press;

    public PlayerInput(Runtime runtime, IPlayerInputTarget target, PlayerHalf half)
    {
        _runtime = runtime;
        _target = target;
        _half = half;
    }

    private InputState Input => _runtime.Input;

    /// <summary>The pointer went down on the player's own collider: a drag begins.</summary>
    public void PointerDown()
    {
        if (_runtime.MainCamera is not { } cam) return;
        mIsDragging = true;
        mOffset = PointerInWorld(cam) - _target.Transform.Position;
    }

    public void PointerUp() => mIsDragging = false;

    /// <summary>One frame of input; nothing while a goal is being celebrated or the match is over.</summary>
    public void Step()
    {
        if (GameController.GetI is { } gc && (gc.isGoalTransition || gc.gameIsFinished)) return;
        Keyboard();
        if (mIsDragging && Input.PointerHeld) DragToPointer();
        else Touches();
    }

    private void Keyboard()
    {
        if (_half.UpJumps && Input.IsHeld(Key.Up)) _target.doJump();
        else if (Input.IsHeld(Key.Left)) _target.moveLeft();
        else if (Input.IsHeld(Key.Right)) _target.moveRight();
        if (Input.WentDown(Key.Space) && _target.CanJump) _target.doJump();
        if (Input.WentDown(Key.Down) && _target.CanJump) _target.moveDown();
    }

    private void DragToPointer()
    {
        if (_runtime.MainCamera is not { } cam) return;
        float x = Math.Clamp((PointerInWorld(cam) - mOffset).X, _half.DragMin, _half.DragMax);
        var t = _target.Transform;
        var p = t.Position;
        t.Position = new Vector3(x, p.Y, p.Z);
    }

    private Vector3 PointerInWorld(Camera cam) => cam.ScreenToWorldPoint(new Vector3(Input.PointerPosition, 0));

    private void Touches()
    {
        if (Input.PointerHeld) press = true;
        if (Input.PointerWentUp)
        {
            press = false;
            float y = Input.PointerPosition.Y;
            if (y > 250 && y < 440 && _target.CanJump) _target.doJump();
        }
        if (_runtime.MainCamera is not { } cam) return;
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
        if (_runtime.Raycast(ray, out hitInfo)) ActOnTouchHit(hitInfo);
        if (_runtime.Raycast(ray2, out hitInfo2)) ActOnTouchHit(hitInfo2);
    }

    private void ActOnTouchHit(RaycastHit hit)
    {
        switch (hit.Name)
        {
            case "Background-field":
                if (_target.CanJump && _half.TapReaches(hit.Point.X)) _target.MoveToTap(hit.Point.X);
                break;
            case "Button-Jump":
                if (_target.CanJump) _target.doJump();
                break;
            case "Button-Left":
                _target.moveLeft();
                break;
            case "Button-Right":
                _target.moveRight();
                break;
        }
    }
}
