using Kelvora.Services.Store;

namespace Kelvora.Server.HostedMatches;

/// <summary>
/// The matches of one matched room as the shard sees them: the two accounts its tickets named, each device's
/// "RPC_MatchResult", restarts in place ("RPC_Restart" after the other's "RPC_RestartAnswer" accepted it), rematches after an end
/// ("RPC_RematchStart" after both devices' "RPC_Rematch") and who left. Each match is settled once: when both ends
/// are in (they agree, or not); when a device leaves (before any end the one who stayed wins, after an end that end
/// stands); or when the match is restarted before its end (only the start's charge stands).
/// </summary>
internal sealed class RoomMatch(string room)
{
    private readonly Dictionary<int, string> _accounts = [];
    private readonly Dictionary<int, MatchReport> _reports = [];
    private readonly HashSet<int> _gone = [];
    // The restart each device last accepted, by its number.
    private readonly Dictionary<int, int> _accepted = [];
    // The rematch each device last asked for after a match's end, by its number.
    private readonly Dictionary<int, int> _rematches = [];
    private int _restartNumber;
    private int _number = 1;
    private long _startedMs;
    // Between a settled match and a restart no match is being played: a leave then costs nobody anything.
    private bool _playing;
    private bool _over;

    public string Room => room;

    private bool Full => _accounts.Count == 2;

    /// <summary>Both places were taken by one account (two windows of one player): its matches credit nobody.</summary>
    public bool OneAccount { get; private set; }

    public void Entered(int actor, string account, long nowMs)
    {
        if (_over || _accounts.ContainsKey(actor) || Full) return;
        _accounts[actor] = account;
        if (!Full) return;
        OneAccount = _accounts.Values.Distinct().Count() == 1;
        _over = OneAccount;
        Start(nowMs);
    }

    /// <summary>A device's end; the match it settles, when it does. <paramref name="ignored"/> says why a report counts for nothing.</summary>
    public SettledMatch? Reported(int actor, MatchReport report, long nowMs, out string? ignored)
    {
        ignored = OneAccount ? "one account plays both sides" : _over ? "the room's matches are settled" : !Full ? "the room never held both players" : !_accounts.ContainsKey(actor) ? "a member no ticket named" : null;
        if (ignored is not null) return null;
        SettledMatch? earlier = null;
        // Its second end with the other's first still missing (a restart the shard did not see): the earlier match stands as this device saw it.
        if (_reports.Remove(actor, out var previous)) earlier = Settled(OneEnd(actor, previous, "no end from the other device before the next match"), nowMs);
        if (!_playing) Start(nowMs);
        _reports[actor] = report;
        return _reports.Count == 2 ? Settled(BothEnds(), nowMs) : earlier;
    }

    /// <summary>A device answered the other's offer to restart match <paramref name="number"/>.</summary>
    public void Answered(int actor, int number, bool accepted)
    {
        if (accepted) _accepted[actor] = number;
        else _accepted.Remove(actor);
    }

    /// <summary>
    /// A restart in place, sent by <paramref name="actor"/> as match <paramref name="number"/>: it counts only when the
    /// other device accepted that offer, as the other device itself turns away any other. A match not yet ended is
    /// then settled with only its start's charge (or the one end it had).
    /// </summary>
    public SettledMatch? Restarted(int actor, int number, long nowMs, out string? ignored)
    {
        ignored = _over || !Full ? "no match is being played"
            : number <= _restartNumber ? "that restart was made already"
            : !_accepted.Remove(Other(actor), out int accepted) || accepted != number ? "the other device accepted no such restart"
            : null;
        if (ignored is not null) return null;
        // Two offers crossing may each be accepted; the match restarts once.
        return Renew(number, nowMs);
    }

    /// <summary>A device pressed REMATCH after a match, for match <paramref name="number"/>.</summary>
    public void RematchAsked(int actor, int number) => _rematches[actor] = number;

    /// <summary>
    /// The master starts the rematch both devices asked for, as match <paramref name="number"/>: from then on a new match
    /// is played in the room, settled on its own; one that not both asked for counts for nothing, as the other device
    /// itself turns it away.
    /// </summary>
    public SettledMatch? RematchStarted(int actor, int number, long nowMs, out string? ignored)
    {
        ignored = _over || !Full ? "no match is being played"
            : number <= _restartNumber ? "that match was started already"
            : _rematches.GetValueOrDefault(actor) != number || _rematches.GetValueOrDefault(Other(actor)) != number ? "not both devices asked for that rematch"
            : null;
        return ignored is null ? Renew(number, nowMs) : null;
    }

    /// <summary>A new match in the room, numbered <paramref name="number"/>; the one before it, when not yet ended, settled as it stands.</summary>
    private SettledMatch? Renew(int number, long nowMs)
    {
        _restartNumber = number;
        _accepted.Clear();
        _rematches.Clear();
        SettledMatch? settled = null;
        if (_playing)
            settled = _reports.Count == 1
                ? OneEnd(_reports.Keys.Single(), _reports.Values.Single(), "restarted before the other device's end")
                : new SettledMatch(Id, [.. _accounts.Values.Select(a => new OnlineCredit(a, 0))], "restarted before its end: only the start's charge stands");
        if (settled is not null) Settled(settled, nowMs);
        Start(nowMs);
        return settled;
    }

    /// <summary>A device left the room (or lost its link); the match it settles, when it does.</summary>
    public SettledMatch? Left(int actor, long nowMs)
    {
        if (_over || !Full || !_gone.Add(actor)) return null;
        int other = Other(actor);
        bool otherGone = _gone.Contains(other);
        if (_reports.TryGetValue(other, out var stayerEnd)) return Over(OneEnd(other, stayerEnd, "the other device left without its end"));
        if (_reports.TryGetValue(actor, out var leaverEnd))
            // The other device's end is still on its way: it follows the end it was sent before this one left.
            return otherGone ? Over(OneEnd(actor, leaverEnd, "the other device left without its end")) : null;
        if (!_playing || otherGone)
        {
            _over = true;
            return null;
        }
        int secondsLeft = Math.Max(0, OnlineScoreRule.MatchSeconds - (int)((nowMs - _startedMs) / 1000));
        return Over(new SettledMatch(Id, [
                new OnlineCredit(_accounts[other], OnlineScoreRule.Points(MatchOutcome.Win, secondsLeft)),
                new OnlineCredit(_accounts[actor], 0),
            ],
            $"#{actor:00} left during play: #{other:00} wins with about {secondsLeft} s left, #{actor:00} keeps only the start's charge"));
    }

    private string Id => $"{room}#{_number}";

    private int Other(int actor) => _accounts.Keys.Single(a => a != actor);

    private void Start(long nowMs)
    {
        _playing = true;
        _startedMs = nowMs;
    }

    private SettledMatch BothEnds()
    {
        var (a, b) = (_accounts.Keys.Min(), _accounts.Keys.Max());
        var (endA, endB) = (_reports[a], _reports[b]);
        if (endA.Mirrors(endB))
            return new SettledMatch(Id, [Credit(a, endA), Credit(b, endB)], $"agreed: #{a:00} {endA}, #{b:00} {endB}");
        // Neither device is believed over the other: each gets what any finished match gives.
        return new SettledMatch(Id, [new OnlineCredit(_accounts[a], 1), new OnlineCredit(_accounts[b], 1)],
            $"disputed: #{a:00} says {endA}, #{b:00} says {endB}; each is credited as for a draw");
    }

    /// <summary>One device's end, mirrored for the other.</summary>
    private SettledMatch OneEnd(int actor, MatchReport end, string why)
    {
        int other = Other(actor);
        var mirrored = new MatchReport(end.OtherGoals, end.OwnGoals, end.SecondsLeft);
        var credits = new[] { (actor, end), (other, mirrored) }.OrderBy(c => c.Item1).Select(c => Credit(c.Item1, c.Item2)).ToList();
        return new SettledMatch(Id, credits, $"#{actor:00}'s end only ({why}): {end}");
    }

    private OnlineCredit Credit(int actor, MatchReport end) => new(_accounts[actor], OnlineScoreRule.Points(end.Outcome, end.SecondsLeft));

    private SettledMatch Settled(SettledMatch settled, long nowMs)
    {
        _reports.Clear();
        _number++;
        _playing = false;
        _startedMs = nowMs;
        return settled;
    }

    private SettledMatch Over(SettledMatch settled)
    {
        _over = true;
        _reports.Clear();
        return settled;
    }
}
