using System.Numerics;

namespace Kelvora.Engine.Input;

/// <summary>
/// A press that began or ended this frame: the mouse button (<see cref="InputState.MousePress"/>)
/// or a finger (its finger id). Each press is routed on its own, so two thumbs reach two things.
/// </summary>
public readonly record struct PressEvent(int Press, Vector2 Position, bool Down);
