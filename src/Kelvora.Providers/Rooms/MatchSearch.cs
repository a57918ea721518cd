using Kelvora.Game.Platform;
using Kelvora.Rooms;
using Kelvora.Rooms.Client;

namespace Kelvora.Providers.Rooms;

/// <summary>
/// The room session's way into a room through the matchmaker: wait for an opponent (the matchmaker's task runs
/// off the main thread; its result is taken up from Poll), then connect to the shard with the ticket, which puts
/// the client straight into the match's room. The steps have names of their own for the connect screen.
/// </summary>
internal sealed class MatchSearch(IMatchFinder finder)
{
    private Task<MatchTicket>? _finding;
    private CancellationTokenSource? _cancel;

    public enum Step { Idle, Ready, FindingOpponent, JoiningRoom }

    public Step Current { get; private set; }
    public string Description => finder.Description;
    /// <summary>Why the last search failed, in words for the player.</summary>
    public string? Failure { get; private set; }

    /// <summary>Ready to search: there is no connection to open before the search, only the matchmaker to ask.</summary>
    public void Ready() => Current = Step.Ready;

    public void Start(int level)
    {
        Cancel();
        Failure = null;
        _cancel = new CancellationTokenSource();
        _finding = finder.Find(level, _cancel.Token);
        Current = Step.FindingOpponent;
    }

    /// <summary>Once the matchmaker answered: connects the client with the ticket, or returns the failure (then the search is over).</summary>
    public string? Advance(RoomClient client, RoomSettings settings)
    {
        // Joined, or refused by the shard (the client tells why): either way the search is over.
        if (Current == Step.JoiningRoom && (client.InRoom || client.State == ClientState.Disconnected)) Current = Step.Idle;
        if (Current != Step.FindingOpponent || _finding is not { IsCompleted: true } done) return null;
        _finding = null;
        if (done.IsCompletedSuccessfully)
        {
            var ticket = done.Result;
            Current = Step.JoiningRoom;
            client.Connect(settings with { ServerAddress = ticket.Host, Port = ticket.Port }, ticket.Ticket, ticket.Key);
            return null;
        }
        Current = Step.Idle;
        Failure = done.Exception?.InnerException is MatchNotFoundException e ? e.Message : "The matchmaker could not find a match.";
        return Failure;
    }

    /// <summary>Withdraws a search under way; true when there was one.</summary>
    public bool Cancel()
    {
        bool searching = Current is Step.Ready or Step.FindingOpponent;
        _cancel?.Cancel();
        _cancel = null;
        _finding = null;
        Current = Step.Idle;
        return searching;
    }
}
