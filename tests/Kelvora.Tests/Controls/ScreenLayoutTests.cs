using System.Numerics;
using Kelvora.Engine.Ui;
using Kelvora.Tests.Engine.Storage;
using Kelvora.Tests.Frontend;

namespace Kelvora.Tests.Controls;

/// <summary>Settings and Controls: the title's band covers nothing under it, and a slider's knob and number stay inside it.</summary>
public sealed class ScreenLayoutTests : IDisposable
{
    private readonly TempFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    private static bool Overlap(UiRect a, UiRect b)
    {
        var d = Vector2.Abs(a.Position - b.Position);
        var room = (a.ScreenSize + b.ScreenSize) / 2;
        return d.X < room.X - 0.5f && d.Y < room.Y - 0.5f;
    }

    [Theory]
    [InlineData("Settings")]
    [InlineData("Controls")]
    public void TheTitlesBandCoversNoRowAndNoColumnTitle(string screen)
    {
        using var menu = new MenuRun(_dir.Path, null);
        menu.Host.RunFrames(2);
        menu.Tap(menu.Widget<UiButton>("Btn-Settings"));
        if (screen == "Controls") menu.Tap(menu.Widget<UiButton>("Settings-Controls"));
        var rt = menu.Host.Runtime;
        var band = rt.Find($"{screen}-Title-Band")!.Require<UiRect>();
        var covered = rt.Objects
            .Where(o => o.Name.StartsWith(screen + "-", StringComparison.Ordinal) && !o.Name.StartsWith(screen + "-Title", StringComparison.Ordinal))
            .Select(o => o.Get<UiRect>()).OfType<UiRect>()
            .Where(r => r.GameObject.Get<Widget>() is not null and not UiImage && Overlap(band, r))
            .Select(r => r.GameObject.Name).ToList();
        Assert.Empty(covered);
    }

    [Fact]
    public void ASlidersKnobAndNumberLieInsideItSoTheFocusGoesRoundThem()
    {
        using var menu = new MenuRun(_dir.Path, null);
        menu.Host.RunFrames(2);
        menu.Tap(menu.Widget<UiButton>("Btn-Settings"));
        var slider = menu.Widget<UiSlider>("Settings-Master");
        var (centre, size) = slider.Track;
        float widgetRight = slider.Rect.Position.X + slider.Rect.ScreenSize.X / 2;
        float height = slider.Rect.ScreenSize.Y;
        // the knob at full level reaches half a height past the track; the number follows it
        Assert.True(centre.X + size.X / 2 + height * 0.5f <= widgetRight - height, "the knob at full level sticks out of the slider");
        Assert.True(centre.X - size.X / 2 > slider.Rect.Position.X - slider.Rect.ScreenSize.X / 2, "the track starts outside the slider");
    }
}
