using System.Numerics;

namespace Kelvora.Engine.Input;

/// <summary>What a host read from its devices for one frame.</summary>
public sealed class InputSnapshot
{
    public HashSet<Key> HeldKeys { get; } = new();

    /// <summary>Keys that went down since the last snapshot, even if they are already up again.</summary>
    public HashSet<Key> PressedKeys { get; } = new();

    public bool PointerHeld { get; set; }

    /// <summary>The mouse button went down and up again since the last snapshot (a click quicker than a frame).</summary>
    public bool PointerTapped { get; set; }

    /// <summary>Pointer position in the game's screen pixels, origin at the bottom left.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>The finger that drives the pointer this frame (also in the frame it lifts); none for the mouse.</summary>
    public int? PointerFinger { get; set; }

    public List<Touch> Touches { get; } = new();

    private SortedDictionary<int, PadSnapshot>? _pads;

    /// <summary>The gamepads plugged in, by slot; a slot that is missing has none.</summary>
    public SortedDictionary<int, PadSnapshot> Pads => _pads ??= new();

    /// <summary>No pad is plugged in (a snapshot is made every frame: the table is made only for pads).</summary>
    internal bool NoPads => _pads is not { Count: > 0 };

    /// <summary>Characters typed this frame, for text fields.</summary>
    public string TypedText { get; set; } = "";
}
