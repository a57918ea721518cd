using Kelvora.Game.Platform;
using Kelvora.Rooms;
using Kelvora.Rooms.Client;

namespace Kelvora.Providers.Rooms;

/// <summary>
/// The room session's way to watch a match: the list of matches in progress, then the room as a spectator. Through
/// the matchmaker, both are asked of it (off the main thread, taken up from Poll) and its spectator's ticket takes
/// the client into the shard's room. On a plain room server the server itself is asked: the list on a connection of
/// its own, let go quietly once answered (the server lets a session stand outside a room only briefly), the watch on
/// another.
/// </summary>
internal sealed class LiveWatch
{
    private Task<IReadOnlyList<LiveMatchListing>>? _listing;
    private Task<MatchTicket>? _ticketing;
    private CancellationTokenSource? _cancel;
    private int _level;
    private LiveMatchListing? _chosen;

    public enum Step { Idle, Listing, ListingOnServer, Ticketing, JoiningOnServer, JoiningShard }

    public Step Current { get; private set; }
    public LiveMatchesAnswer? Answer { get; private set; }
    /// <summary>While the client lets the list's connection go: that loss is the watch's, told to nobody.</summary>
    public bool LeavingQuietly { get; private set; }

    public void List(int level, RoomClient client, RoomEndpoint endpoint)
    {
        Cancel();
        Answer = null;
        _level = level;
        if (endpoint.Matchmaker is { } finder)
        {
            _cancel = new CancellationTokenSource();
            _listing = finder.Live(level, _cancel.Token);
            Current = Step.Listing;
        }
        else if (client.State == ClientState.ConnectedToServer)
        {
            client.ListMatches(level);
            Current = Step.ListingOnServer;
        }
        else if (client.State == ClientState.Disconnected)
        {
            client.Connect(endpoint.Settings);
            Current = Step.ListingOnServer;
        }
        else Answer = new LiveMatchesAnswer(level, [], "This game is in a room already; leave it to watch another match.");
    }

    public void Watch(LiveMatchListing match, RoomClient client, RoomEndpoint endpoint)
    {
        Cancel();
        _chosen = match;
        if (endpoint.Matchmaker is { } finder)
        {
            _cancel = new CancellationTokenSource();
            _ticketing = finder.Watch(match, _cancel.Token);
            Current = Step.Ticketing;
        }
        else if (client.State == ClientState.ConnectedToServer)
        {
            client.Watch(match.Room);
            Current = Step.JoiningOnServer;
        }
        else if (client.State == ClientState.Disconnected)
        {
            client.Connect(endpoint.Settings);
            Current = Step.JoiningOnServer;
        }
    }

    /// <summary>The client connected: true when the connection is the watch's, which asks a plain server what it came for (a shard puts it in the room by its ticket).</summary>
    public bool Connected(RoomClient client)
    {
        if (Current == Step.JoiningShard) return true;
        if (Current == Step.ListingOnServer) client.ListMatches(_level);
        else if (Current == Step.JoiningOnServer && _chosen is { } match) client.Watch(match.Room);
        else return false;
        return true;
    }

    /// <summary>The plain server's list arrived: kept for the screen, and its connection let go.</summary>
    public void Listed(RoomClient client, IReadOnlyList<LiveMatch> matches)
    {
        if (Current != Step.ListingOnServer) return;
        Answer = new LiveMatchesAnswer(_level, [.. matches.Select(m => new LiveMatchListing("", m.Room, m.Level, m.Master, m.Other, m.Spectators))]);
        Current = Step.Idle;
        LeavingQuietly = true;
        client.Disconnect();
    }

    /// <summary>The client lost its connection before the watch got what it asked for.</summary>
    public void Lost(string why)
    {
        if (Current == Step.ListingOnServer) Answer = new LiveMatchesAnswer(_level, [], why);
        if (Current is Step.ListingOnServer or Step.JoiningOnServer or Step.JoiningShard) Current = Step.Idle;
    }

    /// <summary>Takes up the matchmaker's answers; returns why the chosen match cannot be watched, once, or null.</summary>
    public string? Advance(RoomClient client, RoomSettings settings)
    {
        if (LeavingQuietly && client.State == ClientState.Disconnected) LeavingQuietly = false;
        if (Current is Step.JoiningOnServer or Step.JoiningShard && client.InRoom) Current = Step.Idle;
        if (Current == Step.Listing && _listing is { IsCompleted: true } listing)
        {
            _listing = null;
            Current = Step.Idle;
            Answer = listing.IsCompletedSuccessfully ? new LiveMatchesAnswer(_level, listing.Result)
                : new LiveMatchesAnswer(_level, [], Why(listing.Exception, "The matchmaker could not list the matches."));
        }
        if (Current != Step.Ticketing || _ticketing is not { IsCompleted: true } ticketing) return null;
        _ticketing = null;
        Current = Step.Idle;
        if (!ticketing.IsCompletedSuccessfully) return Why(ticketing.Exception, "The matchmaker could not let this game watch that match.");
        // the client may still be letting go of a connection of its own; the ticket keeps for a while
        if (client.State != ClientState.Disconnected) return "This game is connected already; leave the room to watch another match.";
        var ticket = ticketing.Result;
        client.Connect(settings with { ServerAddress = ticket.Host, Port = ticket.Port }, ticket.Ticket, ticket.Key, spectator: true);
        Current = Step.JoiningShard;
        return null;
    }

    private static string Why(AggregateException? failure, string otherwise) =>
        failure?.InnerException is MatchNotFoundException e ? e.Message : otherwise;

    public void Cancel()
    {
        _cancel?.Cancel();
        _cancel = null;
        _listing = null;
        _ticketing = null;
        Current = Step.Idle;
    }
}
