using System.Collections;
using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Input;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Ui;
using Kelvora.Game.Match;

namespace Kelvora.Game.Solo;

/// <summary>
/// The on-screen pad: while its widget is pressed the knob follows the tracked finger within a
/// radius, and each physics step its displacement becomes moves of the local player.
/// </summary>
public class TouchPad : Behaviour
{
    private static TouchPad? m_Instance;

    private UiRect _touchPad = null!;
    private int _touchId = -1;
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

    /// <summary>The pad of the loaded scenes, or none (nothing is logged).</summary>
    public static TouchPad? GetI => SceneInstance.Get(ref m_Instance, null);

    protected override void OnStart()
    {
        _touchPad = GameObject.Require<UiRect>();
        _startPos = new Vector3(_touchPad.Position, 0);
        Cam = Runtime.MainCamera;
    }

    public void ButtonDown() => _buttonPressed = true;

    public void ButtonUp()
    {
        _buttonPressed = false;
        HandleInput(_startPos);
    }

    protected override void OnPhysicsStep()
    {
        HandleTouchInput();
        var gc = GameController.GetI;
        if (gc is { isGameOver: true } || !isActive) return;
        if (gc is { isNetwork: true }) PadPlayer();
        else PadSingle();
    }

    // The tracked number is the touch's place in the list, not a finger identity.
    public void HandleTouchInput()
    {
        var touches = Input.Touches;
        if (touches.Count == 0) return;
        for (int i = 1; i <= touches.Count; i++)
        {
            var touch = touches[i - 1];
            var p = new Vector3(touch.Position, 0);
            if (touch.Phase == TouchPhase.Began && p.X <= _startPos.X + _dragRadius) _touchId = i;
            if ((touch.Phase is TouchPhase.Moved or TouchPhase.Stationary) && i == _touchId) HandleInput(p);
            if (touch.Phase == TouchPhase.Ended && i == _touchId) _touchId = -1;
        }
    }

    public void HandleInput(Vector3 input)
    {
        var knob = _startPos;
        if (_buttonPressed)
        {
            var offset = input - _startPos;
            knob = offset.LengthSquared() > _dragRadius * _dragRadius
                ? _startPos + Vector3.Normalize(offset) * _dragRadius
                : input;
        }
        _touchPad.Position = new Vector2(knob.X, knob.Y);
        var placed = _touchPad.Position;
        float x = (placed.X - _startPos.X) / _dragRadius;
        float y = (placed.Y - _startPos.Y) / _dragRadius;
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
            onPlayer = OnlineLocalPlayer.Find(Runtime, gc.isTeam);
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
