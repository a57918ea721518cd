using Kelvora.Engine.Ui;
using Kelvora.Game.Online;
using Kelvora.Game.Scenes;
using Kelvora.Rooms;
using Kelvora.Tests.Online;

namespace Kelvora.Tests.Controls;

public sealed class ConnectionMarkTests
{
    [Theory]
    [InlineData(0, 0f, ConnectionGrade.Good)]
    [InlineData(99, 1.9f, ConnectionGrade.Good)]
    [InlineData(100, 0f, ConnectionGrade.Fair)]
    [InlineData(40, 2f, ConnectionGrade.Fair)]
    [InlineData(199, 7.9f, ConnectionGrade.Fair)]
    [InlineData(200, 0f, ConnectionGrade.Poor)]
    [InlineData(30, 8f, ConnectionGrade.Poor)]
    public void TheMarkComesFromTheRoundTripAndTheLostPackets(int roundTripMs, float lossPercent, ConnectionGrade grade)
    {
        Assert.Equal(grade, ConnectionQuality.Grade(roundTripMs, lossPercent));
    }

    [Fact]
    public void AnOnlineMatchShowsTheRoundTripAndAGoodMarkOverLoopbackAndNoneBeforeIt()
    {
        using var online = new OnlineScene();
        var marker = online.Runtime.FindObjectOfType<ConnectionMark>()!;
        var mark = marker.Plate;
        online.Frames(3);
        Assert.False(mark.ActiveSelf); // the connect screen: no match, no mark
        online.StartAsMaster();
        online.Frames(40);
        Assert.True(mark.ActiveSelf);
        Assert.Matches(@"^\d+ ms  GOOD$", marker.Text.Text);
    }
    [Fact]
    public void While_the_connection_is_told_lost_the_mark_says_poor_rather_than_its_last_good_round_trip()
    {
        using var online = new OnlineScene(frameTime: 0.02f);
        var marker = online.Runtime.FindObjectOfType<ConnectionMark>()!;
        online.StartAsMaster();
        int player2 = online.Peer.Objects.Values.First(o => o.TemplateName == OnlineMatchScene.Player2Template).ViewId;
        online.Peer.Rpc(player2, "RPC_moveLeft", Receivers.All);
        online.Until(() => online.Session.OpponentSilenceMs > 0 && marker.Text.Text.EndsWith("GOOD", StringComparison.Ordinal), "a call from the peer and a good mark");

        // the peer stops: no polls, no acknowledgements, nothing, while the server still answers
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Only the host is stepped here, which is what keeps the peer silent. The clock ends the
        // loop after 5 seconds, and the assertion below then tells a timeout from success.
        while (!online.Host.LogTexts.Contains("Online: Connection lost… waiting for the other player to answer") && clock.ElapsedMilliseconds < 5_000)
        {
            online.Host.Step();
            Thread.Sleep(5);
        }
        Assert.Contains("Online: Connection lost… waiting for the other player to answer", online.Host.LogTexts);
        // The cast drops any fraction of a frame, so two more frames make sure a whole refresh has
        // passed.
        online.Host.RunFrames((int)(ConnectionMark.RefreshSeconds / 0.02f) + 2);
        Assert.EndsWith("POOR", marker.Text.Text);
        Assert.Equal(ConnectionMark.PoorColor, marker.Text.Color);
    }
}
