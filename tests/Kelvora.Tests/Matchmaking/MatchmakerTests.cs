extern alias server;
using System.Net;
using System.Numerics;
using Kelvora.Game.Platform;
using Kelvora.Rooms.Client;
using Kelvora.Rooms;
using Kelvora.Services.Api;
using Kelvora.Tests.Rooms;
using server::Kelvora.Server.Services;

namespace Kelvora.Tests.Matchmaking;

/// <summary>Signed-in players through the matchmaker to a shard's room, on one server process.</summary>
public sealed class MatchmakerTests
{
    [Fact]
    public async Task Two_players_of_one_level_are_matched_into_one_room_of_a_shard_and_play_there()
    {
        using var service = new MatchService();
        Seeker ann = service.SignIn("Ann"), bob = service.SignIn("Bob");

        var (a, b) = await Seeker.Pair(ann, bob, level: 1);

        Assert.Equal(a.Room, b.Room);
        Assert.Equal((a.Host, a.Port), (b.Host, b.Port));
        Assert.Contains(a.Port, service.Rooms.Shards!.Shards.Select(s => s.Server.Port));
        // The one who waited is the master, as a room's creator was.
        Assert.True(a.Master);
        Assert.False(b.Master);

        using RoomClient ca = ann.Enter(a), cb = bob.Enter(b);
        Poll.Until(() => ca.CurrentRoom?.PlayerCount == 2 && cb.CurrentRoom?.PlayerCount == 2, "both in the room", [ca, cb]);
        Assert.True(ca.IsMasterClient);
        Assert.False(cb.IsMasterClient);
        Assert.Equal("Ann", cb.PlayerList.Single(p => !p.IsLocal).NickName);
        Assert.Equal(1, cb.CurrentRoom!.Properties["level"]);

        // And the room relays as any other: a call from one reaches the other.
        int view = ca.Instantiate("Ball", Vector3.Zero, Quaternion.Identity, calls: ["BallStart"]);
        var calls = new List<string>();
        cb.Events.RemoteCallReceived += c => calls.Add(c.Method);
        Poll.Until(() => cb.Objects.ContainsKey(view), "object on the other device", [ca, cb]);
        ca.Rpc(view, "BallStart", Receivers.All);
        Poll.Until(() => calls.Contains("BallStart"), "call relayed", [ca, cb]);
    }

    [Fact]
    public async Task A_ticket_names_the_account_whichever_api_server_of_the_store_it_signed_in_on()
    {
        string key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        using var service = new MatchService(ticketKey: key);
        await using var other = service.StartApi();
        // Ann signs in on the other API server and asks this one; Bob does both here.
        using var raw = new Kelvora.Tests.Providers.RawClient(other.Address);
        var session = await raw.SignIn("Ann");
        using var finder = new Kelvora.Providers.Services.Remote.MatchmakerClient(service.Api.Address, () => session.Token);
        Seeker ann = new("Ann", session.Token, finder, raw), bob = service.SignIn("Bob");

        var (a, b) = await Seeker.Pair(ann, bob, level: 1);

        var signer = Kelvora.Rooms.Tickets.TicketSigner.FromSetting(key);
        Assert.Equal("Ann", signer.Read(a.Ticket)!.Name);
        Assert.Equal("Bob", signer.Read(b.Ticket)!.Name);
        // the shard names each player by its account, not by what its device calls it
        using RoomClient ca = new(new ClientEvents()) { NickName = "ann's laptop" }, cb = new(new ClientEvents()) { NickName = "bob's laptop" };
        ca.Connect(new RoomSettings { ServerAddress = a.Host, Port = a.Port, TimeoutMs = 2000 }, a.Ticket, a.Key);
        cb.Connect(new RoomSettings { ServerAddress = b.Host, Port = b.Port, TimeoutMs = 2000 }, b.Ticket, b.Key);
        Poll.Until(() => ca.CurrentRoom?.PlayerCount == 2 && cb.CurrentRoom?.PlayerCount == 2, "both in the room", [ca, cb]);
        Assert.Equal("Ann", cb.PlayerList.Single(p => !p.IsLocal).NickName);
        Assert.Equal("Bob", ca.PlayerList.Single(p => !p.IsLocal).NickName);
    }

    [Fact]
    public async Task An_account_that_asks_and_asks_without_following_its_requests_pairs_nobody_and_honest_players_meet()
    {
        using var service = new MatchService(shards: 2);
        var ghost = service.SignIn("Ghost");
        using var stop = new CancellationTokenSource();
        int asked = 0;
        // Ten requests a second from one account, none ever asked about again.
        var ghosting = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                var (status, _) = await ghost.Raw.Send(HttpMethod.Post, "/v1/matches", ghost.Token, System.Net.Http.Json.JsonContent.Create(new { level = 1 }));
                if (status == HttpStatusCode.OK) Interlocked.Increment(ref asked);
                await Task.Delay(100);
            }
        });
        while (Volatile.Read(ref asked) < 3) await Task.Delay(20);

        var honest = Enumerable.Range(0, 10).Select(i => service.SignIn($"P{i}")).ToArray();
        var tickets = new List<MatchTicket>();
        for (int pair = 0; pair < 5; pair++)
        {
            var both = await Task.WhenAll(honest[2 * pair].Find(1), Task.Delay(150).ContinueWith(_ => honest[2 * pair + 1].Find(1)).Unwrap())
                .WaitAsync(TimeSpan.FromSeconds(15));
            tickets.AddRange(both);
        }
        stop.Cancel();
        await ghosting;

        // Every honest player was paired with another, and meets it in the room.
        Assert.All(tickets.GroupBy(t => t.Room), room => Assert.Equal([false, true], room.Select(t => t.Master).Order()));
        var clients = honest.Select((p, i) => p.Enter(tickets[i])).ToArray();
        try
        {
            Poll.Until(() => clients.All(c => c.CurrentRoom?.PlayerCount == 2), "every honest player with its opponent", clients);
            Assert.All(clients, c => Assert.StartsWith("P", c.PlayerList.Single(p => !p.IsLocal).NickName));
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    [Fact]
    public async Task A_player_whose_game_went_away_comes_back_to_its_place_with_its_ticket_while_the_room_holds_it()
    {
        using var service = new MatchService(shards: 1);
        Seeker ann = service.SignIn("Ann"), bob = service.SignIn("Bob");
        var (a, b) = await Seeker.Pair(ann, bob, level: 1);
        using RoomClient cb = bob.Enter(b);
        var first = ann.Enter(a);
        Poll.Until(() => first.CurrentRoom?.PlayerCount == 2 && cb.CurrentRoom?.PlayerCount == 2, "both in the room", [first, cb]);
        first.Dispose(); // Ann's game is gone
        Poll.Until(() => cb.CurrentRoom?.PlayerCount == 1, "Bob alone in the room", [cb]);

        using RoomClient again = ann.Enter(a);
        Poll.Until(() => again.CurrentRoom?.PlayerCount == 2 && cb.CurrentRoom?.PlayerCount == 2, "Ann back in her place", [again, cb]);
        Assert.Equal(1, again.LocalPlayer.ActorNumber); // the master's place, as her ticket says
        Assert.Equal("Ann", cb.PlayerList.Single(p => !p.IsLocal).NickName);

        // Once the room is gone, the ticket is spent.
        cb.Disconnect();
        again.Dispose();
        var causes = new List<DisconnectCause>();
        using RoomClient late = ann.Enter(a);
        late.Events.Disconnected += causes.Add;
        Poll.Until(() => causes.Count > 0, "the spent ticket refused", [late, cb]);
        Assert.Equal([DisconnectCause.TicketRefused], causes);
    }

    [Fact]
    public async Task Players_of_different_levels_never_meet_and_a_player_who_gave_up_is_matched_with_nobody()
    {
        using var service = new MatchService(shards: 2);
        Seeker ann = service.SignIn("Ann"), bob = service.SignIn("Bob"), cat = service.SignIn("Cat"), dan = service.SignIn("Dan");

        var annWaits = await ann.Ask(0);
        Assert.Equal(MatchmakingContract.Waiting, annWaits.Status);
        await ann.Withdraw(annWaits);

        // Each is told to wait, asked before and after the other: neither is paired with the other nor with Ann.
        var bobPro = await bob.Ask(2);
        var catBeginner = await cat.Ask(0);
        Assert.Equal(MatchmakingContract.Waiting, bobPro.Status);
        Assert.Equal(MatchmakingContract.Waiting, catBeginner.Status);
        Assert.Equal(MatchmakingContract.Waiting, (await bob.AskAgain(bobPro)).Status);
        Assert.Equal(MatchmakingContract.Waiting, (await cat.AskAgain(catBeginner)).Status);

        // Dan is paired on his ask again, with Cat, who asked lately.
        var danBeginner = await dan.Ask(0);
        Assert.Equal(MatchmakingContract.Waiting, danBeginner.Status);
        Assert.Equal(MatchmakingContract.Matched, (await dan.AskAgain(danBeginner)).Status);
        var (c, d) = (await cat.Matched(catBeginner), await dan.Matched(danBeginner));
        Assert.Equal(c.Room, d.Room);
        Assert.Equal(MatchmakingContract.Waiting, (await bob.AskAgain(bobPro)).Status);
    }

    [Fact]
    public async Task Match_requests_over_their_allowance_are_told_they_are_too_many_reads()
    {
        using var service = new MatchService(shards: 1, api: o => o with { Reads = new RateOptions(2, 1, TimeSpan.FromHours(1)) });
        var ann = service.SignIn("Ann");
        var ask = () => ann.Raw.Send(HttpMethod.Post, "/v1/matches", ann.Token, System.Net.Http.Json.JsonContent.Create(new { level = 0 }));
        Assert.Equal(HttpStatusCode.OK, (await ask()).Status);
        Assert.Equal(HttpStatusCode.OK, (await ask()).Status);
        Assert.Equal((HttpStatusCode.TooManyRequests, "Too many reads from this account or address; slow down."), await ask());
        Assert.Equal((HttpStatusCode.TooManyRequests, "Too many reads from this account or address; slow down."),
            await ann.Raw.Send(HttpMethod.Delete, "/v1/matches/0123456789abcdef0123456789abcdef", ann.Token));
    }

    [Fact]
    public async Task Only_a_signed_in_player_asks_and_a_bad_level_is_refused_with_a_message()
    {
        using var service = new MatchService(shards: 1);
        var ann = service.SignIn("Ann");

        var (status, error) = await ann.Raw.Send(HttpMethod.Post, "/v1/matches", null, System.Net.Http.Json.JsonContent.Create(new { level = 0 }));
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Equal("Sign in first.", error);
        (status, error) = await ann.Raw.Send(HttpMethod.Post, "/v1/matches", ann.Token, System.Net.Http.Json.JsonContent.Create(new { level = 7 }));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("level", error);
        // A level that is not there, or not a number, is no level 0.
        foreach (var body in new[] { "{}", "\"0\"", "{\"level\":\"0\"}", "{\"level\":null}", "[0]" })
        {
            (status, error) = await ann.Raw.Send(HttpMethod.Post, "/v1/matches", ann.Token, new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
            Assert.True((HttpStatusCode.BadRequest, "A match request names a level from 0 to 2.") == (status, error), $"{body}: {status} {error}");
        }
        // A body too large is said to be so.
        (status, error) = await ann.Raw.Send(HttpMethod.Post, "/v1/matches", ann.Token,
            new StringContent("{\"level\":0,\"unmetTicket\":\"" + new string('A', 10_000) + "\"}", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal((HttpStatusCode.RequestEntityTooLarge, "A match request is at most 4096 bytes."), (status, error));
        // Someone else's request is not theirs to follow.
        var bob = service.SignIn("Bob");
        using var cancel = new CancellationTokenSource();
        _ = bob.Find(1, cancel.Token);
        (status, _) = await ann.Raw.Send(HttpMethod.Get, "/v1/matches/0123456789abcdef0123456789abcdef", ann.Token);
        Assert.Equal(HttpStatusCode.NotFound, status);
        cancel.Cancel();
    }
}
