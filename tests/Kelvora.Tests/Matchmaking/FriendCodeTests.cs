extern alias server;
using System.Net;
using System.Security.Cryptography;
using Kelvora.Rooms;
using Kelvora.Rooms.Tickets;
using Kelvora.ServicesLoad;
using Kelvora.Services.Api;
using Kelvora.Tests.Providers;
using server::Kelvora.Server.Matchmaking;
using server::Kelvora.Server.Services;
using StackExchange.Redis;

namespace Kelvora.Tests.Matchmaking;

/// <summary>Friend codes at the matchmaker: one friend per code, wherever the code is typed, for as long as it lives.</summary>
public sealed class FriendCodeTests
{
    private sealed class OneShard : IShardDirectory
    {
        public Task<IReadOnlyList<ShardEntry>> Live() => Task.FromResult<IReadOnlyList<ShardEntry>>([new ShardEntry("s1", "127.0.0.1", 40000, 0, 100)]);
        public Task<IReadOnlyList<ListedMatch>> Matches(int level) => Task.FromResult<IReadOnlyList<ListedMatch>>([]);
    }

    private static readonly TicketSigner Signer = new(RandomNumberGenerator.GetBytes(32));

    [Fact]
    public void Codes_are_six_characters_of_the_alphabet_without_look_alikes_and_typing_slips_of_case_and_blanks_are_forgiven()
    {
        var codes = Enumerable.Range(0, 2000).Select(_ => FriendCode.New()).ToList();
        Assert.All(codes, c => Assert.Matches($"^[{FriendCode.Alphabet}]{{6}}$", c));
        Assert.True(codes.Distinct().Count() > 1990, "drawn at random");
        Assert.All("0O1IL2Z5S8BQV", c => Assert.DoesNotContain(c, FriendCode.Alphabet));
        foreach (var (typed, code) in new (string, string?)[]
        {
            ("km7 rxa", "KM7RXA"), (" KM7-RXA ", "KM7RXA"), ("KM7RX", null), ("KM7RXAA", null), ("KM7RX0", null), ("", null), (null!, null),
        })
            Assert.Equal(code, FriendCode.Normalize(typed));
    }

    /// <summary>Two matchmakers on one queue: in memory (one process), or in a Redis of the test's own (several API servers).</summary>
    private static async Task OnTwoMatchmakers(bool redis, Func<Matchmaker, Matchmaker, ManualClock, Task> test)
    {
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        var options = new MatchmakerOptions { Clock = clock };
        if (!redis)
        {
            var queue = new MemoryMatchQueue();
            await test(new(queue, new OneShard(), Signer, options, _ => { }), new(queue, new OneShard(), Signer, options, _ => { }), clock);
            return;
        }
        Skip.If(PrivateRedis.FindServer() is null, "redis-server is not installed (bash .ci/run installs it)");
        using var server = PrivateRedis.Start();
        using var mux = ConnectionMultiplexer.Connect(server.Configuration);
        Matchmaker New() => new(new RedisMatchQueue(mux.GetDatabase()), new OneShard(), Signer, options, _ => { });
        await test(New(), New(), clock);
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public Task A_code_made_at_one_matchmaker_brings_one_friend_at_another_and_refuses_everyone_after(bool redis) => OnTwoMatchmakers(redis, async (one, other, _) =>
    {
        var made = await one.MakeCode("ann", "Ann", "token-a", 2);
        Assert.Equal(MatchmakingContract.Waiting, made.Status);
        string code = made.Code!;
        Assert.Equal(code, (await other.Poll("ann", made.RequestId, ""))!.Code);

        Assert.Equal(CodeOutcome.Own, (await other.JoinCode("ann", "Ann", "token-a", code, "")).Outcome);
        var (bob, joined) = await other.JoinCode("bob", "Bob", "token-b", code, "");
        Assert.Equal(CodeOutcome.Claimed, joined);
        var ann = await one.Poll("ann", made.RequestId, "");

        Assert.Equal((MatchmakingContract.Matched, MatchmakingContract.Matched), (ann!.Status, bob!.Status));
        Assert.Equal(ann.Room, bob.Room);
        Assert.True(ann.Master);
        Assert.False(bob.Master);
        var tickets = new[] { ann, bob }.Select(a => Signer.Read(Convert.FromBase64String(a.Ticket!))!).ToArray();
        Assert.Equal([("ann", 2), ("bob", 2)], tickets.Select(t => (t.Account, t.Level)));
        Assert.Equal(TicketProof.KeyFor("token-b", tickets[1].Id), tickets[1].Key);

        Assert.Equal(CodeOutcome.Used, (await one.JoinCode("cat", "Cat", "token-c", code, "")).Outcome);
        string never = code == "ACDEFG" ? "ACDEFH" : "ACDEFG";
        Assert.Equal(CodeOutcome.Unknown, (await other.JoinCode("cat", "Cat", "token-c", never, "")).Outcome);
    });

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public Task A_code_expires_with_its_life_or_when_its_maker_stops_waiting(bool redis) => OnTwoMatchmakers(redis, async (one, other, clock) =>
    {
        var made = await one.MakeCode("ann", "Ann", "token-a", 0);
        clock.Now += FriendCode.DefaultLife - TimeSpan.FromSeconds(1);
        Assert.Equal(MatchmakingContract.Waiting, (await other.Poll("ann", made.RequestId, ""))!.Status);
        clock.Now += TimeSpan.FromSeconds(1);
        Assert.Equal(CodeOutcome.Expired, (await other.JoinCode("bob", "Bob", "token-b", made.Code!, "")).Outcome);
        Assert.Equal(MatchmakingContract.Expired, (await one.Poll("ann", made.RequestId, ""))!.Status);
        Assert.Null(await one.Poll("ann", made.RequestId, ""));

        var withdrawn = await other.MakeCode("cat", "Cat", "token-c", 0);
        await one.Withdraw("cat", withdrawn.RequestId);
        Assert.Equal(CodeOutcome.Expired, (await other.JoinCode("bob", "Bob", "token-b", withdrawn.Code!, "")).Outcome);
        // a code never asks the line: its maker is nobody's stranger
        var stranger = await one.Ask("dan", "Dan", "token-d", 0);
        var maker = await one.MakeCode("eve", "Eve", "token-e", 0);
        await one.Poll("dan", stranger.RequestId, "");
        Assert.Equal(MatchmakingContract.Waiting, (await other.Poll("eve", maker.RequestId, ""))!.Status);
        Assert.Equal(MatchmakingContract.Waiting, (await one.Poll("dan", stranger.RequestId, ""))!.Status);
    });

    [Fact]
    public async Task Codes_typed_past_the_allowance_of_an_account_or_of_an_address_are_refused_before_they_are_looked_up()
    {
        using var service = new MatchService(shards: 1, api: o => o with { FriendCodes = new RateOptions(3, 1, TimeSpan.FromHours(1)) });
        var ann = service.SignIn("Ann");
        var bob = service.SignIn("Bob");
        Task<(HttpStatusCode Status, string? Error)> Type(Seeker who, string code) =>
            who.Raw.Send(HttpMethod.Post, ServicesApiContract.Prefix + MatchmakingContract.FriendJoins, who.Token,
                System.Net.Http.Json.JsonContent.Create(new FriendJoinRequest(code)));

        Assert.Equal((HttpStatusCode.NotFound, FriendCode.Unknown("ACDEFG")), await Type(ann, "ACDEFG"));
        Assert.Equal((HttpStatusCode.BadRequest, FriendCode.Malformed), await Type(ann, "ACDEF0"));
        Assert.Equal(HttpStatusCode.NotFound, (await Type(ann, "ACDEFH")).Status);
        var refused = (HttpStatusCode.TooManyRequests, FriendCode.TooManyTries(3600));
        Assert.Equal(refused, await Type(ann, "ACDEFJ"));
        // another account at the same address: the address's allowance is spent too
        Assert.Equal(refused, await Type(bob, "ACDEFJ"));
    }
}
