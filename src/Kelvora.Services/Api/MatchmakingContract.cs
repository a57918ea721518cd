using System.Text.Json.Serialization;

namespace Kelvora.Services.Api;

/// <summary>
/// The matchmaker's routes, beside the services API and on the same session token: a signed-in player asks for a
/// match at a level, and asks again with the request's id until it is matched (or gives up and withdraws).
/// </summary>
public static class MatchmakingContract
{
    public const string Matches = "/matches";
    /// <summary>The matches in progress at a level (<c>?level=N</c>), and (POST <c>/watch</c>) a spectator's ticket for one.</summary>
    public const string Live = "/matches/live";
    /// <summary>The most matches one list names.</summary>
    public const int MaxListed = 20;
    public const string Waiting = "waiting";
    public const string Matched = "matched";
    /// <summary>A friend match's code ran out before the friend came: the request is over.</summary>
    public const string Expired = "expired";
    /// <summary>A private match: <see cref="FriendMatchRequest"/> makes a code and waits as a request does; <see cref="FriendJoinRequest"/> brings the friend to it.</summary>
    public const string Friends = "/matches/friends";
    public const string FriendJoins = "/matches/friends/join";
    /// <summary>How often a waiting device asks again; a request not asked about for a few of these is dropped.</summary>
    public const int PollMs = 500;
}

/// <summary>
/// A request for a match at one level (Beginner 0, Regular 1, Pro 2), a number that must be there. After a match whose
/// opponent never came, <see cref="UnmetTicket"/> is that match's ticket (base64): the request goes to the front.
/// </summary>
public sealed record MatchRequest([property: JsonRequired] int Level, string? UnmetTicket = null);

/// <summary>A match in progress a spectator may watch: the shard and room that host it, its level and its players, the master first.</summary>
public sealed record LiveMatchEntry(string Shard, string Room, int Level, string Master, string Other, int Spectators);

public sealed record LiveMatchList(IReadOnlyList<LiveMatchEntry> Matches);

/// <summary>Asks for a spectator's ticket to the match in <see cref="Room"/> on <see cref="Shard"/> at <see cref="Level"/>, as a list named it.</summary>
public sealed record WatchRequest([property: JsonRequired] string Shard, [property: JsonRequired] string Room, [property: JsonRequired] int Level);

/// <summary>
/// Waiting (ask again with <see cref="RequestId"/>), or matched: connect to the shard at <see cref="Host"/>:
/// <see cref="Port"/> with <see cref="Ticket"/> (base64), which names the room and whether this device is its master.
/// A friend match's maker waits with <see cref="Code"/>, good until <see cref="CodeExpiresUnixMs"/>.
/// </summary>
public sealed record MatchAnswer(string Status, string RequestId, string? Host = null, int Port = 0, string? Ticket = null,
    string? Room = null, bool Master = false, long ExpiresUnixMs = 0, string? Code = null, long CodeExpiresUnixMs = 0);

/// <summary>A private match at a level: the answer carries the code to hand to the friend, and waits until the friend comes.</summary>
public sealed record FriendMatchRequest([property: JsonRequired] int Level);

/// <summary>The code a friend was given: matched at once with its maker, or refused with the reason (unknown, expired, used).</summary>
public sealed record FriendJoinRequest([property: JsonRequired] string Code);
