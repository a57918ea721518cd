/*
 * Checks which scene a run starts in: the one asked for, or the default when none is given.
 */
using Kelvora.Desktop;
using Kelvora.Desktop.Launch;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Desktop;

public class StartSceneTests
{
    [Theory]
    [InlineData(null, Scenes.Default)]
    [InlineData("Kelvora", "Kelvora")]
    public void TheSceneAskedForElseTheDefault(string? asked, string expected) =>
        Assert.Equal(expected, Scenes.StartScene(asked));

    /// <summary>
    /// Ties the default to what a user sees: the log of a real three-frame run must name the menu
    /// scene, and the help text must give the same default.
    /// </summary>
    [Fact]
    public void ARunWithoutASceneStartsAtTheMenuAndTheHelpSaysSo()
    {
        using var dir = new TempFolder();
        int code = Program.Run(["--headless", "--frames", "3", "--data-dir", dir.Path], TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, code);
        Assert.Contains("Scene 'Menu' loaded", File.ReadAllText(Path.Combine(dir.Path, "kelvora.log")));

        var help = new StringWriter();
        Program.Run(["--help"], help, TextWriter.Null);
        Assert.Contains("(default: Menu)", help.ToString());
    }
}
