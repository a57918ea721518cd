using System.Numerics;

namespace Kelvora.Engine.Input;

/// <summary>
/// The input of the current frame: held keys, what changed since the last frame, pointer and touches.
/// Physics steps do not fall in every frame, so inside a step the touches read as they changed since
/// the previous step: a finger that came down in a frame without a step still reads as beginning, and
/// one that lifted then still reads as ended.
/// A press (the mouse button or a finger) that a widget or a button handled is taken: the rest of the
/// game leaves it alone until it lifts, the frame of its release included.
/// </summary>
public sealed partial class InputState
{
    public const int MousePress = -1;

    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _previous = new();
    private readonly HashSet<Key> _tapped = new();
    private readonly List<Touch> _touches = new();
    private readonly List<Touch> _stepTouches = new();
    private readonly HashSet<int> _beganSinceStep = new();
    private readonly List<Touch> _endedSinceStep = new();
    private readonly List<PressEvent> _pressEvents = new();
    private readonly HashSet<int> _taken = new();
    private readonly List<int> _takenLifted = new();
    private readonly HashSet<Key> _takenKeys = new();
    private Predicate<Key>? _letGo;
    private bool _inStep;
    private bool _pointerHeld;
    private bool _pointerWasHeld;
    // a click that went down and up between two frames: this frame it goes down and comes up
    private bool _pointerTapped;
    private int? _pointerFinger;
    private int? _pointerFingerBefore;

    public Vector2 PointerPosition { get; private set; }
    public IReadOnlyList<Touch> Touches => _inStep ? _stepTouches : _touches;
    public int TouchCount => Touches.Count;
    public string TypedText { get; private set; } = "";

    public bool IsHeld(Key key) => _held.Contains(key);

    /// <summary>Also true for a key pressed and let go again between two frames.</summary>
    public bool WentDown(Key key) => _held.Contains(key) && (!_previous.Contains(key) || _tapped.Contains(key)) && !_takenKeys.Contains(key);
    public bool WentUp(Key key) => !_held.Contains(key) && _previous.Contains(key) && !_takenKeys.Contains(key);

    /// <summary>
    /// A key press something acted on (Escape closing a dialog): from now until the frame it is let
    /// go, it goes down and up for nobody else.
    /// </summary>
    public void TakeKey(Key key)
    {
        if (_held.Contains(key) || _previous.Contains(key)) _takenKeys.Add(key);
    }

    public bool PointerHeld => _pointerHeld;
    /// <summary>Also true for a click that went down and up again between two frames (it goes up in this frame too).</summary>
    public bool PointerWentDown => _pointerHeld && !_pointerWasHeld || _pointerTapped;
    public bool PointerWentUp => !_pointerHeld && _pointerWasHeld || _pointerTapped;

    /// <summary>The press behind the primary pointer: its finger, or the mouse.</summary>
    public int PointerPress => _pointerFinger ?? (PointerWentUp ? _pointerFingerBefore : null) ?? MousePress;

    /// <summary>Presses that began or ended this frame, in the order they happened to arrive.</summary>
    public Core.ListView<PressEvent> PressEvents => new(_pressEvents);

    /// <summary>The press whose event is being handed out now (inside press handlers).</summary>
    public PressEvent CurrentPress { get; internal set; }

    /// <summary>Marks a press as handled, so that nothing else acts on it until it lifts.</summary>
    public void Take(int press) => _taken.Add(press);

    public bool IsTaken(int press) => _taken.Contains(press);

    public bool PointerTaken => IsTaken(PointerPress);

    /// <summary>Where a press is while it is held; false once it has lifted.</summary>
    public bool TryGetPressPosition(int press, out Vector2 position)
    {
        position = default;
        if (press == MousePress)
        {
            if (_pointerFinger != null || !_pointerHeld) return false;
            position = PointerPosition;
            return true;
        }
        foreach (var t in Touches)
        {
            if (t.FingerId != press) continue;
            position = t.Position;
            return t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
        }
        return false;
    }

    /// <summary>Takes a host's snapshot as the next frame (for an input state kept outside a runtime, a viewer's).</summary>
    public void Next(InputSnapshot snapshot) => Sample(snapshot);

    internal void Sample(InputSnapshot snapshot)
    {
        foreach (var press in _takenLifted) _taken.Remove(press);
        _takenLifted.Clear();

        // a taken key is let go for good once its release frame has passed
        if (_takenKeys.Count > 0) _takenKeys.RemoveWhere(_letGo ??= k => !_held.Contains(k));
        _previous.Clear();
        _previous.UnionWith(_held);
        _held.Clear();
        _held.UnionWith(snapshot.HeldKeys);
        // a key let go before the frame saw it is held for this one frame
        _tapped.Clear();
        _tapped.UnionWith(snapshot.PressedKeys);
        _held.UnionWith(_tapped);
        _pointerWasHeld = _pointerHeld;
        _pointerHeld = snapshot.PointerHeld;
        _pointerTapped = snapshot.PointerTapped && !_pointerHeld && !_pointerWasHeld && snapshot.PointerFinger == null;
        _pointerFingerBefore = _pointerFinger;
        _pointerFinger = snapshot.PointerFinger;
        PointerPosition = snapshot.PointerPosition;
        _touches.Clear();
        _touches.AddRange(snapshot.Touches);
        foreach (var t in _touches)
        {
            if (t.Phase == TouchPhase.Began) _beganSinceStep.Add(t.FingerId);
            else if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                _endedSinceStep.RemoveAll(e => e.FingerId == t.FingerId);
                _endedSinceStep.Add(t);
            }
        }
        TypedText = snapshot.TypedText;
        SamplePads(snapshot);
        CollectPressEvents();
        foreach (var press in _taken)
            if (!TryGetPressPosition(press, out _)) _takenLifted.Add(press);
    }

    private void CollectPressEvents()
    {
        _pressEvents.Clear();
        bool mouse = _pointerFinger == null && _pointerFingerBefore == null;
        // a click quicker than a frame: down, then up, in that order
        if (mouse && PointerWentDown) _pressEvents.Add(new PressEvent(MousePress, PointerPosition, true));
        if (mouse && PointerWentUp) _pressEvents.Add(new PressEvent(MousePress, PointerPosition, false));
        foreach (var t in _touches)
        {
            if (t.Phase == TouchPhase.Began) _pressEvents.Add(new PressEvent(t.FingerId, t.Position, true));
            else if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) _pressEvents.Add(new PressEvent(t.FingerId, t.Position, false));
        }
    }

    /// <summary>Every press now held belongs to nothing from here on (what it was pressed on is gone).</summary>
    internal void TakeAllHeld()
    {
        if (_pointerHeld) Take(PointerPress);
        foreach (var t in _touches)
            if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) Take(t.FingerId);
    }

    internal void BeginPhysicsStep()
    {
        _stepTouches.Clear();
        foreach (var t in _touches)
            _stepTouches.Add(t.Phase is TouchPhase.Moved or TouchPhase.Stationary && _beganSinceStep.Contains(t.FingerId)
                ? t with { Phase = TouchPhase.Began }
                : t);
        foreach (var ended in _endedSinceStep)
            if (!_touches.Exists(t => t.FingerId == ended.FingerId)) _stepTouches.Add(ended);
        _inStep = true;
    }

    internal void EndPhysicsStep()
    {
        _inStep = false;
        _beganSinceStep.Clear();
        _endedSinceStep.Clear();
    }
}
