using System.Diagnostics;
using System.Net;
using System.Numerics;
using Kelvora.Rooms;
using Kelvora.Rooms.Client;
using Kelvora.Rooms.Server;
using Kelvora.Tests.Rooms;

namespace Kelvora.Tests.Online;

/// <summary>A device that quits right after its last call (the end of its match) over a link that lost that call.</summary>
public sealed class QuitTests
{
    [Fact]
    public void A_call_lost_on_the_way_just_before_quitting_reaches_the_other_member_ahead_of_the_leave()
    {
        using var server = new RoomServer();
        server.StartBackground(0, IPAddress.Loopback);
        using var relay = new UdpRelay(server.Port, oneWayDelayMs: 20, jitterMs: 0, lossRate: 0);
        using var quitter = new RoomClient(new ClientEvents()) { NickName = "quitter" };
        using var stayer = new RoomClient(new ClientEvents()) { NickName = "stayer" };
        var seen = new List<string>();
        stayer.Events.RemoteCallReceived += c => seen.Add(c.Method);
        stayer.Events.PlayerLeft += p => seen.Add("left " + p.NickName);

        quitter.Connect(new RoomSettings { ServerAddress = "127.0.0.1", Port = relay.Port, TimeoutMs = 3000 });
        stayer.Connect(new RoomSettings { ServerAddress = "127.0.0.1", Port = server.Port, TimeoutMs = 3000 });
        Until(() => quitter.State == ClientState.ConnectedToServer && stayer.State == ClientState.ConnectedToServer, "both connected");
        var any = new Dictionary<string, int>();
        foreach (var c in new[] { quitter, stayer })
        {
            c.JoinOrCreateRoom(any, 2, new RoomOptions { MaxPlayers = 2 });
            Until(() => c.InRoom, c.NickName + " in the room");
        }
        int view = quitter.Instantiate("Ball", Vector3.Zero, Quaternion.Identity, calls: ["RPC_MatchEnd"]);
        Until(() => stayer.Objects.ContainsKey(view), "the object on the stayer");

        // the end leaves and is lost on the way; the player quits at once
        relay.Cut = true;
        long dropped = relay.Dropped;
        quitter.Rpc(view, "RPC_MatchEnd", Receivers.Others, 1, 0, 0, 0);
        Until(() => relay.Dropped > dropped, "the call lost");
        relay.Cut = false;
        quitter.DisconnectWhenDelivered(TimeSpan.FromSeconds(10));

        Until(() => seen.Contains("left quitter"), "the leave at the stayer");
        Assert.Equal(["RPC_MatchEnd", "left quitter"], seen);

        void Until(Func<bool> condition, string what)
        {
            var clock = Stopwatch.StartNew();
            while (!condition())
            {
                if (clock.ElapsedMilliseconds > 10_000) Assert.Fail($"Timed out waiting for: {what}; the stayer saw [{string.Join(", ", seen)}]");
                quitter.Poll();
                stayer.Poll();
                Thread.Sleep(1);
            }
        }
    }
}
