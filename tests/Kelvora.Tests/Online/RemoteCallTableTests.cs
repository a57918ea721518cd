using System.Numerics;
using Kelvora.Engine.Physics;
using Kelvora.Game.Online;
using Kelvora.Game.Platform;
using Kelvora.Game.Scenes;
using Kelvora.Rooms;
using Kelvora.Tests.Rooms;

namespace Kelvora.Tests.Online;

/// <summary>A peer reaches only the methods a template lists as remote calls: the room refuses the rest, and so does the game.</summary>
public sealed class RemoteCallTableTests
{
    [Fact]
    public void A_peer_calling_a_method_that_is_no_remote_call_is_refused_and_the_masters_player_does_not_move()
    {
        using var scene = new OnlineScene(frameTime: 0.02f);
        scene.StartAsMaster();
        scene.HoldBall(3f, 6f);
        var own = scene.Runtime.FindWithTag("Player1")!;
        scene.Frames(30);
        float x = own.Transform.Position.X;
        int player1 = scene.ViewOf(OnlineMatchScene.Player1Template);

        // the sending operation, not its call: on the master's own player it would push it left
        scene.Peer.Rpc(player1, "moveLeft", Receivers.Others);
        scene.Until(() => scene.Server.RefusedCalls == 1, "the refusal at the room");
        scene.Frames(30);
        Assert.Equal(x, own.Transform.Position.X, 3);
        Assert.Equal(0, own.Require<RigidBody>().Velocity.X, 3);

        // a peer that keeps on is dropped by the room; the game hears it leave
        var causes = new List<DisconnectCause>();
        scene.Peer.Events.Disconnected += causes.Add;
        for (int i = 0; i < 12 && scene.Peer.InRoom; i++) scene.Peer.Rpc(player1, "resetPosition", Receivers.Others);
        scene.Until(() => causes.Count > 0, "the peer dropped");
        Assert.Equal([DisconnectCause.RefusedCalls], causes);
        scene.Until(() => scene.Host.LogTexts.Any(l => l.StartsWith("OnPlayerLeftRoom", StringComparison.Ordinal)), "the game told of the leave");
        Assert.Equal(x, own.Transform.Position.X, 3);
    }

    [Fact]
    public void A_peer_whose_own_object_lists_more_than_the_game_does_is_still_refused_by_the_game_once_logged()
    {
        using var scene = new OnlineScene(frameTime: 0.02f);
        // a modified client lists a private method of its player as a call of its own object
        scene.StartAsMaster(peerPlayerCalls: [.. OnlineMatchScene.PlayerCalls.Names, "Jump"]);
        scene.HoldBall(-3f, 6f);
        var theirs = scene.Runtime.FindWithTag("Player2")!;
        scene.Frames(60);
        float y = theirs.Transform.Position.Y;
        int player2 = scene.ViewOf(OnlineMatchScene.Player2Template);

        for (int i = 0; i < 3; i++) scene.Peer.Rpc(player2, "Jump", Receivers.Others);
        scene.Until(() => scene.Session.CallsRefused == 3, "three refusals on the game's side");
        scene.Frames(20);

        Assert.Equal(y, theirs.Transform.Position.Y, 2);
        Assert.Single(scene.Host.LogTexts, l => l.StartsWith("Remote call 'Jump' from #02 refused", StringComparison.Ordinal));
        Assert.Equal(0, scene.Server.RefusedCalls); // the room relayed what the creator listed
        // the calls the table holds still arrive
        scene.Peer.Rpc(player2, "RPC_moveTouch", Receivers.All, 2.5f);
        scene.Until(() => theirs.Transform.Position.X < 3.3f, "a real call acts"); // the slide from 5 towards 2.5
        Assert.Equal(3, scene.Session.CallsRefused);
    }

    [Fact]
    public void A_template_table_holds_the_marked_methods_only_and_refuses_one_the_wire_cannot_carry()
    {
        var player = OnlineMatchScene.PlayerCalls;
        Assert.Contains("RPC_moveLeft", player.Names);
        Assert.Contains("RPC_Restart", player.Names);
        Assert.DoesNotContain("moveLeft", player.Names);
        Assert.DoesNotContain("resetPosition", player.Names);
        Assert.Empty(player.Find("RPC_CheckGoal", 1)); // only with its release and match numbers
        Assert.Single(player.Find("RPC_CheckGoal", 3));
        Assert.DoesNotContain("OnStreamRead", player.Names);
        Assert.Contains("RPC_Goal", OnlineMatchScene.BallCalls.Names);
        Assert.Throws<InvalidOperationException>(() => RemoteCalls.Of(typeof(BadCall)));
    }

    private sealed class BadCall : Kelvora.Engine.Core.Behaviour
    {
        [RemoteCall]
        public void RPC_Takes(List<int> values) { }
    }
}
