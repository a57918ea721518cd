namespace Kelvora.Server.Matchmaking;

/// <summary>One player's request for a match, as it waits in the queue of its level.</summary>
/// <remarks>The request's id is the id of the ticket it gets; <see cref="TicketKey"/> (hex) is that ticket's key,
/// derived from the asker's session token when it asked. A friend match's maker waits under <see cref="Code"/>, in no
/// line, until <see cref="CodeExpiresUnixMs"/>.</remarks>
public sealed record MatchSeeker(string RequestId, string Account, string Name, int Level, string TicketKey, string? Code = null, long CodeExpiresUnixMs = 0);

/// <summary>What a friend's code found: its maker's request, taken for the match, or why there is none.</summary>
public sealed record CodeClaim(CodeOutcome Outcome, MatchSeeker? Maker = null);

public enum CodeOutcome
{
    Claimed,
    /// <summary>No code like it was made lately.</summary>
    Unknown,
    /// <summary>Its time ran out, or its maker gave up waiting.</summary>
    Expired,
    /// <summary>A friend came with it already: its match has begun.</summary>
    Used,
    /// <summary>The maker typed its own code.</summary>
    Own,
}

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
    /// <summary>Files a friend match's maker under its code, in no line (withdrawing the account's request before it);
    /// false when the code is someone else's already. The code is remembered for <paramref name="codeKeptFor"/>, so a
    /// friend late with it is told it expired rather than that it never was.</summary>
    Task<bool> OpenPrivate(MatchSeeker maker, TimeSpan aliveFor, TimeSpan codeKeptFor);
    /// <summary>The maker asked again: kept for another while (Waiting), taken by its friend's match (Paired), or Gone.</summary>
    Task<PollOutcome> KeepPrivate(string requestId, TimeSpan aliveFor);
    /// <summary>A friend typed the code: its maker is taken for the match and the code is used, in one atomic step, or
    /// the outcome says why not. A maker whose code's time is past <paramref name="nowUnixMs"/> is expired.</summary>
    Task<CodeClaim> ClaimCode(string code, string account, long nowUnixMs, TimeSpan aliveFor);
}
