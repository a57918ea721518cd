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

    /// <summary>On a touch screen the first touch drives the pointer, the same in every host.</summary>
    public void ApplyTouchAsPointer()
    {
        if (Touches.Count == 0) return;
        var first = Touches[0];
        PointerPosition = first.Position;
        PointerHeld = first.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
    }
}
