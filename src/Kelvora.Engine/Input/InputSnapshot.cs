using System.Numerics;

namespace Kelvora.Engine.Input;

/// <summary>What a host read from its devices for one frame.</summary>
public sealed class InputSnapshot
{
    public HashSet<Key> HeldKeys { get; } = new();
    public bool PointerHeld { get; set; }

    /// <summary>Pointer position in the game's screen pixels, origin at the bottom left.</summary>
    public Vector2 PointerPosition { get; set; }

    public List<Touch> Touches { get; } = new();

    /// <summary>Characters typed this frame, for text fields.</summary>
    public string TypedText { get; set; } = "";
}
