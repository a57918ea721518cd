using Kelvora.Desktop;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Desktop;

[Collection("Scenes")]
public class StartSceneTests
{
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
