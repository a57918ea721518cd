using Kelvora.Rooms;

namespace Kelvora.RoomsBench;

/// <summary>Two players brought into one room of their own, then left to play.</summary>
internal sealed class BenchPair(int index, int spectators = 0)
{
    public readonly BenchPlayer Creator = new(2 * index), Joiner = new(2 * index + 1);
    /// <summary>Devices that watch this room once its match is on.</summary>
    public readonly BenchSpectator[] Spectators = [.. Enumerable.Range(0, spectators).Select(i => new BenchSpectator(index * spectators + i))];
    private int _phase;
    private RoomSettings? _settings;
    /// <summary>Both players in and playing, and every spectator watching.</summary>
    public bool Playing => _phase == 4;
    private Dictionary<string, int> Key => new() { ["pair"] = index };

    public void Connect(RoomSettings settings)
    {
        if (Tickets is { } t)
        {
            // Through the matchmaker: the shard puts both straight into their room.
            Creator.Client.Connect(settings with { ServerAddress = t.Host, Port = t.Port }, t.Master, t.MasterProof);
            Joiner.Client.Connect(settings with { ServerAddress = t.Host, Port = t.Port }, t.Other, t.OtherProof);
            _phase = 2;
            return;
        }
        _settings = settings;
        Creator.Client.Connect(settings);
        Joiner.Client.Connect(settings);
    }

    /// <summary>The match's two tickets from the matchmaker, when the rooms are reached that way.</summary>
    public PairTickets? Tickets { get; init; }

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
            case 2 when Joiner.Client.InRoom && Creator.Client.CurrentRoom?.PlayerCount == 2 && Joiner.Client.CurrentRoom?.PlayerCount == 2:
                Creator.StartPlaying();
                Joiner.StartPlaying();
                _phase = 3;
                foreach (var s in Spectators) s.Client.Connect(_settings!);
                break;
            case 3:
                foreach (var s in Spectators) s.Advance(Creator.Client.CurrentRoom!.Name);
                if (Spectators.All(s => s.Watching)) _phase = 4;
                break;
        }
    }
}

/// <summary>Where a matched pair plays and the tickets (with each device's proof) that get them in.</summary>
internal sealed record PairTickets(string Host, int Port, byte[] Master, byte[] MasterProof, byte[] Other, byte[] OtherProof)
{
    public string ToLine() => string.Join(' ', Host, Port, Convert.ToBase64String(Master), Convert.ToBase64String(MasterProof),
        Convert.ToBase64String(Other), Convert.ToBase64String(OtherProof));

    public static PairTickets FromLine(string line)
    {
        var f = line.Split(' ');
        return new PairTickets(f[0], int.Parse(f[1]), Convert.FromBase64String(f[2]), Convert.FromBase64String(f[3]),
            Convert.FromBase64String(f[4]), Convert.FromBase64String(f[5]));
    }
}
