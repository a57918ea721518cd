using System.Numerics;
using Kelvora.Engine.Core;

namespace Kelvora.Game.Platform;

/// <summary>A member of the room as this device sees it.</summary>
public sealed record RoomMember(int ActorNumber, string NickName, IReadOnlyDictionary<string, int> Properties, bool IsLocal)
{
    public override string ToString() => $"#{ActorNumber:00} '{NickName}'";
}

/// <summary>The matches in progress at a level, or (with none) why the list could not be had.</summary>
public sealed record LiveMatchesAnswer(int Level, IReadOnlyList<LiveMatchListing> Matches, string? Failure = null);

/// <summary>How this device creates a room when matchmaking finds none.</summary>
public sealed record RoomCreation(int MaxPlayers, bool IsVisible, bool IsOpen,
    IReadOnlyDictionary<string, int> Properties, IReadOnlyList<string> LobbyProperties);

/// <summary>The code of a friend match this device made, to hand to the friend, and when it stops waiting.</summary>
public sealed record FriendCodeMade(string Code, DateTimeOffset Expires);

/// <summary>The values one replicated object writes at each tick of the state stream, in order.</summary>
public interface IStateOut
{
    void Write(Vector3 value);
    void Write(Quaternion value);
    void Write(float value);
}

/// <summary>The values of one tick of the state stream, read in the order they were written.</summary>
public interface IStateIn
{
    Vector3 ReadVector();
    Quaternion ReadRotation();
    float ReadFloat();
}

/// <summary>A component of a replicated object that takes part in the state stream.</summary>
public interface IStreamedState
{
    void OnStreamWrite(IStateOut stream);
    void OnStreamRead(IStateIn stream);
}

/// <summary>What the online scene asks of the room service: connection, matchmaking, the room and its objects.</summary>
public interface IRoomService : IRoomSession
{
    /// <summary>Where the connection, the search and the room stand.</summary>
    RoomState State { get; }
    /// <summary>Which server this device uses and how it found it, for the connect screen.</summary>
    string ServerDescription { get; }
    /// <summary>Why the last search through the matchmaker failed (told as the cause MatchmakingFailed); null otherwise.</summary>
    string? MatchmakingFailure { get; }
    /// <summary>What the matchmaker's search is doing that the player should know (its opponent never came); null otherwise.</summary>
    string? MatchmakingNotice { get; }
    int LocalActorNumber { get; }
    /// <summary>Round trip to the server in milliseconds.</summary>
    int RoundTripMs { get; }
    /// <summary>Share of this device's packets to the server lost on the way, in percent.</summary>
    float LossPercent { get; }
    string NickName { get; set; }
    /// <summary>The room's members in actor order; empty outside a room.</summary>
    IReadOnlyList<RoomMember> PlayerList { get; }
    RoomMember? GetPlayer(int actorNumber);
    IReadOnlyDictionary<string, int> RoomProperties { get; }
    /// <summary>Follow the scene loads of the room's master.</summary>
    bool AutomaticallySyncScene { get; set; }

    /// <summary>Tells this listener of the connection, matchmaking and the room from the next poll on, until removed.</summary>
    void AddListener(IRoomListener listener);
    void RemoveListener(IRoomListener listener);

    /// <summary>Connects with the stored connection settings; the result comes as a callback.</summary>
    void Connect();
    /// <summary>Receives and raises every callback; once a frame, by the owner of the online scene.</summary>
    void Poll();
    /// <summary>
    /// The game quits: closes the connection once the room has everything this device sent (its end of the
    /// match), after a short wait at most, and raises nothing more.
    /// </summary>
    void DisconnectOnQuit();
    void SetPlayerProperties(IReadOnlyDictionary<string, int> changes);
    void JoinRandomRoom(IReadOnlyDictionary<string, int> expectedProperties, int expectedMaxPlayers);
    void CreateRoom(RoomCreation options);
    /// <summary>Joins an open room with these properties or, when none is free, opens one: one step on the server.</summary>
    void JoinOrCreateRoom(IReadOnlyDictionary<string, int> expectedProperties, int expectedMaxPlayers, RoomCreation options);
    /// <summary>Asks for the matches in progress at this level (of the matchmaker, or of the room server); <see cref="LiveMatches"/> holds the answer.</summary>
    void FindLiveMatches(int level);
    /// <summary>The last answer to <see cref="FindLiveMatches"/>: null while it is asked, then the matches or why there are none to show.</summary>
    LiveMatchesAnswer? LiveMatches { get; }
    /// <summary>Watches that match: the room is joined as a spectator (told as a join, with <see cref="IRoomSession.IsSpectator"/>), or the listener hears why not.</summary>
    void Watch(LiveMatchListing match);
    /// <summary>A private match at this level, once connected: a code for the friend (<see cref="MadeCode"/>), then the room when the friend comes.</summary>
    void MakeFriendMatch(int level);
    /// <summary>Enters the private match of a friend's code, once connected; a refusal comes as <see cref="IRoomListener.OnFriendMatchFailed"/>.</summary>
    void JoinFriendMatch(string code);
    /// <summary>The code this device made, while it waits for the friend; null otherwise (and once the friend came).</summary>
    FriendCodeMade? MadeCode { get; }
    /// <summary>Milliseconds since the last packet from the server; 0 when not connected.</summary>
    int SilenceMs { get; }
    /// <summary>Milliseconds since the other member last sent a call or its stream; 0 before it has.</summary>
    int OpponentSilenceMs { get; }
    /// <summary>Whether another member's link dropped and the room keeps its seat for it now.</summary>
    bool OpponentDropped { get; }
    /// <summary>While reconnecting, the milliseconds left to get back into the seat; 0 otherwise.</summary>
    int ReconnectMsLeft { get; }

    /// <summary>Creates a replicated object from the template of that name on every device; returns this device's copy.</summary>
    GameObject? Instantiate(string templateName, Vector3 position, Quaternion rotation);
    /// <summary>
    /// The templates replicated objects are built from, by name (the scene registers them); each says
    /// whether another member may take over ownership of its copies (the ball passes between halves,
    /// a player never leaves its device) and which of its components' methods a peer may call (<paramref name="calls"/>):
    /// any other name that arrives for its copies is refused.
    /// </summary>
    void RegisterTemplate(Template template, bool ownershipMayBeTaken, RemoteCalls calls);
    /// <summary>Calls refused on this device because the target's template lists no such call.</summary>
    long CallsRefused { get; }
    bool IsMine(GameObject replicated);
    int ViewId(GameObject replicated);
    /// <summary>Gives the object a view id of its own on this device (for an id handed out by <see cref="AllocateViewId"/>).</summary>
    void SetViewId(GameObject replicated, int viewId);
    int AllocateViewId();
    void RequestOwnership(GameObject replicated);
    void RaiseEvent(byte code, object[] payload, bool toAll);

    /// <summary>Tells a journal (an online match's replay) everything received and sent from now on; none stops it.</summary>
    void Keep(IRoomJournal? journal) { }
}
