using Kelvora.Engine.Core;

namespace Kelvora.Game.Rules;

/// <summary>Finds the controls of this device's own player in an online match, by its side.</summary>
public static class OnlineLocalPlayer
{
    /// <summary>The player of this device's side; none before a side is chosen.</summary>
    public static IPlayerControls? Find(Runtime runtime, Side? local) =>
        local is { } side ? runtime.FindWithTag(side.PlayerTag())?.Get<IPlayerControls>() : null;
}
