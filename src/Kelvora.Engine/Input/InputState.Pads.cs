namespace Kelvora.Engine.Input;

/// <summary>
/// The gamepads of the current frame: which slots have one, their buttons (held, went down, went
/// up) and axes, and the pads plugged in or pulled out since the last frame, so a game notices
/// them while it runs.
/// </summary>
public sealed partial class InputState
{
    private readonly Dictionary<int, PadSnapshot> _pads = new();
    private readonly Dictionary<int, HashSet<PadButton>> _padsBefore = new();
    private readonly List<int> _padSlots = new();
    private readonly List<int> _plugged = new();
    private readonly List<int> _unplugged = new();
    private readonly HashSet<(int, PadButton)> _padTaken = new();

    /// <summary>Slots that have a pad this frame, lowest first (the order pads take turns in).</summary>
    public Core.ListView<int> PadSlots => new(_padSlots);

    /// <summary>Slots whose pad arrived since the last frame.</summary>
    public Core.ListView<int> PadsPlugged => new(_plugged);

    /// <summary>Slots whose pad went away since the last frame.</summary>
    public Core.ListView<int> PadsUnplugged => new(_unplugged);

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

    // Read every frame: walks lists and hash sets only (a sorted dictionary's walk allocates), and
    // keeps last frame's button sets from frame to frame.
    private void SamplePads(InputSnapshot snapshot)
    {
        _padTaken.Clear();
        foreach (var before in _padsBefore.Values) before.Clear();
        foreach (int slot in _padSlots)
        {
            if (!_padsBefore.TryGetValue(slot, out var before)) _padsBefore[slot] = before = new HashSet<PadButton>();
            foreach (var button in _pads[slot].HeldButtons) before.Add(button);
        }
        _plugged.Clear();
        _unplugged.Clear();
        bool none = snapshot.NoPads;
        foreach (int slot in _padSlots)
            if (none || !snapshot.Pads.ContainsKey(slot)) _unplugged.Add(slot);
        _padSlots.Clear();
        if (!none)
            foreach (var (slot, _) in snapshot.Pads)
            {
                if (!_pads.ContainsKey(slot)) _plugged.Add(slot);
                _padSlots.Add(slot);
            }
        _pads.Clear();
        foreach (int slot in _padSlots) _pads[slot] = snapshot.Pads[slot];
    }
}
