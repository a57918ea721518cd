using System.Numerics;

namespace Kelvora.Engine.Input;

/// <summary>What a host read from its devices for one frame.</summary>
public sealed class InputSnapshot
{
    public HashSet<Key> HeldKeys { get; } = new();

    /// <summary>Keys that went down since the last snapshot, even if they are already up again.</summary>
    public HashSet<Key> PressedKeys { get; } = new();

    public bool PointerHeld { get; set; }

    /// <summary>Pointer position in the game's screen pixels, origin at the bottom left.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>The finger that drives the pointer this frame (also in the frame it lifts); none for the mouse.</summary>
    public int? PointerFinger { get; set; }

    public List<Touch> Touches { get; } = new();

    /// <summary>The gamepads plugged in, by slot; a slot that is missing has none.</summary>
    public SortedDictionary<int, PadSnapshot> Pads { get; } = new();

    /// <summary>Characters typed this frame, for text fields.</summary>
    public string TypedText { get; set; } = "";
}
