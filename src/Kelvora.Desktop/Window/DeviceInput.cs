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
    private bool _pressOnBar;

    public InputSnapshot Read(Viewport viewport)
    {
        // A press that starts on a black bar belongs to no part of the game, until it is let go.
        var mouse = Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _pressOnBar = !viewport.Contains(mouse);
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (!held) _pressOnBar = false;
        var s = new InputSnapshot
        {
            PointerHeld = held && !_pressOnBar,
            PointerPosition = viewport.WindowToGame(mouse),
        };
        foreach (var (raylib, game) in KeyMap.Pairs)
            if (Raylib.IsKeyDown(raylib)) s.HeldKeys.Add(game);
        KeyMap.ReadPressed(Raylib.GetKeyPressed, s.PressedKeys);

        _typed.Clear();
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            _typed.Append(char.ConvertFromUtf32(c));
        s.TypedText = _typed.ToString();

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
