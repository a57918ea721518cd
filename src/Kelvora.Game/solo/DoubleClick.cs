using Kelvora.Engine.Core;
using Kelvora.Game.Match;
using Kelvora.Game.Rules;

namespace Kelvora.Game.Solo;

/// <summary>A tap target that makes the local player jump on a single press, despite its name.</summary>
public class DoubleClick : Behaviour
{
    public PlayerController? player;
    public IPlayerControls? onPlayer;
    private PauseManager? _pause;

    protected override void OnPointerDown()
    {
        if (PauseManager.PausedIn(Runtime, ref _pause)) return; // the pause panel has the input
        var gc = GameController.GetI;
        if (gc is not { isNetwork: true })
        {
            player?.doJump();
            return;
        }
        onPlayer ??= OnlineLocalPlayer.Find(Runtime, gc.LocalSide);
        onPlayer?.doJump();
    }
}
