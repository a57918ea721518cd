using System.Security.Cryptography;
using System.Text.Json;
using Kelvora.Rooms;
using Kelvora.Rooms.Tickets;
using Kelvora.Services.Api;

namespace Kelvora.Server.Matchmaking;

/// <summary>Matchmaking cannot serve now (no shard alive, its Redis gone); the message says so to the player.</summary>
public sealed class MatchmakingUnavailableException(string message, Exception? inner = null) : Exception(message, inner);

public sealed record MatchmakerOptions
{
    /// <summary>How long a ticket admits its holder: long enough to connect, short enough that a leaked one is soon worthless.</summary>
    public TimeSpan TicketLife { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>How long a request stays in the queue without being asked about again (its device asks every half second).</summary>
    public TimeSpan WaiterAlive { get; init; } = TimeSpan.FromSeconds(4);
    /// <summary>A waiter is paired only when it asked again this lately: a request its owner does not follow pairs nobody.</summary>
    public TimeSpan FreshAsk { get; init; } = TimeSpan.FromMilliseconds(3 * MatchmakingContract.PollMs);
    /// <summary>How long a friend match's code waits for the friend.</summary>
    public TimeSpan FriendCodeLife { get; init; } = FriendCode.DefaultLife;
    /// <summary>How long a code is remembered past its life, so a friend late with it hears that it expired.</summary>
    public TimeSpan FriendCodeKept { get; init; } = TimeSpan.FromHours(1);
    /// <summary>The clock codes expire by (a test moves it on).</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
}

/// <summary>
/// Pairs signed-in players by level: each asks, then asks again every half second; when two of a level both asked
/// lately, they are matched. A match goes to the live shard with the most room, and each player gets a ticket signed
/// with the shards' key naming the shard, the room, the player and its role (the one who waited longer is the
/// master, as a room's creator was). A player whose opponent never came asks again with its ticket and goes to the
/// front of the line. Holds nothing itself: the queue and the directory may be shared by several matchmakers.
/// </summary>
public sealed class Matchmaker(IMatchQueue queue, IShardDirectory directory, TicketSigner signer, MatchmakerOptions options, Action<string> log)
{
    public const int Levels = 3;
    private readonly Dictionary<string, (int Count, long At)> _recent = [];
    private readonly MatchLog _matches = new(log);

    /// <param name="unmetTicket">The ticket of this player's last match, whose opponent never came: the request goes to the front of the line (once per ticket).</param>
    public async Task<MatchAnswer> Ask(string account, string name, string sessionToken, int level, byte[]? unmetTicket = null)
    {
        if (level is < 0 or >= Levels) throw new ArgumentOutOfRangeException(nameof(level), $"The level is 0 to {Levels - 1}.");
        string id = NewId();
        var seeker = new MatchSeeker(id, account, name, level, Convert.ToHexString(TicketProof.KeyFor(sessionToken, Convert.FromHexString(id))));
        bool front = unmetTicket is not null && await OwnUnmetTicket(unmetTicket, account, level);
        await Guarded(async () => { await queue.Open(seeker, options.WaiterAlive, front); return 0; });
        return new MatchAnswer(MatchmakingContract.Waiting, seeker.RequestId);
    }

    /// <summary>
    /// A private match: the answer waits with a code for the player to hand its friend; the player asks again as any
    /// waiter does, and is matched when the friend comes with the code (the maker is the master), or told the code expired.
    /// </summary>
    public async Task<MatchAnswer> MakeCode(string account, string name, string sessionToken, int level)
    {
        if (level is < 0 or >= Levels) throw new ArgumentOutOfRangeException(nameof(level), $"The level is 0 to {Levels - 1}.");
        string id = NewId();
        string key = Convert.ToHexString(TicketProof.KeyFor(sessionToken, Convert.FromHexString(id)));
        long expires = options.Clock.GetUtcNow().Add(options.FriendCodeLife).ToUnixTimeMilliseconds();
        // a code drawn twice within its life is drawn again; with 150 million codes that is rare
        for (int attempt = 0; attempt < 8; attempt++)
        {
            var maker = new MatchSeeker(id, account, name, level, key, FriendCode.New(), expires);
            if (!await Guarded(() => queue.OpenPrivate(maker, options.WaiterAlive, options.FriendCodeLife + options.FriendCodeKept))) continue;
            _matches.Write($"matchmaker: account {account} made a friend code at level {level}");
            return new MatchAnswer(MatchmakingContract.Waiting, id, Code: maker.Code, CodeExpiresUnixMs: expires);
        }
        throw new MatchmakingUnavailableException("No free friend code could be drawn just now; try again.");
    }

    /// <summary>A friend with a code: matched at once with its maker, in a room of their own, or the outcome says why not.</summary>
    public async Task<(MatchAnswer? Answer, CodeOutcome Outcome)> JoinCode(string account, string name, string sessionToken, string code, string defaultHost)
    {
        // the shard first: none free leaves the code for another try
        var shard = await PickShard();
        var claim = await Guarded(() => queue.ClaimCode(code, account, options.Clock.GetUtcNow().ToUnixTimeMilliseconds(), options.WaiterAlive));
        if (claim is not { Outcome: CodeOutcome.Claimed, Maker: { } maker }) return (null, claim.Outcome);
        Sent(shard);
        string id = NewId();
        var friend = new MatchSeeker(id, account, name, maker.Level, Convert.ToHexString(TicketProof.KeyFor(sessionToken, Convert.FromHexString(id))));
        string room = FriendCode.MatchedRoomPrefix + NewId()[..12];
        var makerAnswer = Answer(maker, shard, room, master: true, defaultHost);
        await Guarded(async () => { await queue.Hand(maker.RequestId, JsonSerializer.Serialize(makerAnswer, ServicesApiContract.Json), options.TicketLife); return 0; });
        _matches.Write($"matchmaker: friend match '{room}' on shard '{shard.Name}' for accounts {maker.Account} and {account}");
        return (Answer(friend, shard, room, master: false, defaultHost), CodeOutcome.Claimed);
    }

    /// <summary>The answer to a waiter asking again: matched, still waiting, or null when it no longer waits (it gave up, asked anew, or was dropped as silent).</summary>
    public async Task<MatchAnswer?> Poll(string account, string requestId, string defaultHost)
    {
        if (await Guarded(() => queue.Seeker(requestId)) is not { } seeker || seeker.Account != account) return null;
        if (await Guarded(() => queue.AnswerFor(requestId)) is { } answer) return JsonSerializer.Deserialize<MatchAnswer>(answer, ServicesApiContract.Json);
        if (seeker.Code is { } code) return await PollPrivate(seeker, code);
        var polled = await Guarded(() => queue.Polled(requestId, options.WaiterAlive, options.FreshAsk));
        if (polled.Outcome == PollOutcome.Gone) return null;
        if (polled is not { Outcome: PollOutcome.Paired, Partner: { } partner }) return new MatchAnswer(MatchmakingContract.Waiting, requestId);
        ShardEntry shard;
        try { shard = await PickShard(); }
        catch (MatchmakingUnavailableException)
        {
            // No shard to play on: both keep their places at the front, and this one is told why.
            await Guarded(async () => { await queue.Open(partner, options.WaiterAlive, front: true); await queue.Open(seeker, options.WaiterAlive, front: true); return 0; });
            throw;
        }
        Sent(shard);
        string room = "m-" + NewId()[..12];
        var master = polled.PartnerWaitedLonger ? partner : seeker;
        var partnerAnswer = Answer(partner, shard, room, master: partner == master, defaultHost);
        var mine = Answer(seeker, shard, room, master: seeker == master, defaultHost);
        await Guarded(async () =>
        {
            await queue.Hand(partner.RequestId, JsonSerializer.Serialize(partnerAnswer, ServicesApiContract.Json), options.TicketLife);
            // kept for this one too, should this answer be lost on its way
            await queue.Hand(seeker.RequestId, JsonSerializer.Serialize(mine, ServicesApiContract.Json), options.TicketLife);
            return 0;
        });
        _matches.Write($"matchmaker: level {seeker.Level} match '{room}' on shard '{shard.Name}' for accounts {master.Account} and {(master == seeker ? partner : seeker).Account}");
        return mine;
    }

    private async Task<MatchAnswer?> PollPrivate(MatchSeeker maker, string code)
    {
        var kept = await Guarded(() => queue.KeepPrivate(maker.RequestId, options.WaiterAlive));
        if (kept == PollOutcome.Gone) return null;
        // taken by a friend a moment ago: its answer is on its way, whatever the clock says now
        if (kept == PollOutcome.Waiting && options.Clock.GetUtcNow().ToUnixTimeMilliseconds() >= maker.CodeExpiresUnixMs)
        {
            await Guarded(async () => { await queue.Withdraw(maker.RequestId); return 0; });
            return new MatchAnswer(MatchmakingContract.Expired, maker.RequestId, Code: code, CodeExpiresUnixMs: maker.CodeExpiresUnixMs);
        }
        return new MatchAnswer(MatchmakingContract.Waiting, maker.RequestId, Code: code, CodeExpiresUnixMs: maker.CodeExpiresUnixMs);
    }

    /// <summary>The matches in progress at this level, the least watched first (a few; a spectator chooses among them).</summary>
    public async Task<IReadOnlyList<ListedMatch>> Live(int level)
    {
        if (level is < 0 or >= Levels) throw new ArgumentOutOfRangeException(nameof(level), $"The level is 0 to {Levels - 1}.");
        var listed = await Guarded(() => directory.Matches(level));
        return [.. listed.OrderBy(m => m.Spectators).ThenBy(m => m.Room, StringComparer.Ordinal).Take(MatchmakingContract.MaxListed)];
    }

    /// <summary>
    /// A spectator's ticket to a match the directory lists, on the shard that hosts it: signed as a player's, its key
    /// derived from the asker's session token the same way, good once and briefly; the shard gives it no place in the room.
    /// Null when no such match is in progress (it ended, or never was).
    /// </summary>
    public async Task<MatchAnswer?> Watch(string account, string name, string sessionToken, int level, string shardName, string room, string defaultHost)
    {
        if (level is < 0 or >= Levels) return null;
        var match = (await Guarded(() => directory.Matches(level))).FirstOrDefault(m => m.Shard == shardName && m.Room == room);
        if (match is null || (await Guarded(directory.Live)).FirstOrDefault(s => s.Name == shardName) is not { } shard) return null;
        string id = NewId();
        long expires = DateTimeOffset.UtcNow.Add(options.TicketLife).ToUnixTimeMilliseconds();
        var ticket = new RoomTicket(shard.Name, room, account, name, Master: false, match.Level, expires, Convert.FromHexString(id),
            TicketProof.KeyFor(sessionToken, Convert.FromHexString(id)), Spectator: true);
        _matches.Write($"matchmaker: account {account} watches match '{room}' on shard '{shard.Name}'");
        return new MatchAnswer(MatchmakingContract.Matched, id, shard.Host.Length > 0 ? shard.Host : defaultHost, shard.Port,
            Convert.ToBase64String(signer.Sign(ticket)), room, false, expires);
    }

    public async Task Withdraw(string account, string requestId)
    {
        if (await Guarded(() => queue.Seeker(requestId)) is { } seeker && seeker.Account == account)
            await Guarded(async () => { await queue.Withdraw(requestId); return 0; });
    }

    /// <summary>A ticket this matchmaker signed for this account at this level, lately, and not yet used to skip the line.</summary>
    private async Task<bool> OwnUnmetTicket(byte[] signed, string account, int level)
    {
        if (signer.Read(signed) is not { } ticket || ticket.Account != account || ticket.Level != level) return false;
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        if (ticket.ExpiresUnixMs < now - (long)options.TicketLife.TotalMilliseconds) return false;
        return await Guarded(() => queue.ClaimOnce("unmet:" + Convert.ToHexString(ticket.Id), options.TicketLife * 3));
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
