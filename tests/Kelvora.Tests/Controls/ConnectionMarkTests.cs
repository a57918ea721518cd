using Kelvora.Engine.Ui;
using Kelvora.Game.Online;
using Kelvora.Tests.Online;

namespace Kelvora.Tests.Controls;

[Collection("Scenes")]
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
        Assert.Equal($"{roundTripMs} ms  {grade.ToString().ToUpperInvariant()}", ConnectionQuality.Text(roundTripMs, lossPercent));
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
}
