using System.Numerics;
using Kelvora.Engine.Physics;

namespace Kelvora.Game.Rules;

/// <summary>The shove a player gives whatever it touches: straight away from the player's centre.</summary>
public static class ContactPush
{
    public static void Away(Vector3 from, Contact contact, float power)
    {
        if (contact.OtherBody == null) return;
        var offset = contact.Other.Transform.Position - from;
        // two centres on top of each other give no direction; push nothing rather than NaN the body
        if (offset.LengthSquared() == 0) return;
        contact.OtherBody.AddImpulse(Vector3.Normalize(offset) * power);
    }
}
