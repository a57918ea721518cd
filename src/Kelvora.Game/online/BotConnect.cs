using Kelvora.Engine.Core;

namespace Kelvora.Game.Online;

/// <summary>With the autoplayer on, presses Connect on the connect screen as a player would (or, to play a friend, makes or types the code).</summary>
public sealed class BotConnect : Behaviour
{
    protected override void OnStart()
    {
        if (UIManager.GetI is not { } ui || !ui.ConnectButton.Usable) return;
        string? friend = GameOptions.Of(Runtime).Friend;
        if (friend is null || FriendMatch.GetI is not { } match)
        {
            ui.OnConnect();
            return;
        }
        match.Open();
        if (friend == GameOptions.MakeFriendCode) match.Make();
        else
        {
            match.CodeField.Text = friend;
            match.Join();
        }
    }
}
