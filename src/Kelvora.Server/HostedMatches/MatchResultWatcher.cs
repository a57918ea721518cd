using Kelvora.Rooms.Server;
using Kelvora.Rooms.Tickets;

namespace Kelvora.Server.HostedMatches;

/// <summary>
/// Watches the matched rooms of one shard, on the shard's thread, and hands each settled match to
/// <paramref name="settled"/>, which must not block (it queues). Rooms entered without a ticket name no accounts
/// and are not followed.
/// </summary>
internal sealed class MatchResultWatcher(Action<SettledMatch> settled, Action<string> log, Func<long>? clockMs = null) : IRoomWatcher
{
    public const string RestartCall = "RPC_Restart";
    public const string RestartAnswerCall = "RPC_RestartAnswer";
    public const string RematchCall = "RPC_Rematch";
    public const string RematchStartCall = "RPC_RematchStart";

    private readonly Dictionary<string, RoomMatch> _rooms = [];
    private readonly Func<long> _clockMs = clockMs ?? (() => Environment.TickCount64);

    public IReadOnlyCollection<string> WatchedCalls { get; } = [MatchReport.Call, RestartCall, RestartAnswerCall, RematchCall, RematchStartCall];

    public void Entered(string room, int actor, RoomTicket? ticket)
    {
        if (ticket is not { Account.Length: > 0 }) return;
        if (!_rooms.TryGetValue(room, out var match)) _rooms[room] = match = new RoomMatch(room);
        bool before = match.OneAccount;
        match.Entered(actor, ticket.Account, _clockMs());
        if (match.OneAccount && !before) log($"results: room '{room}' has account {ticket.Account} on both sides; its matches credit nobody");
    }

    public void Called(string room, int actor, string method, object[] args)
    {
        if (!_rooms.TryGetValue(room, out var match)) return;
        if (method == RestartAnswerCall)
        {
            if (args is [int offered, bool accepted]) match.Answered(actor, offered, accepted);
            return;
        }
        if (method == RematchCall)
        {
            if (args is [int asked]) match.RematchAsked(actor, asked);
            return;
        }
        if (method == RematchStartCall)
        {
            if (args is not [int rematch]) return;
            Hand(match.RematchStarted(actor, rematch, _clockMs(), out string? refused));
            if (refused is not null) log($"results: room '{room}' #{actor:00} started rematch {rematch}, which counts for nothing: {refused}");
            return;
        }
        if (method == RestartCall)
        {
            if (args is not [int number]) return;
            Hand(match.Restarted(actor, number, _clockMs(), out string? refused));
            if (refused is not null) log($"results: room '{room}' #{actor:00} restarted to match {number}, which counts for nothing: {refused}");
            return;
        }
        if (MatchReport.From(args) is not { } report)
        {
            log($"results: room '{room}' #{actor:00} sent an end that is not three whole numbers in bounds; it counts for nothing");
            return;
        }
        Hand(match.Reported(actor, report, _clockMs(), out string? ignored));
        if (ignored is not null) log($"results: room '{room}' #{actor:00} ended {report}, which counts for nothing: {ignored}");
    }

    public void Left(string room, int actor, bool roomClosed)
    {
        if (!_rooms.TryGetValue(room, out var match)) return;
        Hand(match.Left(actor, _clockMs()));
        if (roomClosed) _rooms.Remove(room);
    }

    private void Hand(SettledMatch? match)
    {
        if (match is not null) settled(match);
    }
}
