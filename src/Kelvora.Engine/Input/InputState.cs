using System.Numerics;

namespace Kelvora.Engine.Input;

/// <summary>The input of the current frame: held keys, what changed since the last frame, pointer and touches.</summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _previous = new();
    private readonly List<Touch> _touches = new();
    private bool _pointerHeld;
    private bool _pointerWasHeld;

    public Vector2 PointerPosition { get; private set; }
    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public string TypedText { get; private set; } = "";

    public bool IsHeld(Key key) => _held.Contains(key);
    public bool WentDown(Key key) => _held.Contains(key) && !_previous.Contains(key);
    public bool WentUp(Key key) => !_held.Contains(key) && _previous.Contains(key);

    public bool PointerHeld => _pointerHeld;
    public bool PointerWentDown => _pointerHeld && !_pointerWasHeld;
    public bool PointerWentUp => !_pointerHeld && _pointerWasHeld;

    internal void Sample(InputSnapshot snapshot)
    {
        _previous.Clear();
        _previous.UnionWith(_held);
        _held.Clear();
        _held.UnionWith(snapshot.HeldKeys);
        _pointerWasHeld = _pointerHeld;
        _pointerHeld = snapshot.PointerHeld;
        PointerPosition = snapshot.PointerPosition;
        _touches.Clear();
        _touches.AddRange(snapshot.Touches);
        TypedText = snapshot.TypedText;
    }
}
