using Kelvora.Engine.Input;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Ui;
using Kelvora.Game.Frontend.Settings;
using Kelvora.Game.Match;
using Kelvora.Game.Scenes;
using Kelvora.Game.Solo;
using Kelvora.Tests.Engine.Storage;
using Kelvora.Tests.Frontend;

namespace Kelvora.Tests.Controls;

/// <summary>A whole game with a gamepad and nothing else: the menu, a solo match, the pause and finish panels.</summary>
public sealed class PadPlayTests : IDisposable
{
    private readonly TempFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    [Fact]
    public void APadPlaysAWholeSoloMatchFromTheMenuAndBackWithoutTheMouse()
    {
        using var menu = new MenuRun(_dir.Path, null);
        GameController.gameTime = 40; // this game's matches
        var host = menu.Host;
        var pad = new PadScript(host);
        pad.Plug();
        var rt = host.Runtime;

        // the menu's focus starts on PLAY SOLO; A presses it
        pad.Tap(PadButton.DpadDown); // the first step only shows the focus
        Assert.Equal("Btn-Solo", PadScript.Focused(rt));
        Assert.True(rt.Ui.Focus.Visible);
        pad.Tap(PadButton.FaceDown);
        host.RunFrames(2);
        Assert.Equal(GameScenes.SoloMatch, rt.Scenes.ActiveSceneName);

        var player = rt.FindWithTag("PlayerHead")!;
        var ball = rt.FindWithTag("Ball")!;
        var gc = GameController.GetI!;
        host.RunUntil(() => !gc.isFirstRun, 600);

        // Start pauses; on the panel the focus walks to SETTINGS and opens it; B closes it, Start resumes
        pad.Tap(PadButton.Start);
        Assert.True(PauseManager.GetI!.IsPaused);
        pad.Tap(PadButton.DpadRight);
        pad.FocusOn(PauseManager.SettingsButton, PadButton.DpadRight);
        pad.Tap(PadButton.FaceDown);
        Assert.NotNull(rt.FindObjectOfType<SettingsScreen>());
        pad.Tap(PadButton.FaceRight);
        Assert.Null(rt.FindObjectOfType<SettingsScreen>());
        Assert.True(PauseManager.GetI!.IsPaused);
        pad.Tap(PadButton.Start);
        Assert.False(PauseManager.GetI!.IsPaused);

        // play it out: the stick runs toward the ball, A heads it
        float minX = float.MaxValue, maxY = float.MinValue;
        for (int frame = 0; frame < 60 * 60 && !gc.gameFinishFlag; frame++)
        {
            var me = player.Transform.Position;
            var b = ball.Transform.Position;
            // while the ball is away, back to the far end: the stick runs the player all the way left
            float target = b.X < 0 ? Math.Clamp(b.X - 0.45f, -8f, -0.9f) : -6.5f;
            pad.Stick(Math.Abs(target - me.X) > 0.25f ? Math.Sign(target - me.X) : 0);
            if (b.X < 0.3f && Math.Abs(b.X - me.X) < 1.6f && b.Y > me.Y + 0.3f && frame % 2 == 0) host.Input.PressPad(0, PadButton.FaceDown);
            host.Step();
            minX = Math.Min(minX, me.X);
            maxY = Math.Max(maxY, me.Y);
        }
        // the stick let go before the d-pad is pressed (a stick still held right would be a held direction)
        pad.Stick(0);
        host.Step();
        Assert.True(gc.gameFinishFlag, "the match never ended");
        Assert.True(minX < -6f, $"the stick never ran the player left (min x {minX})");
        Assert.True(maxY > 1.5f, $"A never jumped (max y {maxY})");
        Assert.True(gc.GameFinishPlane!.ActiveSelf);

        // the finish panel: the focus starts on RESTART, the d-pad reaches MENU, A goes back to the menu
        pad.Tap(PadButton.DpadRight);
        Assert.Equal("Btn-Restart", PadScript.Focused(rt));
        pad.FocusOn("Btn-Menu", PadButton.DpadRight);
        pad.Tap(PadButton.FaceDown);
        host.RunFrames(2);
        Assert.Equal(GameScenes.Menu, rt.Scenes.ActiveSceneName);
    }

    [Fact]
    public void ThePadWorksTheSettingsAndControlsScreensAndTheQuitQuestionByFocus()
    {
        using var menu = new MenuRun(_dir.Path, null);
        var host = menu.Host;
        var rt = host.Runtime;
        var pad = new PadScript(host);
        pad.Plug();

        pad.Tap(PadButton.DpadDown);
        pad.FocusOn("Btn-TwoPlayers", PadButton.DpadDown);
        pad.FocusOn("Btn-Settings", PadButton.DpadRight);
        pad.Tap(PadButton.FaceDown);
        var settings = rt.FindObjectOfType<SettingsScreen>()!;
        Assert.NotNull(settings);

        // the focus stays inside the dialog; right on a level lowers nothing, left does
        pad.Tap(PadButton.DpadLeft);
        // The first press left only shows the focus and changes no level; the two after it do the
        // lowering.
        Assert.Equal("Settings-Master", PadScript.Focused(rt));
        pad.Tap(PadButton.DpadLeft);
        pad.Tap(PadButton.DpadLeft);
        // Two steps of 0.1 from full make 0.8. The same number is then looked for in the stored
        // settings and the audio, so a slider that moves without effect would fail.
        Assert.Equal(0.8f, settings.Master.Value, 3);
        Assert.Equal(0.8f, rt.Settings!.GetFloat(GameSettings.MasterKey), 3);
        Assert.Equal(0.8f, rt.Audio.ListenerVolume, 3);
        pad.FocusOn("Settings-Crowd", PadButton.DpadDown);
        // Ten steps of 0.1 take the crowd from 1 down to silence.
        for (int i = 0; i < 10; i++) pad.Tap(PadButton.DpadLeft);
        Assert.Equal(0f, rt.Audio.GroupVolume(Game.Art.SoundLevels.Crowd));
        pad.FocusOn("Settings-FullScreen", PadButton.DpadDown);
        pad.Tap(PadButton.FaceDown);
        Assert.False(settings.FullScreen.IsOn);
        // The fallback is 1, so a switch that was never stored reads as on and fails; only a
        // stored 0 passes.
        Assert.Equal(0, rt.Settings.GetInt(GameSettings.FullScreenKey, 1));

        pad.FocusOn("Settings-Controls", PadButton.DpadDown);
        pad.Tap(PadButton.FaceDown);
        var controls = rt.FindObjectOfType<ControlsScreen>()!;
        Assert.NotNull(controls);
        pad.Tap(PadButton.DpadDown); // shows the focus on the first cell
        Assert.Equal("Controls-1-Left-Key", PadScript.Focused(rt));
        pad.FocusOn("Controls-1-Jump-Key", PadButton.DpadDown);
        pad.FocusOn("Controls-1-Jump-Pad", PadButton.DpadRight);
        pad.Tap(PadButton.FaceDown);
        // While a cell waits, the next pad button is taken as the binding instead of acting on the
        // screen, and Waiting goes back to null once it is taken.
        Assert.NotNull(controls.Waiting);
        pad.Tap(PadButton.FaceUp);
        Assert.Null(controls.Waiting);
        Assert.Equal(PadButton.FaceUp, Game.Controls.ControlBindings.For(rt).PadOf(0, Game.Controls.PlayerAction.Jump));

        pad.Tap(PadButton.FaceRight); // B: back to the settings
        Assert.False(controls.IsOpen);
        Assert.True(settings.IsOpen);
        pad.Tap(PadButton.FaceRight); // and back to the menu
        Assert.False(settings.IsOpen);

        // Back on the menu asks before quitting; the focus starts on STAY
        pad.Tap(PadButton.Back);
        var quit = rt.FindObjectOfType<Game.Frontend.QuitDialog>()!;
        Assert.NotNull(quit);
        pad.Tap(PadButton.DpadDown);
        Assert.Equal("QuitDialog-Stay", PadScript.Focused(rt));
        pad.Tap(PadButton.FaceDown);
        Assert.False(quit.IsOpen);
        // Checked after STAY, so the later true can come only from the second round, where QUIT is
        // chosen.
        Assert.False(rt.Application.QuitRequested);
        pad.Tap(PadButton.Back);
        pad.Tap(PadButton.DpadDown);
        pad.FocusOn("QuitDialog-Quit", PadButton.DpadRight);
        pad.Tap(PadButton.FaceDown);
        Assert.True(rt.Application.QuitRequested);
    }

    [Fact]
    public void APadPluggedInMidMatchPlaysAtOnceAndOnePulledOutIsLetGo()
    {
        using var menu = new MenuRun(_dir.Path, null);
        var host = menu.Host;
        var rt = host.Runtime;
        menu.Widget<UiButton>("Btn-Solo").Click();
        host.RunSeconds(4.5f); // past the kick-off
        var player = rt.FindWithTag("PlayerHead")!;

        // Slots count from 0 and the messages from 1, so slot 2 is logged as Gamepad 3.
        var pad = new PadScript(host, slot: 2);
        pad.Plug("Hot Pad");
        Assert.Contains("Gamepad 3 connected: Hot Pad", host.LogTexts);
        Assert.Contains(rt.Objects, o => o.Name == "MessageNotice" && !o.IsDestroyed);
        float x0 = player.Transform.Position.X;
        // Held and never released by the script, so unplugging has to end the push by itself.
        pad.Hold(PadButton.DpadRight);
        host.RunFrames(20);
        Assert.True(player.Transform.Position.X > x0 + 0.5f, "the pad plugged in mid-match did not run the player");

        var body = player.Require<RigidBody>();
        // Taken while the player is still running right, so it is positive and can serve as the
        // measure for the slowdown.
        float running = body.Velocity.X;
        pad.Unplug();
        Assert.Contains("Gamepad 3 unplugged", host.LogTexts);
        host.RunFrames(60);
        // After 60 frames without input the speed must be under half of the running speed; a
        // button stuck down would have kept it up.
        Assert.True(Math.Abs(body.Velocity.X) < running * 0.5f, $"a pulled-out pad still pushed the player ({running} then {body.Velocity.X})");
        float x1 = player.Transform.Position.X;
        host.Input.Hold(Key.A); // the keys play on
        host.RunFrames(20);
        Assert.True(player.Transform.Position.X < x1, "the keys stopped working after the pad went");
    }
}
