/*
 * Shares a game state by raising a room event and listening for it. SetGameState only sends; the
 * state field changes when OnEvent receives the event. Listening lasts from OnCreate to
 * OnDestroyed.
 */
using Kelvora.Engine.Core;
using Kelvora.Game.Platform;

namespace Kelvora.Game.Online;

/// <summary>A small shared game state, carried by one raised event; the match itself runs without it.</summary>
public class MultiplayerGameController : Behaviour, IRoomListener
{
    public const byte SET_GAME_STATE_EVENT_CODE = 1;
    public GameState state = GameState.Init;
    public NetworkManager? networkManager;
    private IRoomService? _rooms;

    protected override void OnCreate()
    {
        _rooms = GamePlatform.Of(Runtime).Rooms as IRoomService;
        _rooms?.AddListener(this);
    }

    protected override void OnDestroyed()
    {
        // Uses the service kept by OnCreate, so the listener is removed from the same one it was
        // added to.
        _rooms?.RemoveListener(this);
        _rooms = null;
    }

    public void SetNetworkManager(NetworkManager manager) => networkManager = manager;

    public void SetLocalPlayer(TeamColor team) { }

    public void SetGameState(GameState newState) =>
        _rooms?.RaiseEvent(SET_GAME_STATE_EVENT_CODE, [(int)newState], toAll: true);

    public void TryToStartThisGame()
    {
        // Play is announced only when a network manager is set and its room has as many players as
        // it allows.
        if (networkManager != null && networkManager.IsRoomFull()) SetGameState(GameState.Play);
    }

    public void OnEvent(byte code, object[] payload)
    {
        if (code != SET_GAME_STATE_EVENT_CODE) return;
        // The first payload item must be an int, so 1 gives Play; an empty payload or another type
        // leaves the state unchanged.
        if (payload is [int value, ..]) state = (GameState)value;
    }
}
