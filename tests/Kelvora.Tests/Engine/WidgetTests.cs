/*
 * Drives buttons, toggles and drop-downs through simulated pointer input and checks which of them
 * react. Each test builds its widgets in the EngineRun callback, attaches listeners, sends a press
 * or click, and runs frames before asserting, since input is handled during a frame. Offsets count
 * from the middle of the screen, so on the 1280 × 720 screen the tests expect, a widget with
 * offset (0, 200) is clicked at (640, 560).
 */
using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Ui;

namespace Kelvora.Tests.Engine;

public class WidgetTests
{
    /// <summary>
    /// Adds and sizes the UiRect before the widget itself, so the widget has its place from the
    /// moment it is added.
    /// </summary>
    private static T Widget<T>(Runtime rt, string name, Vector2 offset, Vector2 size) where T : Widget, new()
    {
        var o = rt.CreateObject(name);
        var rect = o.Add<UiRect>();
        rect.Offset = offset;
        rect.Size = size;
        return o.Add<T>();
    }

    /// <summary>
    /// Runs two frames so that the click has taken effect by the time the caller asserts.
    /// </summary>
    private static void Click(EngineRun run, Vector2 at)
    {
        run.Host.Input.Click(at);
        run.Frames(2);
    }

    [Theory]
    // screen height, press, release, usable -> clicks (the button is 200 × 60 at the centre of a 720-high screen)
    [InlineData(720, 640, 360, 640, 360, true, 1)]
    [InlineData(720, 739, 389, 739, 389, true, 1)]
    [InlineData(720, 745, 360, 745, 360, true, 0)]
    [InlineData(720, 640, 360, 900, 360, true, 0)]
    [InlineData(720, 640, 360, 640, 360, false, 0)]
    [InlineData(1080, 1110, 540, 1110, 540, true, 1)] // scaled by 1.5: 150 pixels from the middle is inside
    [InlineData(1080, 1120, 540, 1120, 540, true, 0)]
    public void AButtonIsClickedWhenPressedAndReleasedOverIt(int height, float downX, float downY, float upX, float upY,
        bool usable, int clicks)
    {
        UiButton? button = null;
        // The width follows the height at 16:9: 720 gives 1280 with the button centred at (640,
        // 360), 1080 gives 1920 with it centred at (960, 540).
        using var run = new EngineRun(rt => button = Widget<UiButton>(rt, "button", Vector2.Zero, new Vector2(200, 60)),
            width: height * 16 / 9, height: height);
        button!.Usable = usable;
        int clicked = 0;
        button.Clicked += () => clicked++;

        // Press and release get a frame each, so the button meets them one after the other.
        run.Host.Input.PointerDown(new Vector2(downX, downY));
        run.Frames(1);
        run.Host.Input.PointerUp(new Vector2(upX, upY));
        run.Frames(1);

        Assert.Equal(clicks, clicked);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void TheTopmostWidgetTakesThePress()
    {
        UiButton? below = null, above = null;
        using var run = new EngineRun(rt =>
        {
            above = Widget<UiButton>(rt, "above", Vector2.Zero, new Vector2(100, 100));
            // The smaller button is created first and raised by its order. It reaches 50 pixels
            // from the centre and the other 150, so the click 120 pixels to the right finds only
            // the lower one.
            above.Rect.Order = 1;
            below = Widget<UiButton>(rt, "below", Vector2.Zero, new Vector2(300, 300));
        });
        var clicks = new List<string>();
        below!.Clicked += () => clicks.Add("below");
        above!.Clicked += () => clicks.Add("above");

        Click(run, new Vector2(640, 360));
        Click(run, new Vector2(640 + 120, 360));

        Assert.Equal(new[] { "above", "below" }, clicks);
    }

    [Fact]
    public void AToggleFlipsOnEachClickAndTellsItsListeners()
    {
        UiToggle? toggle = null;
        using var run = new EngineRun(rt => toggle = Widget<UiToggle>(rt, "toggle", new Vector2(-200, 100), new Vector2(60, 60)));
        var changes = new List<bool>();
        toggle!.Changed += changes.Add;
        var at = new Vector2(640 - 200, 360 + 100);

        Click(run, at);
        Assert.True(toggle.IsOn);
        Click(run, at);
        Click(run, new Vector2(640, 360)); // not on it

        Assert.False(toggle.IsOn);
        Assert.Equal(new[] { true, false }, changes);
    }

    [Fact]
    public void ADropDownOpensOnAClickAndPicksTheOptionClickedNext()
    {
        UiDropdown? list = null;
        using var run = new EngineRun(rt =>
        {
            list = Widget<UiDropdown>(rt, "quality", new Vector2(0, 200), new Vector2(200, 40));
            list.Options.AddRange(new[] { "Low", "Medium", "High" });
        });
        var picks = new List<int>();
        list!.Changed += picks.Add;
        var box = new Vector2(640, 560);

        Click(run, box);
        Assert.True(list.IsOpen);
        // Options count from zero, so index 2 is "High".
        Click(run, list.OptionRect(2).Centre);
        Assert.False(list.IsOpen);
        Assert.Equal("High", list.SelectedText);

        Click(run, box);
        Click(run, new Vector2(100, 100)); // elsewhere: closes and keeps the pick
        Assert.False(list.IsOpen);
        Assert.Equal(2, list.Value);
        // Closing the list by clicking elsewhere raises no second change.
        Assert.Equal(new[] { 2 }, picks);
    }

    [Fact]
    public void AnOpenDropDownsOptionIsPickedOverAWidgetBeneathIt()
    {
        UiDropdown? list = null;
        UiToggle? toggle = null;
        using var run = new EngineRun(rt =>
        {
            list = Widget<UiDropdown>(rt, "quality", new Vector2(0, 200), new Vector2(200, 40));
            list.Options.AddRange(new[] { "Low", "Medium", "High" });
            toggle = Widget<UiToggle>(rt, "sound", new Vector2(0, 120), new Vector2(200, 40)); // where option 1 opens
        });

        // The toggle is centred at (640, 480), under the open list, so the next click lands on
        // both and the option has to win.
        Click(run, new Vector2(640, 560));
        Click(run, list!.OptionRect(1).Centre);

        Assert.Equal(1, list.Value);
        Assert.False(toggle!.IsOn);
    }
}
