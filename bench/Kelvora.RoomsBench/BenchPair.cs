using Kelvora.Rooms;

namespace Kelvora.RoomsBench;

/// <summary>Two players brought into one room of their own, then left to play.</summary>
internal sealed class BenchPair(int index)
{
    public readonly BenchPlayer Creator = new(2 * index), Joiner = new(2 * index + 1);
    private int _phase;
    public bool Playing => _phase == 3;
    private Dictionary<string, int> Key => new() { ["pair"] = index };

    public void Connect(RoomSettings settings)
    {
        Creator.Client.Connect(settings);
        Joiner.Client.Connect(settings);
    }

    public void Advance()
    {
        switch (_phase)
        {
            case 0 when Creator.Client.State == ClientState.ConnectedToServer && Joiner.Client.State == ClientState.ConnectedToServer:
                Creator.Client.CreateRoom(new RoomOptions { MaxPlayers = 2, Properties = Key, LobbyProperties = ["pair"] });
                _phase = 1;
                break;
            case 1 when Creator.Client.InRoom:
                Joiner.Client.JoinRandomRoom(Key, 2);
                _phase = 2;
                break;
            case 2 when Joiner.Client.InRoom && Creator.Client.CurrentRoom?.PlayerCount == 2:
                Creator.StartPlaying();
                Joiner.StartPlaying();
                _phase = 3;
                break;
        }
    }
}
