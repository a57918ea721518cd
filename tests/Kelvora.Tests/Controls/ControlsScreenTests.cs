using Kelvora.Engine.Input;
using Kelvora.Engine.Ui;
using Kelvora.Game.Controls;
using Kelvora.Game.Frontend.Settings;
using Kelvora.Game.Scenes;
using Kelvora.Tests.Engine.Storage;
using Kelvora.Tests.Frontend;

namespace Kelvora.Tests.Controls;

public sealed class ControlsScreenTests : IDisposable
{
    /// <summary>
    /// Shared by the menu runs of one test, which is how a second run finds what the first one
    /// stored. xUnit builds a new instance of the class for each test, so choices do not leak
    /// between tests.
    /// </summary>
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Goes through the Settings dialog, so both screens are open when this returns. The test must
    /// close both before it can use the menu beneath them.
    /// </summary>
    private static ControlsScreen OpenControls(MenuRun menu)
    {
        menu.Host.RunFrames(2);
        menu.Tap(menu.Widget<UiButton>("Btn-Settings"));
        menu.Tap(menu.Widget<UiButton>("Settings-Controls"));
        return menu.Host.Runtime.FindObjectOfType<ControlsScreen>()!;
    }

    // Presses a key and lets the screen take it.
    private static void PressKey(MenuRun menu, Key key)
    {
        menu.Host.Input.Press(key);
        menu.Host.RunFrames(2);
    }

    // Picks a cell of the Controls screen and gives it a key (Escape keeps the old one).
    private static void Bind(MenuRun menu, string cell, Key key)
    {
        // The tap puts the cell into its waiting state first; without it the key would not be
        // taken as a new binding.
        menu.Tap(menu.Widget<UiButton>(cell));
        PressKey(menu, key);
    }

    [Fact]
    public void AKeyAndAPadButtonChosenOnTheControlsScreenActAfterARestartOfTheGame()
    {
        using (var first = new MenuRun(_dir.Path, null))
        {
            var controls = OpenControls(first);
            first.Tap(first.Widget<UiButton>("Controls-1-Left-Key"));
            Assert.Equal("...", first.Widget<UiButton>("Controls-1-Left-Key").Label);
            PressKey(first, Key.J);
            Assert.Equal("J", first.Widget<UiButton>("Controls-1-Left-Key").Label);

            // a key already used by the same player is named with its action first; pressed again, the two change places
            Bind(first, "Controls-1-Right-Key", Key.W);
            Assert.Equal("...", first.Widget<UiButton>("Controls-1-Right-Key").Label);
            Assert.Equal("W", first.Widget<UiButton>("Controls-1-Jump-Key").Label);
            Assert.StartsWith("W is already PLAYER 1 JUMP", controls.Hint.Text);
            PressKey(first, Key.W);
            Assert.Equal("W", first.Widget<UiButton>("Controls-1-Right-Key").Label);
            Assert.Equal("D", first.Widget<UiButton>("Controls-1-Jump-Key").Label);
            Assert.Equal("Swapped: RIGHT is W, JUMP is D", controls.Hint.Text);

            var pad = new PadScript(first.Host);
            pad.Plug();
            first.Tap(first.Widget<UiButton>("Controls-1-Stop-Pad"));
            pad.Tap(PadButton.RightShoulder);
            Assert.Equal("RB", first.Widget<UiButton>("Controls-1-Stop-Pad").Label);

            // Escape while waiting keeps the old key and leaves the screen open
            Bind(first, "Controls-2-Jump-Key", Key.Escape);
            Assert.True(controls.IsOpen);
            Assert.Equal("UP", first.Widget<UiButton>("Controls-2-Jump-Key").Label);
        }

        // a new launch on the same data folder, straight into the solo match
        using var second = new MenuRun(_dir.Path, null);
        second.Host.RunFrames(2);
        second.Widget<UiButton>("Btn-Solo").Click();
        second.Host.RunSeconds(4.5f);
        var rt = second.Host.Runtime;
        var player = rt.FindWithTag("PlayerHead")!;
        Assert.Contains("J", rt.Find("ControlsHint")!.Get<UiText>()!.Text);
        // the ball out of play high over the pole, so only the keys move the player
        var ball = rt.FindWithTag("Ball")!.Require<Kelvora.Engine.Physics.RigidBody>();
        ball.IsKinematic = true;
        ball.UseGravity = false;
        ball.GameObject.Position = new System.Numerics.Vector3(0, 7.5f, 0);

        float x0 = player.Transform.Position.X;
        second.Host.Input.Hold(Key.J);
        second.Host.RunFrames(20);
        second.Host.Input.Release(Key.J);
        Assert.True(player.Transform.Position.X < x0 - 0.5f, "the chosen key J did not run the player left");

        // A is no longer a left key for player 1 (and W now runs right)
        second.Host.RunFrames(60);
        float x1 = player.Transform.Position.X;
        second.Host.Input.Hold(Key.A);
        second.Host.RunFrames(20);
        second.Host.Input.Release(Key.A);
        Assert.True(Math.Abs(player.Transform.Position.X - x1) < 0.3f, "the old key A still ran the player");

        var pad2 = new PadScript(second.Host);
        pad2.Plug();
        second.Host.RunFrames(60);
        var body = player.Require<Kelvora.Engine.Physics.RigidBody>();
        second.Host.Input.Hold(Key.W);
        second.Host.RunFrames(10);
        second.Host.Input.Release(Key.W);
        pad2.Tap(PadButton.RightShoulder); // the chosen stop button
        Assert.Equal(0f, body.Velocity.X, 3);
    }

    [Fact]
    public void AKeyTheMatchKeepsForItselfIsRefusedAndPPausesOnlyWhileItIsThePauseKey()
    {
        using var menu = new MenuRun(_dir.Path, null);
        var controls = OpenControls(menu);
        foreach (var kept in new[] { Key.R, Key.F11, Key.Space })
        {
            Bind(menu, "Controls-1-Left-Key", kept);
            Assert.Equal("...", menu.Widget<UiButton>("Controls-1-Left-Key").Label); // still waiting for a key
            Assert.Contains(ControlBindings.KeyName(kept), controls.Hint.Text);
            PressKey(menu, Key.Escape);
            Assert.Equal("A", menu.Widget<UiButton>("Controls-1-Left-Key").Label);
        }

        // P made player 1's jump (pressed again, to swap): the pause moves to the old jump key W, and P jumps, no longer pausing
        Bind(menu, "Controls-1-Jump-Key", Key.P);
        PressKey(menu, Key.P);
        Assert.Equal("W", menu.Widget<UiButton>("Controls-1-Pause-Key").Label);
        Bind(menu, "Controls-2-Pause-Key", Key.O);
        PressKey(menu, Key.Escape);
        PressKey(menu, Key.Escape);
        menu.Widget<UiButton>("Btn-Solo").Click();
        menu.Host.RunSeconds(4.5f);
        Assert.Contains("W/O PAUSE", menu.Host.Runtime.Find("ControlsHint")!.Get<UiText>()!.Text);
        var pause = menu.Host.Runtime.FindObjectOfType<Kelvora.Game.Match.PauseManager>()!;
        menu.Host.Input.Press(Key.P);
        menu.Host.RunFrames(3);
        Assert.False(pause.IsPaused, "P paused the match though it is player 1's jump now");
        menu.Host.Input.Press(Key.W);
        menu.Host.RunFrames(3);
        Assert.True(pause.IsPaused, "W, the pause key now, did not pause");
    }

    [Fact]
    public void ResetBringsBackTheDefaultsAndKeepsThem()
    {
        using (var menu = new MenuRun(_dir.Path, null))
        {
            OpenControls(menu);
            Bind(menu, "Controls-2-Left-Key", Key.K);
            Assert.Equal("K", menu.Widget<UiButton>("Controls-2-Left-Key").Label);
            menu.Tap(menu.Widget<UiButton>("Controls-Reset"));
            Assert.Equal("LEFT", menu.Widget<UiButton>("Controls-2-Left-Key").Label);
        }
        // The reset has to be stored as well as shown. K was bound before it, so a reset that
        // changed only the labels would bring K back here.
        using var again = new MenuRun(_dir.Path, null);
        again.Host.RunFrames(2);
        var bindings = ControlBindings.For(again.Host.Runtime);
        // Players count from 0 in the bindings but from 1 in widget names and stored keys, so
        // index 1 here is the player of "Controls-2-Left-Key".
        Assert.Equal(Key.Left, bindings.KeyOf(1, PlayerAction.Left));
        Assert.Equal(Key.A, bindings.KeyOf(0, PlayerAction.Left));
        Assert.Equal(PadButton.FaceDown, bindings.PadOf(0, PlayerAction.Jump));
    }

    [Fact]
    public void AStoredNameTheGameDoesNotKnowLeavesThatActionOnItsDefault()
    {
        var store = new Kelvora.Engine.Storage.PlainSettingsStore(_dir.File("s.json"), new Kelvora.Engine.Diagnostics.Log(null, record: true, toStderr: false));
        store.SetString("Controls.1.Jump.Key", "NoSuchKey");
        // Digits are a case of their own, because Enum.TryParse turns a number into an enum value
        // even when no name belongs to it. The expected result is the default button.
        store.SetString("Controls.1.Jump.Pad", "99");
        store.SetString("Controls.2.Stop.Key", "Q");
        var b = ControlBindings.Load(store);
        Assert.Equal(Key.W, b.KeyOf(0, PlayerAction.Jump));
        Assert.Equal(PadButton.FaceDown, b.PadOf(0, PlayerAction.Jump));
        // A good entry beside the bad ones is still used, so an unknown name costs only its own
        // action and not the whole set.
        Assert.Equal(Key.Q, b.KeyOf(1, PlayerAction.Stop));
    }
}
