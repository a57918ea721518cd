namespace Kelvora.Engine.Input;

/// <summary>
/// The input a scene inherits from the frames before it (keys still held, a press still down), so a
/// recorded scene can be started again from the same place.
/// </summary>
public sealed partial class InputState
{
    /// <summary>What is held now, as a snapshot a host could have read.</summary>
    internal InputSnapshot Capture()
    {
        var s = new InputSnapshot
        {
            PointerHeld = _pointerHeld,
            PointerPosition = PointerPosition,
            PointerFinger = _pointerFinger,
        };
        s.HeldKeys.UnionWith(_held);
        s.Touches.AddRange(_touches);
        foreach (var (slot, pad) in _pads)
        {
            var copy = new PadSnapshot { Name = pad.Name };
            copy.HeldButtons.UnionWith(pad.HeldButtons);
            pad.Axes.CopyTo(copy.Axes, 0);
            s.Pads[slot] = copy;
        }
        return s;
    }

    internal IReadOnlyList<Key> TakenKeys() => [.. _takenKeys];

    /// <summary>Makes <paramref name="held"/> the input of the frame before the next one.</summary>
    internal void Restore(InputSnapshot held, IReadOnlyList<Key> takenKeys)
    {
        Sample(held);
        _takenKeys.UnionWith(takenKeys);
    }
}
