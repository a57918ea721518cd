namespace Kelvora.Server.Matchmaking;

/// <summary>One player's request for a match, as it waits in the queue of its level.</summary>
/// <remarks>The request's id is the id of the ticket it gets; <see cref="TicketKey"/> (hex) is that ticket's key,
/// derived from the asker's session token when it asked.</remarks>
public sealed record MatchSeeker(string RequestId, string Account, string Name, int Level, string TicketKey);

/// <summary>
/// The waiting players and the answers handed out (asynchronous: a shared queue is a network away, and a
/// request thread must not sit blocked on it). Taking a partner is one atomic step, so two matchmakers on one
/// queue never hand the same waiter to two matches.
/// </summary>
public interface IMatchQueue
{
    /// <summary>Takes a waiter of the seeker's level who is still asking (never the seeker's own account); when there
    /// is none, the seeker waits in its place instead and null comes back.</summary>
    Task<MatchSeeker?> TakePartnerOrWait(MatchSeeker seeker, TimeSpan aliveFor);
    /// <summary>Keeps a waiter in the queue for another while; false when it is no longer waiting there. A waiter taken
    /// by a match, or already handed its answer, still waits: its next ask collects the answer.</summary>
    Task<bool> KeepWaiting(string requestId, TimeSpan aliveFor);
    /// <summary>Withdraws a waiter (its partner, if any came, is told by the answer already handed).</summary>
    Task Withdraw(string requestId);
    /// <summary>Keeps the answer for a waiter until it asks again; any matchmaker can hand it out.</summary>
    Task Hand(string requestId, string answer, TimeSpan keptFor);
    /// <summary>The answer handed to a waiter, once it has one.</summary>
    Task<string?> AnswerFor(string requestId);
    /// <summary>Who asked, for a request still known (to check the asker owns it).</summary>
    Task<MatchSeeker?> Seeker(string requestId);
}
