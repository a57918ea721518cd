/*
 * Drives the engine with scripted pad, key and pointer input and checks what its input, focus and
 * audio report. The scene callback given to EngineRun runs during construction, so objects it
 * assigns are ready on the next line. The input tests script the host and then advance frames by
 * hand, because a scripted change shows only once a frame has run. Taking a button or key acts at
 * once and is checked without another frame, and the audio test runs no frame at all.
 */
using System.Numerics;
using Kelvora.Engine.Audio;
using Kelvora.Engine.Input;
using Kelvora.Engine.Ui;

namespace Kelvora.Tests.Engine;

public class PadInputTests
{
    [Fact]
    public void AScriptedPadIsPluggedPressedAndPulledOutFrameByFrame()
    {
        using var run = new EngineRun(_ => { });
        var input = run.Runtime.Input;
        var script = run.Host.Input;

        script.PlugPad(1, "Left Pad");
        run.Frames(1);
        Assert.Equal([1], input.PadsPlugged);
        Assert.Equal("Left Pad", input.PadName(1));
        // Being plugged in is reported for one frame: the next one empties the list although the
        // pad stays connected.
        run.Frames(1);
        Assert.Empty(input.PadsPlugged);

        script.PressPad(1, PadButton.FaceDown);
        script.SetPadAxis(1, PadAxis.LeftX, -3f); // clamped
        run.Frames(1);
        Assert.True(input.WentDown(1, PadButton.FaceDown));
        Assert.Equal(-1f, input.Axis(1, PadAxis.LeftX));
        Assert.False(input.WentDown(0, PadButton.FaceDown)); // no pad in slot 0
        input.TakePadButton(1, PadButton.FaceDown);
        Assert.False(input.WentDown(1, PadButton.FaceDown));
        // PressPad needs no release call, as the button goes up on the following frame. That
        // release is reported even though the press was taken, unlike a taken key in the next
        // test.
        run.Frames(1);
        Assert.True(input.WentUp(1, PadButton.FaceDown));

        script.UnplugPad(1);
        run.Frames(1);
        Assert.Equal([1], input.PadsUnplugged);
        Assert.False(input.IsPadConnected(1));
        Assert.Equal(0f, input.Axis(1, PadAxis.LeftX));
    }

    [Fact]
    public void ATakenKeyNeitherGoesDownNorUpForAnyoneElseUntilItIsLetGo()
    {
        using var run = new EngineRun(_ => { });
        var input = run.Runtime.Input;
        run.Host.Input.Hold(Key.Escape);
        run.Frames(1);
        input.TakeKey(Key.Escape);
        Assert.False(input.WentDown(Key.Escape));
        // The take lasts for the whole hold, so the release is hidden as well as the press.
        run.Host.Input.Release(Key.Escape);
        run.Frames(1);
        Assert.False(input.WentUp(Key.Escape));
        run.Host.Input.Press(Key.Escape);
        run.Frames(1);
        Assert.True(input.WentDown(Key.Escape)); // the next press is anyone's again
    }

    [Fact]
    public void TheFocusStaysInsideTheTopDialogAndMovesToTheNearestButtonInTheDirection()
    {
        Button? a = null, b = null, c = null, covered = null;
        using var run = new EngineRun(rt =>
        {
            covered = Make(rt, "Under", new Vector2(0, 0), 0);
            // This blocking image at order 10 lies over "Under" at order 0 and beneath the buttons
            // at order 11, which keeps the covered button out of the focus candidates.
            var dim = UiRect.CreateObject(rt, "Dim", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2000, 2000), order: 10).Add<UiImage>();
            dim.BlocksPointer = true;
            a = Make(rt, "A", new Vector2(-200, 0), 11);
            b = Make(rt, "B", new Vector2(200, 0), 11);
            c = Make(rt, "C", new Vector2(200, -150), 11);
            b.Widget.FocusFirst = true;
        });
        var focus = run.Runtime.Ui.Focus;
        // The first key only shows the focus, on the widget marked FocusFirst, so B is current
        // although C lies below it.
        run.Host.Input.Press(Key.Down);
        run.Frames(2);
        Assert.Same(b!.Widget, focus.Current); // shown where it starts
        run.Host.Input.Press(Key.Down);
        run.Frames(2);
        Assert.Same(c!.Widget, focus.Current);
        // The covered button at (0, 0) is nearer to C at (200, -150) than A at (-200, 0) is, so
        // landing on A also shows that the covered one is skipped.
        run.Host.Input.Press(Key.Left);
        run.Frames(2);
        Assert.Same(a!.Widget, focus.Current);
        run.Host.Input.Press(Key.Enter);
        run.Frames(2);
        Assert.Equal(1, a.Clicks);
        Assert.DoesNotContain(covered!.Widget, focus.Candidates);
        run.Host.Input.Click(new Vector2(10, 10));
        run.Frames(2);
        Assert.False(focus.Visible); // the pointer hides it
    }

    private sealed class Button
    {
        public required UiButton Widget;
        public int Clicks;
    }

    private static Button Make(Kelvora.Engine.Core.Runtime rt, string name, Vector2 offset, int order)
    {
        var w = UiRect.CreateObject(rt, name, new Vector2(0.5f, 0.5f), offset, new Vector2(120, 50), order: order).Add<UiButton>();
        var button = new Button { Widget = w };
        // The handler counts on the same object that is returned, so Button must stay a class; a
        // struct would be copied and the test would read a stale zero.
        w.Clicked += () => button.Clicks++;
        return button;
    }

    [Fact]
    public void ASoundPlaysAtItsSourceLevelTimesItsGroupLevel()
    {
        using var run = new EngineRun(rt =>
        {
            var source = rt.CreateObject("Speaker").Add<AudioSource>();
            source.Volume = 0.5f;
            source.Clip = new AudioClip("cheer", new float[100]) { Group = "Crowd" };
        });
        var audio = run.Runtime.Audio;
        // The source's 0.5 times the group's 0.4 gives the 0.2 expected below. A group whose
        // volume was not set reads 1.
        audio.SetGroupVolume("Crowd", 0.4f);
        run.Runtime.Find("Speaker")!.Get<AudioSource>()!.Play();
        Assert.Equal(0.2f, audio.Played[^1].Volume, 4);
        Assert.Equal(1f, audio.GroupVolume("Effects"));
    }
}
