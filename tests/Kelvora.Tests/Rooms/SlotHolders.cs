using System.Net;
using Kelvora.Rooms;
using Kelvora.Rooms.Wire;
using LiteNetLib;

namespace Kelvora.Tests.Rooms;

/// <summary>
/// Sessions that connect from a few loopback addresses of their own and then only wait, joining no room, each
/// connecting again the moment it is let go: what holds a server's slots for nobody.
/// </summary>
internal sealed class SlotHolders : IDisposable
{
    private sealed class Holder
    {
        public required NetManager Net;
        public NetPeer? Peer;
        public byte[]? Cookie;
        public bool Again;
    }

    private readonly List<Holder> _holders = [];
    private readonly int _serverPort;
    private readonly RoomSettings _settings = new();

    public SlotHolders(int serverPort, IEnumerable<string> addresses, int perAddress)
    {
        _serverPort = serverPort;
        foreach (var address in addresses)
            for (int i = 0; i < perAddress; i++)
            {
                var listener = new EventBasedNetListener();
                var holder = new Holder { Net = new NetManager(listener) { ChannelsCount = 2, IPv6Enabled = false, DisconnectTimeout = _settings.TimeoutMs } };
                listener.PeerDisconnectedEvent += (_, info) =>
                {
                    holder.Cookie = info.AdditionalData.AvailableBytes > 1 && info.AdditionalData.PeekByte() == Handshake.CookieReply
                        ? info.AdditionalData.GetRemainingBytesSpan()[1..].ToArray() : null;
                    holder.Again = true;
                    if (holder.Cookie is null) Lost++;
                };
                holder.Net.StartInManualMode(IPAddress.Parse(address), IPAddress.IPv6Loopback, 0);
                _holders.Add(holder);
                Connect(holder);
            }
    }

    /// <summary>Sessions the server holds for them now.</summary>
    public int Connected => _holders.Count(h => h.Peer?.ConnectionState == ConnectionState.Connected);

    /// <summary>Times one of them was let go or refused, over the run.</summary>
    public int Lost { get; private set; }

    private void Connect(Holder holder)
    {
        var hello = new WireWriter();
        new Handshake(Handshake.CurrentProtocol, _settings.AppId, _settings.GameVersion, holder.Cookie).Write(hello);
        holder.Again = false;
        holder.Peer = holder.Net.Connect(new IPEndPoint(IPAddress.Loopback, _serverPort), hello.Written);
    }

    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private double _lastMs;

    public void Poll()
    {
        double now = _clock.Elapsed.TotalMilliseconds, elapsed = now - _lastMs;
        _lastMs = now;
        foreach (var holder in _holders)
        {
            holder.Net.PollEvents();
            holder.Net.ManualUpdate((float)elapsed);
            if (holder.Again) Connect(holder);
        }
    }

    public void Dispose()
    {
        foreach (var holder in _holders) holder.Net.Stop();
    }
}
