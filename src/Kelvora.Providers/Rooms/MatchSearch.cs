using Kelvora.Game.Platform;
using Kelvora.Rooms;
using Kelvora.Rooms.Client;

namespace Kelvora.Providers.Rooms;

/// <summary>
/// The room session's way into a room through the matchmaker: wait for an opponent (the matchmaker's task runs
/// off the main thread; its result is taken up from Poll), then connect to the shard with the ticket, which puts
/// the client straight into the match's room. When the opponent does not come to the room within
/// <paramref name="opponentBound"/>, the device leaves it and asks again with its ticket, which puts it at the
/// front of the queue. The steps have names of their own for the connect screen.
/// </summary>
internal sealed class MatchSearch(IMatchFinder finder, TimeSpan opponentBound)
{
    private Task<MatchTicket>? _finding;
    private CancellationTokenSource? _cancel;
    private int _level;
    private MatchTicket? _ticket;
    private long _inRoomSince;

    public enum Step { Idle, Ready, FindingOpponent, WaitingForFriend, JoiningRoom, AwaitingOpponent }

    public const string OpponentNeverCame = "Your opponent did not come, so you are back at the front of the queue: looking for another.";
    public const string FriendNeverCame = "Your friend did not come to the room. Make a new code, or type theirs again.";

    // The code the matchmaker gave this device's friend match, set off the main thread.
    private volatile MadeCode? _code;

    /// <summary>A friend match, made or joined: its opponent is that friend, never the queue's next player.</summary>
    public bool ForFriend { get; private set; }
    /// <summary>The code this device made, while it waits for the friend.</summary>
    public MadeCode? Code => Current is Step.WaitingForFriend ? _code : null;

    public Step Current { get; private set; }
    public string Description => finder.Description;
    /// <summary>Why the last search failed, in words for the player.</summary>
    public string? Failure { get; private set; }
    /// <summary>What the search is doing that the player should know (its opponent never came); null otherwise.</summary>
    public string? Notice { get; private set; }
    /// <summary>While the client leaves a room its opponent never came to: that leave is the search's, told to nobody.</summary>
    public bool LeavingQuietly { get; private set; }

    /// <summary>Ready to search: there is no connection to open before the search, only the matchmaker to ask.</summary>
    public void Ready() => Current = Step.Ready;

    public void Start(int level)
    {
        Cancel();
        Failure = null;
        ForFriend = false;
        _level = level;
        Find(unmet: null);
    }

    /// <summary>A private match at this level: the code comes first, then the wait for the friend who types it.</summary>
    public void MakeFriend(int level)
    {
        Cancel();
        (Failure, ForFriend, _code) = (null, true, null);
        _cancel = new CancellationTokenSource();
        _finding = finder.MakeFriendMatch(level, (code, expires) => _code = new MadeCode(code, expires), _cancel.Token);
        Current = Step.WaitingForFriend;
    }

    /// <summary>The friend's side: the match of the code it was given.</summary>
    public void JoinFriend(string code)
    {
        Cancel();
        (Failure, ForFriend, _code) = (null, true, null);
        _cancel = new CancellationTokenSource();
        _finding = finder.JoinFriendMatch(code, _cancel.Token);
        Current = Step.FindingOpponent;
    }

    private void Find(MatchTicket? unmet)
    {
        _cancel = new CancellationTokenSource();
        _finding = finder.Find(_level, _cancel.Token, unmet);
        Current = Step.FindingOpponent;
    }

    /// <summary>Once the matchmaker answered: connects the client with the ticket, or returns the failure (then the search is over).</summary>
    public string? Advance(RoomClient client, RoomSettings settings)
    {
        if (LeavingQuietly && client.State == ClientState.Disconnected) LeavingQuietly = false;
        if (Current == Step.JoiningRoom)
        {
            // Refused by the shard (the client tells why): the search is over. In: the opponent's turn to come.
            if (client.InRoom) (Current, _inRoomSince) = (Step.AwaitingOpponent, Environment.TickCount64);
            else if (client.State == ClientState.Disconnected) Current = Step.Idle;
        }
        if (Current == Step.AwaitingOpponent)
        {
            if (!client.InRoom || client.CurrentRoom!.PlayerCount >= 2)
            {
                Current = Step.Idle;
                if (client.InRoom) Notice = null;
            }
            else if (Environment.TickCount64 - _inRoomSince > opponentBound.TotalMilliseconds && ForFriend)
            {
                // a friend match has no queue to go back to
                client.Disconnect();
                Current = Step.Idle;
                return Failure = FriendNeverCame;
            }
            else if (Environment.TickCount64 - _inRoomSince > opponentBound.TotalMilliseconds)
            {
                Notice = OpponentNeverCame;
                LeavingQuietly = true;
                client.Disconnect();
                Find(unmet: _ticket);
            }
            return null;
        }
        if (Current is not (Step.FindingOpponent or Step.WaitingForFriend) || _finding is not { IsCompleted: true } done) return null;
        // the room it left must be gone before the next one is entered
        if (LeavingQuietly) return null;
        _finding = null;
        if (done.IsCompletedSuccessfully)
        {
            var ticket = _ticket = done.Result;
            Current = Step.JoiningRoom;
            client.Connect(settings with { ServerAddress = ticket.Host, Port = ticket.Port }, ticket.Ticket, ticket.Key);
            return null;
        }
        Current = Step.Idle;
        Notice = null;
        Failure = done.Exception?.InnerException is MatchNotFoundException e ? e.Message : "The matchmaker could not find a match.";
        return Failure;
    }

    /// <summary>The code of a friend match this device made, and when it stops waiting.</summary>
    public sealed record MadeCode(string Code, DateTimeOffset Expires);

    /// <summary>Withdraws a search under way; true when there was one.</summary>
    public bool Cancel()
    {
        bool searching = Current is Step.Ready or Step.FindingOpponent or Step.WaitingForFriend;
        _cancel?.Cancel();
        _cancel = null;
        _finding = null;
        _code = null;
        Notice = null;
        Current = Step.Idle;
        return searching;
    }
}
