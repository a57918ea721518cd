using Kelvora.Rooms;

namespace Kelvora.Game.Platform;

/// <summary>
/// What the room service tells the online scene about the connection, matchmaking and the room,
/// on the main thread between frames. Each call has an empty default, so a listener writes only
/// those it answers.
/// </summary>
public interface IRoomListener
{
    void OnConnectedToMaster() { }
    void OnJoinRandomFailed(string message) { }
    void OnCreateRoomFailed(string message) { }
    /// <summary>The match this device chose to watch could not be watched (over, no room for another spectator, ...).</summary>
    void OnWatchFailed(string message) { }
    /// <summary>Matchmaking opened a new room for this device (told just before <see cref="OnJoinedRoom"/>).</summary>
    void OnCreatedRoom() { }
    void OnJoinedRoom() { }
    void OnLeftRoom() { }
    void OnLeftLobby() { }
    void OnPlayerEnteredRoom(RoomMember player) { }
    void OnPlayerLeftRoom(RoomMember player) { }
    void OnDisconnected(DisconnectCause cause) { }
    /// <summary>This device's link dropped in its room; it tries to get back into its seat (the room keeps it a while).</summary>
    void OnConnectionDropped() { }
    /// <summary>Back in the seat after a drop: the room and its objects are as the server holds them now.</summary>
    void OnRejoined() { }
    /// <summary>Another member's link dropped; its seat waits for it a while, then it leaves as a leaver does.</summary>
    void OnPlayerDropped(RoomMember player) { }
    /// <summary>A member whose link dropped is back in its seat.</summary>
    void OnPlayerReturned(RoomMember player) { }
    /// <summary>A friend match could not be made or joined (a wrong, expired or used code, a code that ran out): the words say why.</summary>
    void OnFriendMatchFailed(string message) { }
    /// <summary>A raised event of another member (or of this device, sent to all).</summary>
    void OnEvent(byte code, object[] payload) { }
}
