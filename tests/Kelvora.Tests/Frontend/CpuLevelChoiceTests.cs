using Kelvora.Engine.Rendering;
using Kelvora.Engine.Ui;
using Kelvora.Game;
using Kelvora.Game.Frontend;
using Kelvora.Game.Scenes;
using Kelvora.Game.Solo;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Frontend;

/// <summary>The computer's level, chosen beside PLAY SOLO: it is the match's, shown in it, and kept across launches.</summary>
public sealed class CpuLevelChoiceTests : IDisposable
{
    private readonly TempFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    private static string Shown(MenuRun menu) => menu.Widget<UiButton>(MenuController.CpuLevelButton).Label;

    // Starts the solo match from the menu and reads the level the computer plays at and the one the scoreboard names.
    private static (cpuLevels Played, string Named) PlaySolo(MenuRun menu)
    {
        menu.Tap(menu.Widget<UiButton>("Btn-Solo"));
        menu.Host.RunFrames(3);
        var rt = menu.Host.Runtime;
        Assert.Equal(GameScenes.SoloMatch, rt.Scenes.ActiveSceneName);
        return (rt.FindObjectOfType<CpuController>()!.cpuLevel, rt.Find(HudBuilder.CpuLevelName)!.Require<TextMesh>().Text);
    }

    [Fact]
    public void AFirstMatchIsAgainstTheGentlestLevel()
    {
        using var menu = new MenuRun(_dir.Path, null);
        menu.Host.RunFrames(2);
        Assert.Equal("CPU: STARTER", Shown(menu));
        Assert.Equal((cpuLevels.starter, "CPU LEVEL: STARTER"), PlaySolo(menu));
    }

    [Fact]
    public void TheLevelChosenOnTheMenuIsTheMatchsAndIsRememberedAfterARestart()
    {
        using (var first = new MenuRun(_dir.Path, null))
        {
            first.Host.RunFrames(2);
            var button = first.Widget<UiButton>(MenuController.CpuLevelButton);
            first.Tap(button);
            Assert.Equal("CPU: EASY", Shown(first));
            first.Tap(button);
            first.Tap(button);
            Assert.Equal("CPU: HARD", Shown(first));
            Assert.Equal((cpuLevels.hard, "CPU LEVEL: HARD"), PlaySolo(first));
        }
        Assert.Contains("\"CpuLevel\"", File.ReadAllText(_dir.File("settings.json")));

        using var second = new MenuRun(_dir.Path, null);
        second.Host.RunFrames(2);
        Assert.Equal("CPU: HARD", Shown(second));
        // past the hardest it goes round to the gentlest
        second.Tap(second.Widget<UiButton>(MenuController.CpuLevelButton));
        Assert.Equal("CPU: STARTER", Shown(second));
        Assert.Equal(cpuLevels.starter, PlaySolo(second).Played);
    }

    [Fact]
    public void TheCommandLinesLevelHoldsUntilThePlayerPicksOne()
    {
        using var menu = new MenuRun(_dir.Path, null, host => GameOptions.Of(host.Runtime).CpuLevel = cpuLevels.normal);
        menu.Host.RunFrames(2);
        Assert.Equal("CPU: NORMAL", Shown(menu));
        menu.Tap(menu.Widget<UiButton>(MenuController.CpuLevelButton));
        Assert.Equal("CPU: HARD", Shown(menu));
        Assert.Equal(cpuLevels.hard, PlaySolo(menu).Played);
    }
}
