using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Input;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Game.Controls;
using Kelvora.Game.Match;
using Kelvora.Game.Rules;

namespace Kelvora.Game.Solo;

/// <summary>
/// The local player's input, read once a frame after the updates: the keyboard, a drag that began on
/// the player, the jump on release and the touch rays on the pitch and its world-space buttons. It
/// decides what the player should do; the target decides how (its own body or remote calls).
/// A press that a widget or a button took is not the player's, from its start to its release.
/// Keys and pads are read through the player's seat (its bound keys and its pad). While the pause
/// panel is up nothing of it acts (keys, drags, taps, the world buttons): the panel has the input.
/// </summary>
public sealed class PlayerInput
{
    private readonly Runtime _runtime;
    private readonly IPlayerInputTarget _target;
    private readonly PlayerHalf _half;
    private Vector3 mOffset;
    private bool mIsDragging;
    private int _dragPress;
    private RaycastHit hitInfo;
    private RaycastHit hitInfo2;
    private Ray ray;
    private Ray ray2;
    private bool press;
    private readonly SeatInput _seat;
    private readonly bool _pointer;
    private PauseManager? _pause;

    /// <param name="pointer">Whether the pointer, touches and on-screen buttons drive this player (not a second player's).</param>
    public PlayerInput(Runtime runtime, IPlayerInputTarget target, PlayerHalf half, ControlSeat seat = ControlSeat.Alone, bool pointer = true)
    {
        _runtime = runtime;
        _target = target;
        _half = half;
        _seat = new SeatInput(runtime, seat);
        _pointer = pointer;
    }

    public ControlSeat Seat => _seat.Seat;

    private InputState Input => _runtime.Input;

    /// <summary>The pointer went down on the player's own collider: a drag begins.</summary>
    public void PointerDown()
    {
        if (_runtime.MainCamera is not { } cam) return;
        mIsDragging = true;
        _dragPress = Input.CurrentPress.Press;
        mOffset = ToWorld(cam, Input.CurrentPress.Position) - _target.Transform.Position;
    }

    public void PointerUp() => mIsDragging = false;

    /// <summary>One frame of input; nothing while a goal is being celebrated, the match is over or paused.</summary>
    public void Step()
    {
        if (GameController.GetI is { } gc && (gc.isGoalTransition || gc.gameIsFinished)) return;
        if (PauseManager.PausedIn(_runtime, ref _pause))
        {
            // a press held into the pause is over for the player
            mIsDragging = false;
            press = false;
            return;
        }
        Keyboard();
        if (!_pointer) return;
        if (mIsDragging && Input.TryGetPressPosition(_dragPress, out var at)) DragTo(at);
        else Touches();
    }

    // A held jump key jumps only where it always did (the solo pitch); online a jump key jumps as it
    // goes down, as Space does for a player alone.
    private void Keyboard()
    {
        if (_half.UpJumps && _seat.Held(PlayerAction.Jump)) _target.doJump();
        else if (_seat.Held(PlayerAction.Left)) _target.moveLeft();
        else if (_seat.Held(PlayerAction.Right)) _target.moveRight();
        bool jumpPressed = (_seat.Seat == ControlSeat.Alone && Input.WentDown(Key.Space)) || (!_half.UpJumps && _seat.WentDown(PlayerAction.Jump));
        if (jumpPressed && _target.CanJump) _target.doJump();
        if (_seat.WentDown(PlayerAction.Stop) && _target.CanJump) _target.moveDown();
    }

    private void DragTo(Vector2 screen)
    {
        if (_runtime.MainCamera is not { } cam) return;
        float x = Math.Clamp((ToWorld(cam, screen) - mOffset).X, _half.DragMin, _half.DragMax);
        var t = _target.Transform;
        var p = t.Position;
        t.Position = new Vector3(x, p.Y, p.Z);
    }

    private static Vector3 ToWorld(Camera cam, Vector2 screen) => cam.ScreenToWorldPoint(new Vector3(screen, 0));

    private void Touches()
    {
        bool pointerFree = !Input.PointerTaken;
        if (Input.PointerHeld && pointerFree) press = true;
        if (Input.PointerWentUp)
        {
            press = false;
            if (pointerFree && ReleaseJumpBand.Contains(Input.PointerPosition.Y, _runtime.Screen.Height) && _target.CanJump)
                _target.doJump();
        }
        if (_runtime.MainCamera is not { } cam) return;
        var touches = FreeTouches();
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

    private readonly List<Touch> _freeTouches = new();

    private List<Touch> FreeTouches()
    {
        _freeTouches.Clear();
        foreach (var t in Input.Touches)
            if (!Input.IsTaken(t.FingerId)) _freeTouches.Add(t);
        return _freeTouches;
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
