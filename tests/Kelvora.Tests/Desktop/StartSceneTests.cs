using Kelvora.Desktop;
using Kelvora.Desktop.Launch;

namespace Kelvora.Tests.Desktop;

[Collection("Scenes")]
public class StartSceneTests
{
    [Theory]
    [InlineData(null, Scenes.Default)]
    [InlineData("Kelvora", "Kelvora")]
    public void TheSceneAskedForElseTheDefault(string? asked, string expected) =>
        Assert.Equal(expected, Scenes.StartScene(asked));

    [Fact]
    public void TheHelpNamesTheSceneThatOpens()
    {
        var output = new StringWriter();
        Program.Run(["--help"], output, TextWriter.Null);

        Assert.Contains($"(default: {Scenes.StartScene(null)})", output.ToString());
    }
}
