namespace Kelvora.Rooms.Client;

/// <summary>
/// What the room client tells its owner, on the thread that polls it: from <see cref="RoomClient.Poll"/>, or,
/// where noted, inside the call that causes it. One listener per client, given when it is made. Each call has an
/// empty default, so a listener writes only those it answers.
/// </summary>
public interface IRoomClientListener
{
    void OnConnected() { }
    void OnDisconnected(DisconnectCause cause) { }
    void OnJoinRandomFailed(string message) { }
    void OnCreateRoomFailed(string message) { }
    /// <summary>A join of a room by its name turned away: why, and the server's words.</summary>
    void OnJoinRoomFailed(JoinRefusal why, string message) { }
    /// <summary>The server would not let this client watch the match it named (over, full of spectators, unknown).</summary>
    void OnWatchFailed(string message) { }
    /// <summary>The answer to <see cref="RoomClient.ListMatches"/>: the matches in progress at that level.</summary>
    void OnMatchesListed(IReadOnlyList<LiveMatch> matches) { }
    /// <summary>This client opened the room it joins (told just before <see cref="OnJoinedRoom"/>).</summary>
    void OnRoomCreated() { }
    void OnJoinedRoom() { }
    void OnLeftRoom() { }
    /// <summary>Leaving the lobby: told when this client enters a room, before <see cref="OnJoinedRoom"/>.</summary>
    void OnLeftLobby() { }
    void OnPlayerEntered(Player player) { }
    void OnPlayerLeft(Player player) { }
    /// <summary>Another member's link dropped; the room keeps its seat a while, then it leaves as a leaver does.</summary>
    void OnPlayerDropped(Player player) { }
    /// <summary>A member whose link dropped is back in its seat.</summary>
    void OnPlayerReturned(Player player) { }
    /// <summary>This client's link dropped in a room; it is trying to get back (<see cref="RoomClient.State"/> is Reconnecting).</summary>
    void OnConnectionDropped() { }
    /// <summary>Back in the seat after a drop: the room, its members and objects as the server holds them now.</summary>
    void OnRejoined() { }
    void OnMasterChanged(Player player) { }
    void OnNickNameChanged(Player player) { }
    void OnPlayerPropertiesChanged(Player player, IReadOnlyDictionary<string, int> changes) { }
    void OnRoomPropertiesChanged(IReadOnlyDictionary<string, int> changes) { }
    /// <summary>Build the object. Told inside <see cref="RoomClient.Instantiate"/> on the creator, from Poll elsewhere, in creation order.</summary>
    void OnObjectCreated(ReplicatedObject obj) { }
    void OnObjectDestroyed(ReplicatedObject obj) { }
    /// <summary>The object and its previous owner's actor number.</summary>
    void OnOwnershipChanged(ReplicatedObject obj, int previousOwner) { }
    /// <summary>A call for the owner to dispatch; a call to all is told on the sender inside <see cref="RoomClient.Rpc"/>.</summary>
    void OnRemoteCall(RemoteCall call) { }
    void OnEvent(RoomEvent roomEvent) { }
    /// <summary>The scene to load: on the master inside <see cref="RoomClient.LoadLevel"/>, elsewhere when following the master.</summary>
    void OnSceneLoadRequested(string sceneName) { }
    /// <summary>Things the owner may want in its log: calls for unknown objects, unreadable stream values.</summary>
    void OnWarning(string warning) { }
}
