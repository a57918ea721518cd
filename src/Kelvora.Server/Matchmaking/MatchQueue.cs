namespace Kelvora.Server.Matchmaking;

/// <summary>One player's request for a match, as it waits in the queue of its level.</summary>
/// <remarks>The request's id is the id of the ticket it gets; <see cref="TicketKey"/> (hex) is that ticket's key,
/// derived from the asker's session token when it asked.</remarks>
public sealed record MatchSeeker(string RequestId, string Account, string Name, int Level, string TicketKey);

/// <summary>What a waiter's ask again found: it no longer waits, it waits on, or it was just paired with <see cref="Partner"/>.</summary>
public sealed record PollResult(PollOutcome Outcome, MatchSeeker? Partner = null, bool PartnerWaitedLonger = false)
{
    public static readonly PollResult Gone = new(PollOutcome.Gone), Waiting = new(PollOutcome.Waiting);
}

public enum PollOutcome { Gone, Waiting, Paired }

/// <summary>
/// The waiting players and the answers handed out (asynchronous: a shared queue is a network away, and a
/// request thread must not sit blocked on it). A request is a waiter only while its owner keeps asking: a
/// partner is taken only among waiters that asked again lately, so a request nobody follows pairs nobody.
/// Taking a partner is one atomic step, so two matchmakers on one queue never hand the same waiter to two matches.
/// </summary>
public interface IMatchQueue
{
    /// <summary>Files the seeker's request at the back of its level's line (at the front when <paramref name="front"/>),
    /// withdrawing the account's request before it: one open request per account.</summary>
    Task Open(MatchSeeker seeker, TimeSpan aliveFor, bool front = false);
    /// <summary>The waiter asked again: keeps it for another while and, when it still waits untaken, takes the first
    /// waiter of its level of another account that asked within <paramref name="fresh"/> (both leave the line).</summary>
    Task<PollResult> Polled(string requestId, TimeSpan aliveFor, TimeSpan fresh);
    /// <summary>Withdraws a waiter (its partner, if any came, is told by the answer already handed).</summary>
    Task Withdraw(string requestId);
    /// <summary>Keeps the answer for a waiter until it asks again; any matchmaker can hand it out.</summary>
    Task Hand(string requestId, string answer, TimeSpan keptFor);
    /// <summary>The answer handed to a waiter, once it has one.</summary>
    Task<string?> AnswerFor(string requestId);
    /// <summary>Who asked, for a request still known (to check the asker owns it).</summary>
    Task<MatchSeeker?> Seeker(string requestId);
    /// <summary>True the first time <paramref name="key"/> is claimed within <paramref name="keptFor"/>, false after.</summary>
    Task<bool> ClaimOnce(string key, TimeSpan keptFor);
}
