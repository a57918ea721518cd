using System.Numerics;

namespace Kelvora.Engine.Input;

/// <summary>
/// The input of the current frame: held keys, what changed since the last frame, pointer and touches.
/// Physics steps do not fall in every frame, so inside a step the touches read as they changed since
/// the previous step: a finger that came down in a frame without a step still reads as beginning, and
/// one that lifted then still reads as ended.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _previous = new();
    private readonly List<Touch> _touches = new();
    private readonly List<Touch> _stepTouches = new();
    private readonly HashSet<int> _beganSinceStep = new();
    private readonly List<Touch> _endedSinceStep = new();
    private bool _inStep;
    private bool _pointerHeld;
    private bool _pointerWasHeld;

    public Vector2 PointerPosition { get; private set; }
    public IReadOnlyList<Touch> Touches => _inStep ? _stepTouches : _touches;
    public int TouchCount => Touches.Count;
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
