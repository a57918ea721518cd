using System.Numerics;
using Kelvora.Engine.Input;

namespace Kelvora.Engine.Hosting;

/// <summary>Input for headless runs: keys, the pointer, touches and gamepads set by a script, frame by frame.</summary>
public sealed class ScriptedInput
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _releaseAfterFrame = new();
    private readonly HashSet<Key> _tapped = new();
    private readonly List<ScriptedTouch> _touches = new(); // in the order the fingers came down, as devices list them
    private readonly TouchPointer _touchPointer = new();
    private bool _pointerHeld;
    private bool _releasePointerAfterFrame;
    private string _typed = "";
    private readonly SortedDictionary<int, PadSnapshot> _pads = new();
    private readonly List<(int Slot, PadButton Button)> _padReleaseAfterFrame = new();

    private sealed class ScriptedTouch
    {
        public int Finger;
        public Vector2 Position;
        public Vector2 LastPosition;
        public bool Began = true;
        public bool Ending;
    }

    public Vector2 PointerPosition { get; set; }

    public void Hold(Key key) => _held.Add(key);
    public void Release(Key key) => _held.Remove(key);

    /// <summary>Down in the next frame, up in the one after.</summary>
    public void Press(Key key)
    {
        _held.Add(key);
        _releaseAfterFrame.Add(key);
    }

    /// <summary>Down and up again before the next frame, as a quick tap between two polls.</summary>
    public void Tap(Key key) => _tapped.Add(key);

    public void PointerDown(Vector2 screen)
    {
        PointerPosition = screen;
        _pointerHeld = true;
    }

    public void PointerUp() => _pointerHeld = false;
    public void PointerUp(Vector2 screen) { PointerPosition = screen; _pointerHeld = false; }

    /// <summary>Pointer down in the next frame and up in the one after.</summary>
    public void Click(Vector2 screen)
    {
        PointerDown(screen);
        _releasePointerAfterFrame = true;
    }

    /// <summary>The mouse button down and up again before the next frame, as a quick click (a touchpad's tap) between two polls.</summary>
    public void TapPointer(Vector2 screen)
    {
        PointerPosition = screen;
        _pointerTapped = true;
    }

    private bool _pointerTapped;

    public void Type(string text) => _typed += text;

    public void TouchBegin(int finger, Vector2 screen)
    {
        _touches.RemoveAll(t => t.Finger == finger);
        _touches.Add(new ScriptedTouch { Finger = finger, Position = screen, LastPosition = screen });
    }

    public void TouchMove(int finger, Vector2 screen)
    {
        if (Find(finger) is { } t) t.Position = screen;
    }

    public void TouchEnd(int finger)
    {
        if (Find(finger) is { } t) t.Ending = true;
    }

    /// <summary>A gamepad plugged into a slot, from the next frame on.</summary>
    public void PlugPad(int slot, string name = "Scripted pad") => _pads[slot] = new PadSnapshot { Name = name };

    public void UnplugPad(int slot) => _pads.Remove(slot);

    public void HoldPad(int slot, PadButton button) => Pad(slot).HeldButtons.Add(button);

    public void ReleasePad(int slot, PadButton button) => Pad(slot).HeldButtons.Remove(button);

    /// <summary>Down in the next frame, up in the one after.</summary>
    public void PressPad(int slot, PadButton button)
    {
        HoldPad(slot, button);
        _padReleaseAfterFrame.Add((slot, button));
    }

    public void SetPadAxis(int slot, PadAxis axis, float value) => Pad(slot)[axis] = value;

    private PadSnapshot Pad(int slot) =>
        _pads.TryGetValue(slot, out var pad) ? pad : throw new InvalidOperationException($"no pad in slot {slot}: PlugPad first");

    private ScriptedTouch? Find(int finger) => _touches.Find(t => t.Finger == finger);

    /// <summary>The snapshot for the next frame; advances one-frame presses and touch phases.</summary>
    public InputSnapshot NextSnapshot()
    {
        var s = new InputSnapshot { PointerHeld = _pointerHeld, PointerPosition = PointerPosition, TypedText = _typed, PointerTapped = _pointerTapped };
        _pointerTapped = false;
        s.HeldKeys.UnionWith(_held);
        s.PressedKeys.UnionWith(_tapped);
        _tapped.Clear();
        foreach (var t in _touches)
        {
            var phase = t.Ending ? TouchPhase.Ended : t.Began ? TouchPhase.Began : t.Position != t.LastPosition ? TouchPhase.Moved : TouchPhase.Stationary;
            s.Touches.Add(new Touch(t.Finger, t.Position, phase));
            t.Began = false;
            t.LastPosition = t.Position;
        }
        _touches.RemoveAll(t => t.Ending);
        _touchPointer.Apply(s);
        if (_pads.Count > 0)
            foreach (var (slot, pad) in _pads)
            {
                var copy = new PadSnapshot { Name = pad.Name };
                copy.HeldButtons.UnionWith(pad.HeldButtons);
                pad.Axes.CopyTo(copy.Axes, 0);
                s.Pads[slot] = copy;
            }
        foreach (var (slot, button) in _padReleaseAfterFrame)
            if (_pads.TryGetValue(slot, out var pad)) pad.HeldButtons.Remove(button);
        _padReleaseAfterFrame.Clear();
        _typed = "";
        foreach (var k in _releaseAfterFrame) _held.Remove(k);
        _releaseAfterFrame.Clear();
        if (_releasePointerAfterFrame) { _pointerHeld = false; _releasePointerAfterFrame = false; }
        return s;
    }
}
