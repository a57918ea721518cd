namespace Kelvora.Engine.Input;

/// <summary>
/// The gamepads of the current frame: which slots have one, their buttons (held, went down, went
/// up) and axes, and the pads plugged in or pulled out since the last frame, so a game notices
/// them while it runs.
/// </summary>
public sealed partial class InputState
{
    private readonly SortedDictionary<int, PadSnapshot> _pads = new();
    private readonly Dictionary<int, HashSet<PadButton>> _padsBefore = new();
    private readonly List<int> _padSlots = new();
    private readonly List<int> _plugged = new();
    private readonly List<int> _unplugged = new();
    private readonly HashSet<(int, PadButton)> _padTaken = new();

    /// <summary>Slots that have a pad this frame, lowest first (the order pads take turns in).</summary>
    public IReadOnlyList<int> PadSlots => _padSlots;

    /// <summary>Slots whose pad arrived since the last frame.</summary>
    public IReadOnlyList<int> PadsPlugged => _plugged;

    /// <summary>Slots whose pad went away since the last frame.</summary>
    public IReadOnlyList<int> PadsUnplugged => _unplugged;

    public bool IsPadConnected(int slot) => _pads.ContainsKey(slot);

    public string PadName(int slot) => _pads.TryGetValue(slot, out var pad) ? pad.Name : "";

    public bool IsHeld(int slot, PadButton button) => _pads.TryGetValue(slot, out var pad) && pad.HeldButtons.Contains(button);

    public bool WentDown(int slot, PadButton button) =>
        IsHeld(slot, button) && !(_padsBefore.TryGetValue(slot, out var before) && before.Contains(button))
        && !_padTaken.Contains((slot, button));

    /// <summary>A press something acted on (the focus pressing a button): it went down for nobody else this frame.</summary>
    public void TakePadButton(int slot, PadButton button) => _padTaken.Add((slot, button));

    public bool WentUp(int slot, PadButton button) =>
        !IsHeld(slot, button) && _padsBefore.TryGetValue(slot, out var before) && before.Contains(button);

    public float Axis(int slot, PadAxis axis) => _pads.TryGetValue(slot, out var pad) ? pad[axis] : 0f;

    /// <summary>Whether any pad's button went down this frame.</summary>
    public bool AnyPadWentDown(PadButton button)
    {
        foreach (int slot in _padSlots)
            if (WentDown(slot, button)) return true;
        return false;
    }

    private void SamplePads(InputSnapshot snapshot)
    {
        _padTaken.Clear();
        _padsBefore.Clear();
        foreach (var (slot, pad) in _pads) _padsBefore[slot] = new HashSet<PadButton>(pad.HeldButtons);
        _plugged.Clear();
        _unplugged.Clear();
        foreach (int slot in _pads.Keys)
            if (!snapshot.Pads.ContainsKey(slot)) _unplugged.Add(slot);
        foreach (int slot in snapshot.Pads.Keys)
            if (!_pads.ContainsKey(slot)) _plugged.Add(slot);
        _pads.Clear();
        _padSlots.Clear();
        foreach (var (slot, pad) in snapshot.Pads)
        {
            _pads[slot] = pad;
            _padSlots.Add(slot);
        }
    }
}
