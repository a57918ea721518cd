extern alias server;
using System.Numerics;
using Kelvora.Rooms.Client;
using Kelvora.Rooms;
using Kelvora.Services.Store;
using Kelvora.Services;
using Kelvora.Tests.Matchmaking;
using Kelvora.Tests.Rooms;
using server::Kelvora.Server.HostedMatches;

namespace Kelvora.Tests.HostedMatches;

/// <summary>A shard of the one-process server credits the matches it hosts to the store, over real sockets.</summary>
public sealed class HostedMatchResultsTests
{
    private sealed class Room : IDisposable
    {
        public readonly MatchService Service = new(shards: 1);
        public readonly Seeker Ann, Bob;
        public readonly RoomClient A, B;
        public readonly int AnnPlayer, BobPlayer;
        private readonly List<SettledMatch> _credited = [];

        public Room()
        {
            Service.Results.Credited += m => { lock (_credited) _credited.Add(m); };
            (Ann, Bob) = (Service.SignIn("Ann"), Service.SignIn("Bob"));
            // Ann waits first (and has asked again) when Bob asks: the master
            var (first, second) = Seeker.Pair(Ann, Bob, 1).GetAwaiter().GetResult();
            (A, B) = (Ann.Enter(first), Bob.Enter(second));
            Poll.Until(() => A.CurrentRoom?.PlayerCount == 2 && B.CurrentRoom?.PlayerCount == 2, "both in the room", [A, B]);
            // the game's players list these among their remote calls; the room relays no other name
            string[] calls = [MatchReport.Call, "RPC_Restart", "RPC_RestartAnswer"];
            AnnPlayer = A.Instantiate("Player1", new Vector3(-5, 0.5f, 0), Quaternion.Identity, calls: calls);
            BobPlayer = B.Instantiate("Player2", new Vector3(5, 0.5f, 0), Quaternion.Identity, calls: calls);
            Poll.Until(() => A.Objects.ContainsKey(BobPlayer) && B.Objects.ContainsKey(AnnPlayer), "both players on both devices", [A, B]);
            A.Events.RemoteCallReceived += c => _heard.Add(c.Method);
            B.Events.RemoteCallReceived += c => _heard.Add(c.Method);
        }

        private readonly List<string> _heard = [];

        /// <summary>Sends a call and waits until the other device has it, so the server has seen it before what follows.</summary>
        public void Send(RoomClient from, int view, string method, params object[] args)
        {
            int before = _heard.Count(m => m == method);
            from.Rpc(view, method, Receivers.Others, args);
            Poll.Until(() => _heard.Count(m => m == method) > before, method + " relayed", [A, B]);
        }

        public void WaitForCredits(int matches) =>
            Poll.Until(() => { lock (_credited) return _credited.Count >= matches; }, $"{matches} matches credited", [A, B]);

        public IOnlineScores Scores => (IOnlineScores)Service.Api.Store!;

        /// <summary>The online board's all-time rows, by name.</summary>
        public async Task<Dictionary<string, long>> Board() =>
            (await Service.Api.Store!.LoadPageAsync(ServicesEntry.OnlineBoard, BoardSpan.AllTime, PageStart.TopScores, 10, null)).Rows
            .ToDictionary(r => r.Name, r => r.Value);

        public void Dispose()
        {
            A.Dispose();
            B.Dispose();
            Service.Dispose();
        }
    }

    [Fact]
    public async Task Both_ends_of_a_match_credit_each_account_and_write_its_row_on_the_online_board()
    {
        using var room = new Room();
        room.A.Rpc(room.AnnPlayer, MatchReport.Call, Receivers.Others, 3, 1, 0);
        room.B.Rpc(room.BobPlayer, MatchReport.Call, Receivers.Others, 1, 3, 0);
        room.WaitForCredits(1);
        Assert.Equal(new Dictionary<string, long> { ["Ann"] = 2, ["Bob"] = 1 }, await room.Board());

        // Restarts in place, each accepted by the other: the first after the end starts the next match; the second, in
        // the middle of it, leaves that match only its cost (Ann 2 → 1, Bob 1 → 0). Then Bob wins by 20 goals with 450 s
        // left (1 point) and Ann loses (1 point), each after paying the start.
        room.Send(room.B, room.BobPlayer, "RPC_RestartAnswer", 1, true);
        room.Send(room.A, room.AnnPlayer, "RPC_Restart", 1);
        room.Send(room.A, room.AnnPlayer, "RPC_RestartAnswer", 2, true);
        room.Send(room.B, room.BobPlayer, "RPC_Restart", 2);
        room.Send(room.B, room.BobPlayer, MatchReport.Call, 20, 4, 450);
        room.Send(room.A, room.AnnPlayer, MatchReport.Call, 4, 20, 450);
        room.WaitForCredits(3);
        var ann = await room.Service.Api.Store!.FindProfileAsync(ProfileName.Key("Ann"));
        var bob = await room.Service.Api.Store!.FindProfileAsync(ProfileName.Key("Bob"));
        Assert.Equal((1L, 1L), (await room.Scores.OnlineScoreAsync(ann!.Id), await room.Scores.OnlineScoreAsync(bob!.Id)));
        // The board keeps each one's best.
        Assert.Equal(new Dictionary<string, long> { ["Ann"] = 2, ["Bob"] = 1 }, await room.Board());
        Assert.True(room.Service.Logged(l => l.Contains("#2' restarted before its end")));
        Assert.True(room.Service.Logged(l => l.Contains("results: match '") && l.Contains("#3' agreed")));
    }

    [Fact]
    public async Task A_device_that_leaves_during_play_loses_its_start_and_the_one_who_stays_wins()
    {
        using var room = new Room();
        room.B.Disconnect();
        room.WaitForCredits(1);
        Assert.Equal(new Dictionary<string, long> { ["Ann"] = 1, ["Bob"] = 0 }, await room.Board());
        Assert.True(room.Service.Logged(l => l.Contains("left during play")));
        // Nothing Ann says afterwards counts again.
        room.A.Rpc(room.AnnPlayer, MatchReport.Call, Receivers.Others, 20, 0, 590);
        Poll.Until(() => room.Service.Logged(l => l.Contains("counts for nothing")), "the late end refused", [room.A]);
        Assert.Equal(new Dictionary<string, long> { ["Ann"] = 1, ["Bob"] = 0 }, await room.Board());
    }
}
