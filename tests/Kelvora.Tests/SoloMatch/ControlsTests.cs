/*
 * Holds the pointer on controls of the real solo scene and checks how far the player moves
 * sideways. Each test case gets its own SoloMatchHost, notes the player's X, presses, runs some
 * frames with the pointer still down and compares.
 */
using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Hosting;

namespace Kelvora.Tests.SoloMatch;

/// <summary>The on-screen controls of the real pitch, pressed as a player would.</summary>
public sealed class ControlsTests : IDisposable
{
    private readonly SoloMatchHost _match = new();
    private readonly HeadlessHost _host;
    private readonly GameObject _player;

    public ControlsTests()
    {
        _host = _match.Host;
        _player = _host.Runtime.FindWithTag("PlayerHead")!;
    }

    public void Dispose() => _match.Dispose();

    private Vector2 ScreenOf(string name) =>
        _host.Runtime.MainCamera!.WorldToScreenPoint(_host.Runtime.Find(name)!.Transform.Position);

    [Fact]
    public void HoldingTheTouchPadDoesNotSendThePlayerDashingToIt()
    {
        float x = _player.Transform.Position.X;
        _host.Input.PointerDown(new Vector2(128, 150)); // the pad's centre on a 720-pixel screen
        _host.RunFrames(30);

        Assert.Equal(x, _player.Transform.Position.X, 2);
    }

    [Theory]
    [InlineData("Button-Left", -1)]
    [InlineData("Button-Right", 1)]
    public void HoldingAnArrowButtonMovesThePlayerThatWay(string button, int direction)
    {
        float x = _player.Transform.Position.X;
        _host.Input.PointerDown(ScreenOf(button));
        _host.RunFrames(20);

        // Multiplying by direction lets one threshold serve both buttons: a move of -0.8 for the
        // left button becomes 0.8 and passes.
        Assert.True((_player.Transform.Position.X - x) * direction > 0.5f, $"player went from {x} to {_player.Transform.Position.X}");
    }
}
