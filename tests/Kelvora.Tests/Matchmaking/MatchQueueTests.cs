/*
 * Runs the same promises against the in-memory queue and the Redis one, so a matchmaker can sit on
 * either without a waiter noticing. Each theory gets a kind of queue by name and asks QueuePlace
 * for it, which starts a private redis-server only when that kind needs one. The tests then walk
 * the queue through its order of use: a first seeker waits, a second takes it as partner, and an
 * answer is handed over or the waiter withdraws.
 */
extern alias server;
using Kelvora.ServicesLoad;
using server::Kelvora.Server.Matchmaking;
using StackExchange.Redis;

namespace Kelvora.Tests.Matchmaking;

/// <summary>Both queues a matchmaker may sit on keep the same promises to a waiter.</summary>
public sealed class MatchQueueTests
{
    public static TheoryData<string> Queues => new("memory", "redis");

    /// <summary>
    /// Passed as the time span of every wait and hand here; it is far longer than a test needs, so
    /// no waiter should lapse between two calls.
    /// </summary>
    private static readonly TimeSpan Alive = TimeSpan.FromSeconds(5);

    [SkippableTheory, MemberData(nameof(Queues))]
    public async Task A_waiter_whose_answer_was_just_handed_is_still_waiting_when_it_asks_again(string kind)
    {
        using var place = QueuePlace.Of(kind);
        var queue = place.Queue;
        var ann = new MatchSeeker("req-ann", "ann", "Ann", 1, "");
        var bob = new MatchSeeker("req-bob", "bob", "Bob", 1, "");
        Assert.Null(await queue.TakePartnerOrWait(ann, Alive));
        // Ann comes back as Bob's partner, which takes her out of the waiting line before any
        // answer for her exists.
        Assert.Equal(ann, await queue.TakePartnerOrWait(bob, Alive));
        Assert.True(await queue.KeepWaiting(ann.RequestId, Alive), "taken, answer on its way");

        await queue.Hand(ann.RequestId, "the answer", Alive);

        // Ann's ask that read no answer a moment before the hand must not now be told she stopped waiting
        Assert.True(await queue.KeepWaiting(ann.RequestId, Alive), "answered: her next ask collects it");
        Assert.Equal("the answer", await queue.AnswerFor(ann.RequestId));
    }

    [SkippableTheory, MemberData(nameof(Queues))]
    public async Task A_withdrawn_waiter_is_matched_with_nobody_and_no_longer_waits(string kind)
    {
        using var place = QueuePlace.Of(kind);
        var queue = place.Queue;
        var ann = new MatchSeeker("req-ann", "ann", "Ann", 1, "");
        var bob = new MatchSeeker("req-bob", "bob", "Bob", 1, "");
        Assert.Null(await queue.TakePartnerOrWait(ann, Alive));
        await queue.Withdraw(ann.RequestId);

        Assert.False(await queue.KeepWaiting(ann.RequestId, Alive));
        // Both ask for level 1, so Bob would have been given Ann had her entry survived the
        // withdrawal; null means he now waits himself.
        Assert.Null(await queue.TakePartnerOrWait(bob, Alive));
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
