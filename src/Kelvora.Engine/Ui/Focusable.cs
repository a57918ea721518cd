using System.Numerics;
using Kelvora.Engine.Core;

namespace Kelvora.Engine.Ui;

/// <summary>
/// A button in the world (a sprite the pointer presses through a ray) that the keyboard and pad
/// focus can also reach: it says how big it is in world units and what pressing it does.
/// </summary>
public sealed class Focusable : Component
{
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Takes the focus first when a layer of buttons comes up.</summary>
    public bool FocusFirst { get; set; }

    public event Action? Pressed;

    public void Press() => Pressed?.Invoke();
}
