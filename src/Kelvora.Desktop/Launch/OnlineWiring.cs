using System.Net;
using System.Net.Sockets;
using Kelvora.Engine.Core;
using Kelvora.Game.Platform;
using Kelvora.Providers.Rooms;
using Kelvora.Rooms;
using Kelvora.Rooms.Server;

namespace Kelvora.Desktop.Launch;

/// <summary>
/// Plugs the room service into this run. The server is the one named by --server, else the one in
/// rooms.json, else the matchmaker of the shared server the game signs in to (--services), else a room
/// server of this game's own on loopback, or, when another game on this machine already holds that
/// port, that game's server: two windows on one machine play each other with nothing to set up (the
/// embedded server pairs them by level itself, standing in for the matchmaker). The choice is made when
/// the online scene first asks for it.
/// </summary>
internal sealed class OnlineWiring : IDisposable
{
    private readonly LaunchOptions _options;
    private readonly TextWriter _error;
    private RoomSession? _session;
    private GamePlatform? _platform;
    private RoomServer? _embedded;

    private OnlineWiring(LaunchOptions options, TextWriter error) => (_options, _error) = (options, error);

    /// <summary>The wiring of this run; what goes wrong on the way (and the embedded server's log) goes to <paramref name="error"/>.</summary>
    public static OnlineWiring Attach(LaunchOptions options, TextWriter error) => new(options, error);

    /// <summary>Gives the game of this run its room session.</summary>
    public void PlugInto(Runtime runtime)
    {
        _session = new RoomSession(runtime, Resolve);
        _platform = GamePlatform.Of(runtime);
        _platform.Rooms = _session;
    }

    private RoomEndpoint Resolve()
    {
        RoomSettings stored;
        try
        {
            stored = RoomSettings.Load(_options.DataDir);
        }
        catch (InvalidDataException e)
        {
            _error.WriteLine($"{e.Message}; using the default room settings");
            stored = new RoomSettings();
        }
        if (_options.Server is { } server)
            return new RoomEndpoint(stored with { ServerAddress = server.Host, Port = server.Port }, $"{server.Host}:{server.Port} (--server)");
        if (stored.HasServer)
            return new RoomEndpoint(stored, $"{stored.ServerAddress}:{stored.Port} ({RoomSettings.FileName})");
        // Signed in to a shared server: its matchmaker finds the match and names the room shard to play on.
        if (Kelvora.Providers.Services.GameServicesProvider.MatchmakerOf(_platform?.Services) is { } matchmaker)
            return new RoomEndpoint(stored, matchmaker.Description, matchmaker);

        var local = stored with { ServerAddress = IPAddress.Loopback.ToString() };
        if (PortTaken(local.Port)) return AnotherGames(local);
        var embedded = new RoomServer(RoomServerOptions.From(local, _error.WriteLine));
        try
        {
            embedded.StartBackground(local.Port, IPAddress.Loopback);
            _embedded = embedded;
            // port 0 in rooms.json: any free one, as bound
            local = local with { Port = embedded.Port };
            return new RoomEndpoint(local, $"this game's own server on 127.0.0.1:{local.Port}");
        }
        catch (InvalidOperationException)
        {
            // taken between the look and the start
            embedded.Dispose();
            return AnotherGames(local);
        }
    }

    private static RoomEndpoint AnotherGames(RoomSettings local) =>
        new(local, $"another game's server on 127.0.0.1:{local.Port}");

    // A second game on this machine finds the first one's server holding the port; looking first
    // keeps the transport from reporting the failed bind as an error on a normal start.
    private static bool PortTaken(int port)
    {
        try
        {
            using var probe = new System.Net.Sockets.Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            probe.Bind(new IPEndPoint(IPAddress.Loopback, port));
            return false;
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.AddressAlreadyInUse or SocketError.AccessDenied)
        {
            return true;
        }
    }

    public void Dispose()
    {
        if (_session == null) return;
        _session.Disconnect();
        if (_session.OnlineSeconds > 0)
        {
            var t = _session.Traffic;
            double s = _session.OnlineSeconds;
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Room traffic over {s:0.0} s: sent {t.CallsSent} calls, {t.PacketsSent} packets, {t.BytesSent} bytes ({t.CallsSent / s:0.0} calls/s, {t.BytesSent / s:0} B/s); received {t.CallsReceived} calls, {t.PacketsReceived} packets, {t.BytesReceived} bytes ({t.CallsReceived / s:0.0} calls/s, {t.BytesReceived / s:0} B/s)"));
        }
        _session.Dispose();
        _embedded?.Stop();
    }
}
