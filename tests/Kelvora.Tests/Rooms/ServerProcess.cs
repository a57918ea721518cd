using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Kelvora.Rooms.Tickets;
using Kelvora.Tests.Engine.Storage;
using Kelvora.Tests.Online;

namespace Kelvora.Tests.Rooms;

/// <summary>
/// The built server executable with one room server on a free loopback port: plain (games search on it), or a
/// shard behind its own matchmaker, whose ticket key the test holds, so it can sign the tickets a matchmaker would.
/// </summary>
internal sealed partial class ServerProcess : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly CapturedProcess _process;

    public ServerProcess(bool shard, params string[] extra)
    {
        Key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        _process = new CapturedProcess([Path.Combine(AppContext.BaseDirectory, "Kelvora.Server.dll"),
            "--role", shard ? "All" : "Rooms", "--shards", "1", "--port", "0", "--bind", "127.0.0.1", "--services-port", "0",
            "--data-dir", _data.Path, .. extra], new Dictionary<string, string> { ["KELVORA_TICKET_KEY"] = Key });
        var clock = Stopwatch.StartNew();
        while (Port == 0)
        {
            foreach (var line in Lines)
                if (UdpPort().Match(line) is { Success: true } m) Port = int.Parse(m.Groups[1].Value);
            if (Port != 0) break;
            if (_process.HasExited || clock.Elapsed > TimeSpan.FromSeconds(30))
                Assert.Fail("the server process never listened: " + string.Join(" | ", Lines));
            Thread.Sleep(20);
        }
    }

    [GeneratedRegex(@" on UDP (\d+)")]
    private static partial Regex UdpPort();

    public int Port { get; }
    public string Key { get; }
    public List<string> Lines => _process.Lines;
    /// <summary>The one shard's name in the process's directory: its host, its process id, its index.</summary>
    public string ShardName => $"{Dns.GetHostName()}-{_process.Id}-0";

    /// <summary>A ticket for this shard as the matchmaker signs it, and the key the device of <paramref name="token"/> derives for it.</summary>
    public (byte[] Ticket, byte[] Key) Ticket(string room, string name, bool master, string token)
    {
        var id = RandomNumberGenerator.GetBytes(RoomTicket.IdBytes);
        var ticket = new RoomTicket(ShardName, room, "acct-" + name, name, master, 1,
            DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 30_000, id, TicketProof.KeyFor(token, id));
        return (TicketSigner.FromSetting(Key).Sign(ticket), TicketProof.KeyFor(token, id));
    }

    public void Dispose()
    {
        _process.Dispose();
        _data.Dispose();
    }
}
