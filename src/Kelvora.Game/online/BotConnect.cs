using Kelvora.Engine.Core;

namespace Kelvora.Game.Online;

/// <summary>With the autoplayer on, presses Connect on the connect screen as a player would.</summary>
public sealed class BotConnect : Behaviour
{
    protected override void OnStart()
    {
        if (UIManager.GetI is { } ui && ui.ConnectButton.Usable) ui.OnConnect();
    }
}
