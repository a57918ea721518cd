using Kelvora.Desktop.Launch;
using Kelvora.Engine.Core;
using Kelvora.Engine.Diagnostics;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Desktop;

[Collection("Scenes")]
public class StartSceneTests
{
    [Theory]
    [InlineData(new[] { "Kelvora" }, null, "Kelvora")]
    [InlineData(new[] { "Kelvora", "Menu" }, null, "Menu")]
    [InlineData(new[] { "Kelvora", "Menu" }, "Kelvora", "Kelvora")]
    public void TheMenuIsTheDefaultOnceItExists(string[] registered, string? asked, string expected)
    {
        using var dir = new TempFolder();
        using var log = new Log(toStderr: false);
        var runtime = new Runtime(log, dir.Path);
        foreach (var name in registered) runtime.Scenes.Register(name, _ => { });
        Assert.Equal(expected, Scenes.StartScene(runtime, asked));
    }
}
