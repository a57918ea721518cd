using Kelvora.Rooms;
using Kelvora.Rooms.Client;

namespace Kelvora.Tests.Rooms;

/// <summary>A room client's listener as events, so a test subscribes to the few callbacks it watches.</summary>
internal sealed class ClientEvents : IRoomClientListener
{
    public event Action? Connected;
    public event Action<DisconnectCause>? Disconnected;
    public event Action<string>? JoinRandomFailed;
    public event Action<string>? CreateRoomFailed;
    public event Action<string>? WatchFailed;
    public event Action<JoinRefusal, string>? JoinRoomFailed;
    public event Action<IReadOnlyList<LiveMatch>>? MatchesListed;
    public event Action? RoomCreated;
    public event Action? JoinedRoom;
    public event Action? LeftRoom;
    public event Action<Player>? PlayerEntered;
    public event Action<Player>? PlayerLeft;
    public event Action<Player>? PlayerDropped;
    public event Action<Player>? PlayerReturned;
    public event Action? ConnectionDropped;
    public event Action? Rejoined;
    public event Action<Player>? MasterChanged;
    public event Action<Player>? NickNameChanged;
    public event Action<Player, IReadOnlyDictionary<string, int>>? PlayerPropertiesChanged;
    public event Action<IReadOnlyDictionary<string, int>>? RoomPropertiesChanged;
    public event Action<ReplicatedObject>? ObjectCreated;
    public event Action<ReplicatedObject>? ObjectDestroyed;
    public event Action<ReplicatedObject, int>? OwnershipChanged;
    public event Action<RemoteCall>? RemoteCallReceived;
    public event Action<RoomEvent>? EventReceived;
    public event Action<string>? SceneLoadRequested;
    public event Action<string>? Warning;

    void IRoomClientListener.OnConnected() => Connected?.Invoke();
    void IRoomClientListener.OnDisconnected(DisconnectCause cause) => Disconnected?.Invoke(cause);
    void IRoomClientListener.OnJoinRandomFailed(string message) => JoinRandomFailed?.Invoke(message);
    void IRoomClientListener.OnCreateRoomFailed(string message) => CreateRoomFailed?.Invoke(message);
    void IRoomClientListener.OnWatchFailed(string message) => WatchFailed?.Invoke(message);
    void IRoomClientListener.OnJoinRoomFailed(JoinRefusal why, string message) => JoinRoomFailed?.Invoke(why, message);
    void IRoomClientListener.OnMatchesListed(IReadOnlyList<LiveMatch> matches) => MatchesListed?.Invoke(matches);
    void IRoomClientListener.OnRoomCreated() => RoomCreated?.Invoke();
    void IRoomClientListener.OnJoinedRoom() => JoinedRoom?.Invoke();
    void IRoomClientListener.OnLeftRoom() => LeftRoom?.Invoke();
    void IRoomClientListener.OnPlayerEntered(Player player) => PlayerEntered?.Invoke(player);
    void IRoomClientListener.OnPlayerLeft(Player player) => PlayerLeft?.Invoke(player);
    void IRoomClientListener.OnPlayerDropped(Player player) => PlayerDropped?.Invoke(player);
    void IRoomClientListener.OnPlayerReturned(Player player) => PlayerReturned?.Invoke(player);
    void IRoomClientListener.OnConnectionDropped() => ConnectionDropped?.Invoke();
    void IRoomClientListener.OnRejoined() => Rejoined?.Invoke();
    void IRoomClientListener.OnMasterChanged(Player player) => MasterChanged?.Invoke(player);
    void IRoomClientListener.OnNickNameChanged(Player player) => NickNameChanged?.Invoke(player);
    void IRoomClientListener.OnPlayerPropertiesChanged(Player player, IReadOnlyDictionary<string, int> changes) => PlayerPropertiesChanged?.Invoke(player, changes);
    void IRoomClientListener.OnRoomPropertiesChanged(IReadOnlyDictionary<string, int> changes) => RoomPropertiesChanged?.Invoke(changes);
    void IRoomClientListener.OnObjectCreated(ReplicatedObject obj) => ObjectCreated?.Invoke(obj);
    void IRoomClientListener.OnObjectDestroyed(ReplicatedObject obj) => ObjectDestroyed?.Invoke(obj);
    void IRoomClientListener.OnOwnershipChanged(ReplicatedObject obj, int previousOwner) => OwnershipChanged?.Invoke(obj, previousOwner);
    void IRoomClientListener.OnRemoteCall(RemoteCall call) => RemoteCallReceived?.Invoke(call);
    void IRoomClientListener.OnEvent(RoomEvent roomEvent) => EventReceived?.Invoke(roomEvent);
    void IRoomClientListener.OnSceneLoadRequested(string sceneName) => SceneLoadRequested?.Invoke(sceneName);
    void IRoomClientListener.OnWarning(string warning) => Warning?.Invoke(warning);

    /// <summary>A client that tells its callbacks to a fresh set of events.</summary>
    public static RoomClient NewClient() => new(new ClientEvents());
}

internal static class ClientEventsOfClient
{
    extension(RoomClient client)
    {
        /// <summary>The events of a client made by a test (<see cref="ClientEvents.NewClient"/>).</summary>
        public ClientEvents Events => (ClientEvents)client.Listener;
    }
}
