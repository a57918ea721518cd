using Kelvora.Desktop.Window;
using Kelvora.Tests.Engine.Storage;
using Kelvora.Tests.Online;

namespace Kelvora.Tests.Desktop;

/// <summary>The window game started where there is no screen to open it on.</summary>
public sealed class NoDisplayTests
{
    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_with_1()
    {
        using var data = new TempFolder();
        using var game = new CapturedProcess([Path.Combine(AppContext.BaseDirectory, "Kelvora.dll"), "--data-dir", data.Path, "--seconds", "1"],
            new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" });

        Assert.True(game.WaitForExit(60_000), "the game did not end:\n" + string.Join('\n', game.Lines));
        Assert.True(game.ExitCode == 1, $"exit {game.ExitCode}:\n" + string.Join('\n', game.Lines));
        Assert.Contains(WindowHost.NoWindow, game.Lines);
    }
}
