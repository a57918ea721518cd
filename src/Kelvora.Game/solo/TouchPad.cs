using System.Collections;
using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Input;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Ui;
using Kelvora.Game.Match;
using Kelvora.Game.Rules;

namespace Kelvora.Game.Solo;

/// <summary>
/// The on-screen pad: while its widget is pressed the knob follows that press (a finger or the
/// mouse) within a radius, and each physics step its displacement becomes moves of the local player.
/// The centre and the radius are taken from the layout each time, in the 720-pixel space the
/// interface is laid out in, so the pad is the same at every size and after every resize.
/// </summary>
public class TouchPad : Behaviour
{

    private UiRect _touchPad = null!;
    private int? _press; // the press (a finger or the mouse) the pad's widget took
    private Vector2 _restOffset;
    private Vector3 _startPos;
    public float _dragRadius = 60f;
    private bool _buttonPressed;
    public float outputX;
    public float outputY;
    public bool isActive;
    public Camera? Cam;
    public GameObject? canvas;
    public PlayerController? player;
    public IPlayerControls? onPlayer;
    private PauseManager? _pause;

    /// <summary>The pad of the loaded scenes, or none (nothing is logged).</summary>
    public static TouchPad? GetI => SceneInstance.Get<TouchPad>(null);

    protected override void OnStart()
    {
        _touchPad = GameObject.Require<UiRect>();
        _restOffset = _touchPad.Offset;
        Cam = Runtime.MainCamera;
    }

    /// <summary>The press the pad's widget took drives the knob until it lifts.</summary>
    public void ButtonDown()
    {
        _buttonPressed = true;
        _press = Input.CurrentPress.Press;
    }

    public void ButtonUp()
    {
        _buttonPressed = false;
        _press = null;
        HandleInput(RestPosition());
    }

    // Where the knob sits when let go, in screen pixels, for the screen as it is now.
    private Vector3 RestPosition()
    {
        var offset = _touchPad.Offset;
        _touchPad.Offset = _restOffset;
        _startPos = new Vector3(_touchPad.Position, 0);
        _touchPad.Offset = offset;
        return _startPos;
    }

    protected override void OnPhysicsStep()
    {
        HandleTouchInput();
        var gc = GameController.GetI;
        if (gc is { isGameOver: true } || !isActive || PauseManager.PausedIn(Runtime, ref _pause)) return;
        if (gc is { isNetwork: true }) PadPlayer();
        else PadSingle();
    }

    public void HandleTouchInput()
    {
        if (_buttonPressed && _press is int press && Input.TryGetPressPosition(press, out var at)) HandleInput(new Vector3(at, 0));
    }

    public void HandleInput(Vector3 input)
    {
        var centre = RestPosition();
        var offset = Vector2.Zero;
        if (_buttonPressed)
        {
            offset = new Vector2(input.X - centre.X, input.Y - centre.Y) / _touchPad.Scale;
            if (offset.LengthSquared() > _dragRadius * _dragRadius) offset = Vector2.Normalize(offset) * _dragRadius;
        }
        _touchPad.Offset = _restOffset + offset;
        float x = offset.X / _dragRadius;
        float y = offset.Y / _dragRadius;
        if (x == 0 && y == 0)
        {
            outputX = 0;
            outputY = 0;
            isActive = false;
        }
        else
        {
            outputX = x;
            outputY = y;
            isActive = true;
        }
    }

    public void PadSingle()
    {
        if (player != null) Drive(player);
    }

    public void PadPlayer()
    {
        if (onPlayer == null)
        {
            if (GameController.GetI is not { } gc) return;
            onPlayer = OnlineLocalPlayer.Find(Runtime, gc.LocalSide);
            if (onPlayer == null) return;
        }
        Drive(onPlayer);
    }

    // Compared in double precision: 36 px of 60 is 0.6000000238 as a float, just past 0.6.
    private void Drive(IPlayerControls target)
    {
        double x = outputX;
        double y = outputY;
        if (x < -0.6) target.moveLeft();
        else if (x > 0.6) target.moveRight();
        else target.moveWait();

        if (y < -0.65) target.moveDown();
        else if (y > 0.65) target.doJump();
        else target.moveWait();
    }

    public IEnumerator StopMove()
    {
        yield return null;
    }

    public void Quit() { }
}
