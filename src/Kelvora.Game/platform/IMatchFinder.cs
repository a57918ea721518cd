namespace Kelvora.Game.Platform;

/// <summary>A shard to connect to with a ticket, for one match: the ticket names the room and this device's role;
/// <see cref="Key"/> is this device's own key for the ticket, which answers the shard's challenge and is never sent.</summary>
public sealed record MatchTicket(string Host, int Port, byte[] Ticket, byte[] Key, string Room, bool Master);

/// <summary>A match in progress that this device may watch: where it is played, its level and its two players (the master first).</summary>
public sealed record LiveMatchListing(string Shard, string Room, int Level, string Master, string Other, int Spectators);

/// <summary>A match could not be found: the message is for the player (no server, not signed in, ...).</summary>
public sealed class MatchNotFoundException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The matchmaker as the room session reaches it: pairs this signed-in player with another of its level.</summary>
public interface IMatchFinder
{
    /// <summary>Where the matchmaker is, for the connect screen.</summary>
    string Description { get; }
    /// <summary>Waits for an opponent at this level; cancelling withdraws the request. Fails with <see cref="MatchNotFoundException"/>.</summary>
    /// <param name="unmet">The ticket of this device's last match, when its opponent never came: the request goes to the front of the queue.</param>
    Task<MatchTicket> Find(int level, CancellationToken cancel, MatchTicket? unmet = null);
    /// <summary>A private match: makes a code, handed to <paramref name="codeReady"/> (off the main thread) with the
    /// moment it expires, then waits for the friend who types it. Fails with <see cref="MatchNotFoundException"/> (the code expired, ...).</summary>
    Task<MatchTicket> MakeFriendMatch(int level, Action<string, DateTimeOffset> codeReady, CancellationToken cancel);
    /// <summary>The friend's side: the match of this code, or <see cref="MatchNotFoundException"/> saying why not (wrong, expired, used).</summary>
    Task<MatchTicket> JoinFriendMatch(string code, CancellationToken cancel);
    /// <summary>The matches in progress at this level. Fails with <see cref="MatchNotFoundException"/> (a finder that lists none says so).</summary>
    Task<IReadOnlyList<LiveMatchListing>> Live(int level, CancellationToken cancel) =>
        Task.FromException<IReadOnlyList<LiveMatchListing>>(new MatchNotFoundException($"{Description} lists no matches to watch."));
    /// <summary>A spectator's ticket to that match (<see cref="MatchTicket.Master"/> false); fails with <see cref="MatchNotFoundException"/> when it is over.</summary>
    Task<MatchTicket> Watch(LiveMatchListing match, CancellationToken cancel) =>
        Task.FromException<MatchTicket>(new MatchNotFoundException($"{Description} lists no matches to watch."));
}
