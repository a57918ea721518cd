using Kelvora.Engine.Core;
using Kelvora.Game.Platform;

namespace Kelvora.Game.Online;

/// <summary>The board on each networked player: the view id of the replicated object it sits on.</summary>
public class MultiplayerBoard : Behaviour
{
    public int viewId;

    protected override void OnStart()
    {
        if (GamePlatform.Of(Runtime).Rooms is IRoomService rooms) viewId = rooms.ViewId(GameObject);
    }
}
