/*
 * Checks that sound levels set on the settings screen reach the audio, survive a restart and work
 * with the sound switch, and that new keys show up in a running match's hint. The restart tests
 * open two menu runs in turn on one temporary folder, disposing the first before the second reads
 * it.
 */
using Kelvora.Engine.Input;
using Kelvora.Engine.Ui;
using Kelvora.Game.Art;
using Kelvora.Game.Frontend.Settings;
using Kelvora.Tests.Engine.Storage;
using Kelvora.Tests.Frontend;

namespace Kelvora.Tests.Controls;

public sealed class SettingsScreenTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void TheLevelsAreRememberedAndTheSoundSwitchStillMutesEverything()
    {
        using (var first = new MenuRun(_dir.Path, null))
        {
            first.Host.RunFrames(2);
            first.Tap(first.Widget<UiButton>("Btn-Settings"));
            var screen = first.Host.Runtime.FindObjectOfType<SettingsScreen>()!;
            screen.Master.Value = 0.6f;
            // The wait lets the master level's sample end, so the last sound checked below is the
            // one the effects level started.
            first.Host.RunFrames(90); // its sample has played out
            screen.Effects.Value = 0.3f;
            Assert.Equal(0.6f, first.Host.Runtime.Audio.ListenerVolume, 3);
            // the sample of the effects plays at the effects level
            Assert.Equal(GameArt.Sounds.HeadHits[0].Name, first.Host.Sounds[^1].Clip);
            // The volume is 0.3 and not 0.18, the product with the master's 0.6: the master acts
            // through the listener and is not folded into each sound.
            Assert.Equal(0.3f, first.Host.Sounds[^1].Volume, 3);
            first.Host.Input.Press(Key.Escape);
            first.Host.RunFrames(2);
            Assert.False(screen.IsOpen);
        }
        using var second = new MenuRun(_dir.Path, null);
        second.Host.RunFrames(2);
        var rt = second.Host.Runtime;
        Assert.Equal(0.6f, rt.Audio.ListenerVolume, 3);
        Assert.Equal(0.3f, rt.Audio.GroupVolume(SoundLevels.Effects), 3);
        // The untouched level stays at full, so storing the other two did not spill over to it.
        Assert.Equal(1f, rt.Audio.GroupVolume(SoundLevels.Crowd));

        second.Tap(second.Widget<UiToggle>("Toggle-Sound"));
        Assert.Equal(0f, rt.Audio.ListenerVolume);
        second.Tap(second.Widget<UiToggle>("Toggle-Sound"));
        Assert.Equal(0.6f, rt.Audio.ListenerVolume, 3); // on again: at the master level, not full
    }

    [Fact]
    public void ALevelChangedJustBeforeTheWindowIsClosedIsRemembered()
    {
        using (var first = new MenuRun(_dir.Path, null))
        {
            first.Host.RunFrames(2);
            first.Tap(first.Widget<UiButton>("Btn-Settings"));
            var screen = first.Host.Runtime.FindObjectOfType<SettingsScreen>()!;
            screen.Master.Value = 0.4f;
            first.Host.RunFrames(2);
            // Quits two frames after the change and without closing the screen, so a level stored
            // only on closing would be lost.
            first.Host.Runtime.Application.Quit(); // the window's close button, the screen still open
        }
        using var second = new MenuRun(_dir.Path, null);
        second.Host.RunFrames(2);
        Assert.Equal(0.4f, second.Host.Runtime.Audio.ListenerVolume, 3);
    }

    [Fact]
    public void TheMatchesHintFollowsTheKeysChosenFromThePausePanel()
    {
        using var menu = new MenuRun(_dir.Path, null);
        menu.Host.RunFrames(2);
        menu.Widget<UiButton>("Btn-Solo").Click();
        menu.Host.RunFrames(3);
        var rt = menu.Host.Runtime;
        // The same text object is kept for the whole test, so the change at the end must happen in
        // the running match, without a reload.
        var hint = rt.Find("ControlsHint")!.Get<UiText>()!;
        Assert.StartsWith("A/LEFT D/RIGHT RUN", hint.Text);
        Game.Match.PauseManager.GetI!.PressButton(Game.Match.PauseManager.SettingsButton);
        menu.Tap(menu.Widget<UiButton>("Settings-Controls"));
        menu.Tap(menu.Widget<UiButton>("Controls-1-Left-Key"));
        menu.Host.Input.Press(Key.J);
        menu.Host.RunFrames(2);
        menu.Tap(menu.Widget<UiButton>("Controls-Back"));
        // Only player 1's left key differs; the rest of the line, player 2's LEFT included, must
        // stay as it was.
        Assert.StartsWith("J/LEFT D/RIGHT RUN", hint.Text);
    }
}
