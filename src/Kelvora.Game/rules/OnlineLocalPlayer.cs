using Kelvora.Engine.Core;

namespace Kelvora.Game.Rules;

/// <summary>Finds the controls of this device's own player in an online match, by its side.</summary>
public static class OnlineLocalPlayer
{
    /// <summary>"Player1" when the local side is 2 (left), "Player2" when it is 1; none before a side is chosen.</summary>
    public static IPlayerControls? Find(Runtime runtime, int isTeam)
    {
        string? tag = isTeam switch
        {
            2 => "Player1",
            1 => "Player2",
            _ => null,
        };
        return tag == null ? null : runtime.FindWithTag(tag)?.Get<IPlayerControls>();
    }
}
