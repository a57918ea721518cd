using System.Diagnostics;

namespace Kelvora.Server.Matchmaking;

/// <summary>The queue of a one-process server: in memory, behind one lock.</summary>
public sealed class MemoryMatchQueue : IMatchQueue
{
    private sealed class Waiter(MatchSeeker seeker)
    {
        public MatchSeeker Seeker { get; } = seeker;
        public long AliveUntil;
        public long PolledAt = long.MinValue;
        // Taken by a match whose answer is on its way: still waiting, as far as the waiter's next ask goes.
        public bool Taken;
    }

    private readonly Lock _lock = new();
    private readonly Dictionary<int, List<Waiter>> _lines = [];
    private readonly Dictionary<string, Waiter> _known = [];
    private readonly Dictionary<string, string> _openOf = [];
    private readonly Dictionary<string, (string Answer, long KeptUntil)> _answers = [];
    private readonly Dictionary<string, long> _claims = [];
    // code -> its maker's request, whether a friend came with it, and when it is forgotten
    private readonly Dictionary<string, (string RequestId, bool Used, long ForgetAt)> _codes = [];
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    private long Now => _clock.ElapsedMilliseconds;

    public Task Open(MatchSeeker seeker, TimeSpan aliveFor, bool front = false)
    {
        lock (_lock)
        {
            Forget();
            if (_openOf.TryGetValue(seeker.Account, out var old)) Leave(old);
            var waiter = _known.TryGetValue(seeker.RequestId, out var known) ? known : new Waiter(seeker);
            waiter.Taken = false;
            waiter.AliveUntil = Now + (long)aliveFor.TotalMilliseconds;
            _known[seeker.RequestId] = waiter;
            _openOf[seeker.Account] = seeker.RequestId;
            var line = Line(seeker.Level);
            line.Remove(waiter);
            if (front) line.Insert(0, waiter);
            else line.Add(waiter);
        }
        return Task.CompletedTask;
    }

    public Task<PollResult> Polled(string requestId, TimeSpan aliveFor, TimeSpan fresh)
    {
        lock (_lock)
        {
            Forget();
            if (_answers.ContainsKey(requestId)) return Task.FromResult(PollResult.Waiting);
            if (!_known.TryGetValue(requestId, out var me)) return Task.FromResult(PollResult.Gone);
            if (me.Taken) return Task.FromResult(PollResult.Waiting);
            var line = Line(me.Seeker.Level);
            int mine = line.IndexOf(me);
            if (mine < 0) return Task.FromResult(PollResult.Gone);
            long now = Now;
            me.AliveUntil = now + (long)aliveFor.TotalMilliseconds;
            me.PolledAt = now;
            long freshSince = now - (long)fresh.TotalMilliseconds;
            int at = line.FindIndex(w => w != me && w.PolledAt >= freshSince && w.Seeker.Account != me.Seeker.Account);
            if (at < 0) return Task.FromResult(PollResult.Waiting);
            var partner = line[at];
            line.Remove(partner);
            line.Remove(me);
            partner.Taken = me.Taken = true;
            partner.AliveUntil = me.AliveUntil;
            return Task.FromResult(new PollResult(PollOutcome.Paired, partner.Seeker, PartnerWaitedLonger: at < mine));
        }
    }

    public Task Withdraw(string requestId)
    {
        lock (_lock) Leave(requestId);
        return Task.CompletedTask;
    }

    public Task Hand(string requestId, string answer, TimeSpan keptFor)
    {
        lock (_lock)
        {
            _answers[requestId] = (answer, Now + (long)keptFor.TotalMilliseconds);
            if (_known.TryGetValue(requestId, out var waiter)) waiter.Taken = false;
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
        lock (_lock) return Task.FromResult(_known.TryGetValue(requestId, out var waiter) ? waiter.Seeker : null);
    }

    public Task<bool> ClaimOnce(string key, TimeSpan keptFor)
    {
        lock (_lock)
        {
            long now = Now;
            if (_claims.TryGetValue(key, out long until) && until > now) return Task.FromResult(false);
            _claims[key] = now + (long)keptFor.TotalMilliseconds;
            return Task.FromResult(true);
        }
    }

    public Task<bool> OpenPrivate(MatchSeeker maker, TimeSpan aliveFor, TimeSpan codeKeptFor)
    {
        lock (_lock)
        {
            Forget();
            if (maker.Code is not { } code || _codes.ContainsKey(code)) return Task.FromResult(false);
            if (_openOf.TryGetValue(maker.Account, out var old)) Leave(old);
            var waiter = new Waiter(maker) { AliveUntil = Now + (long)aliveFor.TotalMilliseconds };
            _known[maker.RequestId] = waiter;
            _openOf[maker.Account] = maker.RequestId;
            _codes[code] = (maker.RequestId, false, Now + (long)codeKeptFor.TotalMilliseconds);
            return Task.FromResult(true);
        }
    }

    public Task<PollOutcome> KeepPrivate(string requestId, TimeSpan aliveFor)
    {
        lock (_lock)
        {
            Forget();
            if (!_known.TryGetValue(requestId, out var waiter)) return Task.FromResult(PollOutcome.Gone);
            if (waiter.Taken || _answers.ContainsKey(requestId)) return Task.FromResult(PollOutcome.Paired);
            waiter.AliveUntil = Now + (long)aliveFor.TotalMilliseconds;
            return Task.FromResult(PollOutcome.Waiting);
        }
    }

    public Task<CodeClaim> ClaimCode(string code, string account, long nowUnixMs, TimeSpan aliveFor)
    {
        lock (_lock)
        {
            Forget();
            if (!_codes.TryGetValue(code, out var entry)) return Task.FromResult(new CodeClaim(CodeOutcome.Unknown));
            if (entry.Used) return Task.FromResult(new CodeClaim(CodeOutcome.Used));
            if (!_known.TryGetValue(entry.RequestId, out var maker) || maker.Taken || _answers.ContainsKey(entry.RequestId)
                || maker.Seeker.CodeExpiresUnixMs <= nowUnixMs)
                return Task.FromResult(new CodeClaim(CodeOutcome.Expired));
            if (maker.Seeker.Account == account) return Task.FromResult(new CodeClaim(CodeOutcome.Own));
            _codes[code] = entry with { Used = true };
            maker.Taken = true;
            maker.AliveUntil = Now + (long)aliveFor.TotalMilliseconds;
            return Task.FromResult(new CodeClaim(CodeOutcome.Claimed, maker.Seeker));
        }
    }

    private List<Waiter> Line(int level) => _lines.TryGetValue(level, out var line) ? line : _lines[level] = [];

    /// <summary>Out of its line; an answer already handed to it stays until collected or expired.</summary>
    private void Leave(string requestId)
    {
        if (!_known.TryGetValue(requestId, out var waiter)) return;
        Line(waiter.Seeker.Level).Remove(waiter);
        if (!_answers.ContainsKey(requestId) && !waiter.Taken) _known.Remove(requestId);
        if (_openOf.GetValueOrDefault(waiter.Seeker.Account) == requestId) _openOf.Remove(waiter.Seeker.Account);
    }

    /// <summary>Drops waiters that stopped asking, and answers, requests and claims past their time.</summary>
    private void Forget()
    {
        long now = Now;
        foreach (var (id, waiter) in _known)
        {
            if (waiter.AliveUntil > now || _answers.ContainsKey(id)) continue;
            Line(waiter.Seeker.Level).Remove(waiter);
            _known.Remove(id);
            if (_openOf.GetValueOrDefault(waiter.Seeker.Account) == id) _openOf.Remove(waiter.Seeker.Account);
        }
        foreach (var (id, answer) in _answers)
            if (answer.KeptUntil <= now)
            {
                _answers.Remove(id);
                if (_known.TryGetValue(id, out var waiter) && waiter.AliveUntil <= now) _known.Remove(id);
            }
        foreach (var (key, until) in _claims)
            if (until <= now) _claims.Remove(key);
        foreach (var (code, entry) in _codes)
            if (entry.ForgetAt <= now) _codes.Remove(code);
    }
}
