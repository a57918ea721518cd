using System.Net;
using System.Net.Sockets;
using Kelvora.Desktop.Launch;
using Kelvora.Game.Platform;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Desktop;

public sealed class OnlineWiringTests
{
    [Fact]
    public void A_second_game_finds_the_port_held_and_uses_that_server_without_a_transport_error()
    {
        using var dir = new TempFolder();
        using var firstGame = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        firstGame.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)firstGame.LocalEndPoint!).Port;
        File.WriteAllText(Path.Combine(dir.Path, "rooms.json"), $"{{ \"port\": {port} }}");
        var errors = new StringWriter();
        using var host = new Kelvora.Engine.Hosting.HeadlessHost(dir.Path);
        using (var wiring = OnlineWiring.Attach(new LaunchOptions { DataDir = dir.Path }, errors))
        {
            wiring.PlugInto(host.Runtime);
            var rooms = (IRoomService)GamePlatform.Of(host.Runtime).Rooms!;
            Assert.Equal($"another game's server on 127.0.0.1:{port}", rooms.ServerDescription);
        }
        Assert.DoesNotContain("in use", errors.ToString());
        Assert.DoesNotContain("could not bind", errors.ToString());
    }

    [Fact]
    public void Room_settings_that_cannot_be_read_are_told_to_this_runs_error_output_and_the_defaults_play()
    {
        using var dir = new TempFolder();
        File.WriteAllText(Path.Combine(dir.Path, "rooms.json"), "{ \"port\": ");
        var errors = new StringWriter();
        using var host = new Kelvora.Engine.Hosting.HeadlessHost(dir.Path);
        using var wiring = OnlineWiring.Attach(new LaunchOptions { DataDir = dir.Path, Server = new ServerAddress("127.0.0.1", 1) }, errors);
        wiring.PlugInto(host.Runtime);

        var rooms = (IRoomService)GamePlatform.Of(host.Runtime).Rooms!;
        Assert.Equal("127.0.0.1:1 (--server)", rooms.ServerDescription);
        Assert.Contains("using the default room settings", errors.ToString());
    }
}
