using Kelvora.Engine.Core;
using Kelvora.Game.Rules;

namespace Kelvora.Game.Solo;

/// <summary>
/// The player a <see cref="PlayerInput"/> drives. The solo player acts on its own body; a networked
/// player sends the same moves as remote calls.
/// </summary>
public interface IPlayerInputTarget : IPlayerControls
{
    /// <summary>The player stands on the pitch floor and may jump.</summary>
    bool CanJump { get; }

    /// <summary>What a drag places directly, without physics.</summary>
    Transform Transform { get; }

    /// <summary>A tap on the player's half of the pitch asks for a slide to that x.</summary>
    void MoveToTap(float x);
}
