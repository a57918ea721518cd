extern alias server;
using Kelvora.ServicesLoad;
using server::Kelvora.Server.Matchmaking;
using StackExchange.Redis;

namespace Kelvora.Tests.Matchmaking;

/// <summary>Both queues a matchmaker may sit on keep the same promises to a waiter.</summary>
public sealed class MatchQueueTests
{
    public static TheoryData<string> Queues => new("memory", "redis");

    private static readonly TimeSpan Alive = TimeSpan.FromSeconds(5), Fresh = TimeSpan.FromSeconds(5);

    private static MatchSeeker Seeker(string who, int level = 1) => new("req-" + who, who, who, level, "");

    [SkippableTheory, MemberData(nameof(Queues))]
    public async Task A_waiter_whose_answer_was_just_handed_is_still_waiting_when_it_asks_again(string kind)
    {
        using var place = QueuePlace.Of(kind);
        var queue = place.Queue;
        MatchSeeker ann = Seeker("ann"), bob = Seeker("bob");
        await queue.Open(ann, Alive);
        await queue.Open(bob, Alive);
        Assert.Equal(PollResult.Waiting, await queue.Polled(ann.RequestId, Alive, Fresh));
        var paired = await queue.Polled(bob.RequestId, Alive, Fresh);
        Assert.Equal(new PollResult(PollOutcome.Paired, ann, PartnerWaitedLonger: true), paired);
        Assert.Equal(PollResult.Waiting, await queue.Polled(ann.RequestId, Alive, Fresh));

        await queue.Hand(ann.RequestId, "the answer", Alive);

        // Ann's ask that read no answer a moment before the hand must not now be told she stopped waiting
        Assert.Equal(PollResult.Waiting, await queue.Polled(ann.RequestId, Alive, Fresh));
        Assert.Equal("the answer", await queue.AnswerFor(ann.RequestId));
    }

    [SkippableTheory, MemberData(nameof(Queues))]
    public async Task A_withdrawn_waiter_is_matched_with_nobody_and_no_longer_waits(string kind)
    {
        using var place = QueuePlace.Of(kind);
        var queue = place.Queue;
        MatchSeeker ann = Seeker("ann"), bob = Seeker("bob");
        await queue.Open(ann, Alive);
        Assert.Equal(PollResult.Waiting, await queue.Polled(ann.RequestId, Alive, Fresh));
        await queue.Withdraw(ann.RequestId);
        await queue.Open(bob, Alive);

        Assert.Equal(PollResult.Gone, await queue.Polled(ann.RequestId, Alive, Fresh));
        Assert.Equal(PollResult.Waiting, await queue.Polled(bob.RequestId, Alive, Fresh));
    }

    [SkippableTheory, MemberData(nameof(Queues))]
    public async Task Only_a_waiter_that_asked_again_lately_is_paired_and_an_account_holds_one_request(string kind)
    {
        using var place = QueuePlace.Of(kind);
        var queue = place.Queue;
        // A ghost asks and asks, never following a request: each new one replaces the one before.
        var ghosts = Enumerable.Range(0, 5).Select(i => new MatchSeeker($"req-ghost{i}", "ghost", "Ghost", 1, "")).ToArray();
        foreach (var ghost in ghosts) await queue.Open(ghost, Alive);
        MatchSeeker ann = Seeker("ann"), bob = Seeker("bob");
        await queue.Open(ann, Alive);
        // Ann asks again: the only other in her line never did.
        Assert.Equal(PollResult.Waiting, await queue.Polled(ann.RequestId, Alive, Fresh));
        // The ghost's older requests are gone; its newest, once followed, would be a waiter like any other.
        Assert.Equal(PollResult.Gone, await queue.Polled(ghosts[0].RequestId, Alive, Fresh));
        await queue.Open(bob, Alive);
        Assert.Equal(new PollResult(PollOutcome.Paired, ann, true), await queue.Polled(bob.RequestId, Alive, Fresh));

        // A waiter that stopped asking longer ago than "lately" is passed over, and one put at the front is taken first.
        MatchSeeker cat = Seeker("cat"), dan = Seeker("dan"), eve = Seeker("eve");
        await queue.Open(cat, Alive);
        var lately = TimeSpan.FromMilliseconds(400);
        Assert.Equal(PollResult.Waiting, await queue.Polled(cat.RequestId, Alive, lately));
        await Task.Delay(1000);
        await queue.Open(dan, Alive);
        await queue.Open(eve, Alive, front: true);
        // Cat asked a second ago, Dan never: for Eve nobody is there.
        Assert.Equal(PollResult.Waiting, await queue.Polled(eve.RequestId, Alive, lately));
        Assert.Equal(new PollResult(PollOutcome.Paired, eve, true), await queue.Polled(cat.RequestId, Alive, lately));
    }

    [SkippableTheory, MemberData(nameof(Queues))]
    public async Task A_request_nobody_asks_about_is_gone_after_its_time(string kind)
    {
        using var place = QueuePlace.Of(kind);
        var queue = place.Queue;
        MatchSeeker ann = Seeker("ann"), bob = Seeker("bob");
        await queue.Open(ann, TimeSpan.FromMilliseconds(100));
        await Task.Delay(300);
        await queue.Open(bob, Alive);
        Assert.Equal(PollResult.Gone, await queue.Polled(ann.RequestId, Alive, Fresh));
        Assert.Equal(PollResult.Waiting, await queue.Polled(bob.RequestId, Alive, Fresh));
        Assert.True(await queue.ClaimOnce("x", Alive));
        Assert.False(await queue.ClaimOnce("x", Alive));
    }

    private sealed class QueuePlace : IDisposable
    {
        /// <summary>
        /// Null for the memory queue, as is the multiplexer, which is why Dispose checks both.
        /// </summary>
        private readonly PrivateRedis? _redis;
        private readonly ConnectionMultiplexer? _mux;

        private QueuePlace(PrivateRedis? redis)
        {
            _redis = redis;
            _mux = redis is null ? null : ConnectionMultiplexer.Connect(redis.Configuration);
            Queue = _mux is null ? new MemoryMatchQueue() : new RedisMatchQueue(_mux.GetDatabase());
        }

        public IMatchQueue Queue { get; }

        public static QueuePlace Of(string kind)
        {
            if (kind == "memory") return new QueuePlace(null);
            Skip.If(PrivateRedis.FindServer() is null, "redis-server is not installed (bash .ci/run installs it)");
            return new QueuePlace(PrivateRedis.Start());
        }

        public void Dispose()
        {
            // The connection closes before the server it talks to is stopped.
            _mux?.Dispose();
            _redis?.Dispose();
        }
    }
}
