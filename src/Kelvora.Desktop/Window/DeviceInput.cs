using System.Numerics;
using Raylib_cs;
using Kelvora.Engine.Input;

namespace Kelvora.Desktop.Window;

/// <summary>Reads keyboard, mouse, touch and gamepads from Raylib into one frame's input for the game.</summary>
internal sealed class DeviceInput
{
    private readonly TouchTracker _touches = new();
    private readonly TouchPointer _touchPointer = new();
    private readonly List<(int Id, Vector2 Position)> _points = new();
    private readonly System.Text.StringBuilder _typed = new();
    private readonly HashSet<Key> _pressedSince = new();
    private bool _pressOnBar;
    private bool _mouseDownSince;
    private bool _mouseHeldAtRead;
    private Vector2 _mouseDownAt;

    /// <summary>
    /// Looks at the devices between two frames (after each poll of the window's events): the keys
    /// pressed and the text typed since the last look, and whether the mouse button went down, so a
    /// click let go again before the frame reads still reaches the game.
    /// </summary>
    public void Sample()
    {
        KeyMap.ReadPressed(Raylib.GetKeyPressed, _pressedSince);
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            _typed.Append(char.ConvertFromUtf32(c));
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !_mouseDownSince)
        {
            _mouseDownSince = true;
            _mouseDownAt = Raylib.GetMousePosition();
        }
    }

    public InputSnapshot Read(Viewport viewport)
    {
        Sample();
        // A press that starts on a black bar belongs to no part of the game, until it is let go.
        var mouse = Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _pressOnBar = !viewport.Contains(mouse);
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (!held) _pressOnBar = false;
        // down and up again since the last frame, on the game's picture: a click quicker than a frame
        bool tapped = _mouseDownSince && !held && !_mouseHeldAtRead && viewport.Contains(_mouseDownAt);
        var s = new InputSnapshot
        {
            PointerHeld = held && !_pressOnBar,
            PointerTapped = tapped,
            PointerPosition = viewport.WindowToGame(tapped ? _mouseDownAt : mouse),
        };
        _mouseDownSince = false;
        _mouseHeldAtRead = held;
        foreach (var (raylib, game) in KeyMap.Pairs)
            if (Raylib.IsKeyDown(raylib)) s.HeldKeys.Add(game);
        s.PressedKeys.UnionWith(_pressedSince);
        _pressedSince.Clear();

        s.TypedText = _typed.ToString();
        _typed.Clear();

        _points.Clear();
        int count = Raylib.GetTouchPointCount();
        for (int i = 0; i < count; i++)
            _points.Add((Raylib.GetTouchPointId(i), viewport.WindowToGame(Raylib.GetTouchPosition(i))));
        _touches.Update(_points, s.Touches);
        _touchPointer.Apply(s);
        PadReader.Read(s);
        return s;
    }
}
