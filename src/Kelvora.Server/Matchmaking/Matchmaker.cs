using System.Security.Cryptography;
using System.Text.Json;
using Kelvora.Rooms.Tickets;
using Kelvora.Services.Api;

namespace Kelvora.Server.Matchmaking;

/// <summary>Matchmaking cannot serve now (no shard alive, its Redis gone); the message says so to the player.</summary>
public sealed class MatchmakingUnavailableException(string message, Exception? inner = null) : Exception(message, inner);

public sealed record MatchmakerOptions
{
    /// <summary>How long a ticket admits its holder: long enough to connect, short enough that a leaked one is soon worthless.</summary>
    public TimeSpan TicketLife { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>How long a waiter stays in the queue without asking again (it asks every half second).</summary>
    public TimeSpan WaiterAlive { get; init; } = TimeSpan.FromSeconds(5);
}

/// <summary>
/// Pairs signed-in players by level: the first to ask waits, the next of that level is matched with it. A match
/// goes to the live shard with the most room, and each player gets a ticket signed with the shards' key naming
/// the shard, the room, the player and its role (the one who waited is the master, as a room's creator was).
/// Holds nothing itself: the queue and the directory may be shared by several matchmakers.
/// </summary>
public sealed class Matchmaker(IMatchQueue queue, IShardDirectory directory, TicketSigner signer, MatchmakerOptions options, Action<string> log)
{
    public const int Levels = 3;
    private readonly Dictionary<string, (int Count, long At)> _recent = [];

    public async Task<MatchAnswer> Ask(string account, string name, string sessionToken, int level, string defaultHost)
    {
        if (level is < 0 or >= Levels) throw new ArgumentOutOfRangeException(nameof(level), $"The level is 0 to {Levels - 1}.");
        string id = NewId();
        var seeker = new MatchSeeker(id, account, name, level, Convert.ToHexString(TicketProof.KeyFor(sessionToken, Convert.FromHexString(id))));
        // A match needs a shard: say so before taking a waiter out of the queue.
        var shard = await PickShard();
        var partner = await Guarded(() => queue.TakePartnerOrWait(seeker, options.WaiterAlive));
        if (partner is null) return new MatchAnswer(MatchmakingContract.Waiting, seeker.RequestId);
        Sent(shard);
        string room = "m-" + NewId()[..12];
        var waiterAnswer = Answer(partner, shard, room, master: true, defaultHost);
        await Guarded(async () => { await queue.Hand(partner.RequestId, JsonSerializer.Serialize(waiterAnswer, ServicesApiContract.Json), options.TicketLife); return 0; });
        log($"matchmaker: level {level} match '{room}' on shard '{shard.Name}' for accounts {partner.Account} and {account}");
        return Answer(seeker, shard, room, master: false, defaultHost);
    }

    /// <summary>The answer to a waiter asking again: matched, still waiting, or null when it no longer waits (it gave up, or was dropped as silent).</summary>
    public async Task<MatchAnswer?> Poll(string account, string requestId)
    {
        if (await Guarded(() => queue.Seeker(requestId)) is not { } seeker || seeker.Account != account) return null;
        if (await Guarded(() => queue.AnswerFor(requestId)) is { } answer) return JsonSerializer.Deserialize<MatchAnswer>(answer, ServicesApiContract.Json);
        return await Guarded(() => queue.KeepWaiting(requestId, options.WaiterAlive)) ? new MatchAnswer(MatchmakingContract.Waiting, requestId) : null;
    }

    public async Task Withdraw(string account, string requestId)
    {
        if (await Guarded(() => queue.Seeker(requestId)) is { } seeker && seeker.Account == account)
            await Guarded(async () => { await queue.Withdraw(requestId); return 0; });
    }

    private MatchAnswer Answer(MatchSeeker who, ShardEntry shard, string room, bool master, string defaultHost)
    {
        long expires = DateTimeOffset.UtcNow.Add(options.TicketLife).ToUnixTimeMilliseconds();
        var ticket = new RoomTicket(shard.Name, room, who.Account, who.Name, master, who.Level, expires,
            Convert.FromHexString(who.RequestId), Convert.FromHexString(who.TicketKey));
        return new MatchAnswer(MatchmakingContract.Matched, who.RequestId, shard.Host.Length > 0 ? shard.Host : defaultHost, shard.Port,
            Convert.ToBase64String(signer.Sign(ticket)), room, master, expires);
    }

    /// <summary>The live shard with the most free rooms, counting the matches this matchmaker sent it since the directory last heard from it.</summary>
    private async Task<ShardEntry> PickShard()
    {
        var live = await Guarded(directory.Live);
        long now = Environment.TickCount64;
        lock (_recent)
        {
            foreach (var (key, recent) in _recent) if (now - recent.At > 2000) _recent.Remove(key);
            var best = live.Select(s => (Shard: s, Free: s.Free - _recent.GetValueOrDefault(s.Name).Count))
                .Where(s => s.Free > 0).OrderByDescending(s => s.Free).ThenBy(_ => Random.Shared.Next()).FirstOrDefault().Shard
                ?? throw new MatchmakingUnavailableException(live.Count == 0
                    ? "No room server is running; try again in a moment."
                    : "Every room server is full; try again in a moment.");
            return best;
        }
    }

    private void Sent(ShardEntry shard)
    {
        lock (_recent) _recent[shard.Name] = (_recent.GetValueOrDefault(shard.Name).Count + 1, Environment.TickCount64);
    }

    private async Task<T> Guarded<T>(Func<Task<T>> step)
    {
        try { return await step(); }
        catch (MatchmakingUnavailableException) { throw; }
        catch (Exception e) when (e.GetType().Namespace?.StartsWith("StackExchange.Redis") == true || e is TimeoutException)
        {
            log($"matchmaker: the directory failed: {e.GetType().Name}: {e.Message.Split('\n')[0]}");
            throw new MatchmakingUnavailableException("Matchmaking is unavailable just now (its directory cannot be reached); matches already playing go on. Try again in a moment.", e);
        }
    }

    private static string NewId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
}
