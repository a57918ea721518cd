/*
 * Pairs waiting players by level within one process. A request joins its level's line and _known,
 * moves to _taken when a partner takes it, and to _answers once Hand delivers the result. The
 * public methods do their work under one lock, so these moves are seen whole. Expired entries are
 * swept only when someone next looks for a partner.
 */
using System.Diagnostics;

namespace Kelvora.Server.Matchmaking;

/// <summary>The queue of a one-process server: in memory, behind one lock.</summary>
public sealed class MemoryMatchQueue : IMatchQueue
{
    private readonly Lock _lock = new();
    /// <summary>
    /// Each line is in order of arrival, so the search from the front finds the longest waiting
    /// player first.
    /// </summary>
    private readonly Dictionary<int, List<MatchSeeker>> _waiting = [];
    private readonly Dictionary<string, (MatchSeeker Seeker, long AliveUntil)> _known = [];
    private readonly Dictionary<string, (string Answer, long KeptUntil)> _answers = [];
    // Taken by a match whose answer is on its way: still waiting, as far as the waiter's next ask goes.
    private readonly HashSet<string> _taken = [];
    /// <summary>
    /// Runs independently of the system time, so clock changes neither expire nor extend an entry.
    /// </summary>
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    private long Now => _clock.ElapsedMilliseconds;

    public Task<MatchSeeker?> TakePartnerOrWait(MatchSeeker seeker, TimeSpan aliveFor) => Task.FromResult(Take(seeker, aliveFor));

    private MatchSeeker? Take(MatchSeeker seeker, TimeSpan aliveFor)
    {
        lock (_lock)
        {
            // Must run before the search, or a player who stopped asking could be chosen as
            // partner.
            Forget();
            if (!_waiting.TryGetValue(seeker.Level, out var line)) _waiting[seeker.Level] = line = [];
            // Skips the seeker's own earlier requests: with A then B in line, a new request from A
            // takes B at index 1.
            int at = line.FindIndex(w => w.Account != seeker.Account);
            if (at >= 0)
            {
                var partner = line[at];
                line.RemoveAt(at);
                // Marked under the same lock as the removal, so an ask arriving before Hand is not
                // told that it stopped waiting.
                _taken.Add(partner.RequestId);
                return partner;
            }
            // Only a seeker that waits is recorded; one that finds a partner gets its answer
            // directly from Matchmaker.Ask and has nothing to poll for.
            line.Add(seeker);
            _known[seeker.RequestId] = (seeker, Now + (long)aliveFor.TotalMilliseconds);
            return null;
        }
    }

    public Task<bool> KeepWaiting(string requestId, TimeSpan aliveFor) => Task.FromResult(Keep(requestId, aliveFor));

    private bool Keep(string requestId, TimeSpan aliveFor)
    {
        lock (_lock)
        {
            // taken, or answered a moment ago by the match that took it: the next ask collects the answer
            if (_taken.Contains(requestId) || _answers.ContainsKey(requestId)) return true;
            // Withdraw leaves the _known entry behind, so being in the line is what decides.
            if (!_known.TryGetValue(requestId, out var entry) || !IsWaiting(entry.Seeker)) return false;
            _known[requestId] = (entry.Seeker, Now + (long)aliveFor.TotalMilliseconds);
            return true;
        }
    }

    public Task Withdraw(string requestId)
    {
        lock (_lock)
        {
            // A request already taken is no longer in the line, so this changes nothing for it and
            // its match goes ahead.
            if (_known.TryGetValue(requestId, out var entry) && _waiting.TryGetValue(entry.Seeker.Level, out var line)) line.Remove(entry.Seeker);
        }
        return Task.CompletedTask;
    }

    public Task Hand(string requestId, string answer, TimeSpan keptFor)
    {
        lock (_lock)
        {
            // Stored in the same locked step that clears the taken mark, so Keep finds the request
            // in one or the other.
            _answers[requestId] = (answer, Now + (long)keptFor.TotalMilliseconds);
            _taken.Remove(requestId);
        }
        return Task.CompletedTask;
    }

    public Task<string?> AnswerFor(string requestId)
    {
        // Reading does not remove the answer, so a repeated poll gets it again until its time runs
        // out.
        lock (_lock) return Task.FromResult(_answers.TryGetValue(requestId, out var a) && a.KeptUntil > Now ? a.Answer : null);
    }

    public Task<MatchSeeker?> Seeker(string requestId)
    {
        lock (_lock) return Task.FromResult(_known.TryGetValue(requestId, out var entry) ? entry.Seeker : null);
    }

    private bool IsWaiting(MatchSeeker seeker) => _waiting.TryGetValue(seeker.Level, out var line) && line.Contains(seeker);

    /// <summary>Drops waiters that stopped asking, and answers and requests past their time.</summary>
    private void Forget()
    {
        long now = Now;
        // Dictionary allows Remove during enumeration, so both sweeps work without a copy.
        foreach (var (id, entry) in _known)
        {
            if (entry.AliveUntil > now) continue;
            _taken.Remove(id);
            if (_waiting.TryGetValue(entry.Seeker.Level, out var line)) line.Remove(entry.Seeker);
            // Matchmaker.Poll looks up the seeker before the answer, so the record must last as
            // long as the answer. Asked at 0 ms with 5000 to live and answered at 4000 for 30000,
            // it stays until 34000.
            if (!_answers.ContainsKey(id)) _known.Remove(id);
        }
        foreach (var (id, answer) in _answers)
            if (answer.KeptUntil <= now) { _answers.Remove(id); _known.Remove(id); }
    }
}
