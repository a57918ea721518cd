using System.Numerics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;

namespace Kelvora.Game.Rules;

/// <summary>
/// The contact rule the solo and the networked player share: the pitch floor gives the jump back and,
/// once per landing lock, ends the move pose; anything else is pushed away from the player.
/// </summary>
public static class PlayerLanding
{
    /// <returns>True when this landing took the lock; the caller then starts the task that frees it.</returns>
    public static bool OnContact(Contact contact, Vector3 from, float bouncePower, ref bool canJump, ref bool landCooldown, Animator anim)
    {
        if (contact.OtherTag != "Field")
        {
            ContactPush.Away(from, contact, bouncePower);
            return false;
        }
        canJump = true;
        if (landCooldown) return false;
        landCooldown = true;
        anim.SetBool("Move", false);
        return true;
    }
}
