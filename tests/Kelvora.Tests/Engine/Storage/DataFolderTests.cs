/*
 * Checks how the default data folder is chosen from the XDG value and the home folder, and that
 * creating it makes missing parents and, on Unix, gives access to the owner alone.
 */
using Kelvora.Engine.Storage;

namespace Kelvora.Tests.Engine.Storage;

public class DataFolderTests
{
    [Theory]
    [InlineData("/xdg", "/xdg/kelvora")]
    [InlineData(null, "/home/u/.local/share/kelvora")]
    [InlineData("", "/home/u/.local/share/kelvora")]
    [InlineData("relative/dir", "/home/u/.local/share/kelvora")]
    public void DefaultFollowsXdgDataHome(string? xdgDataHome, string expected)
    {
        // The expected paths are Unix ones, so on Windows the cases pass without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(expected, DataFolder.Resolve(xdgDataHome, "/home/u"));
    }

    /// <summary>
    /// With neither path absolute the result is null, not a folder relative to wherever the game
    /// was started.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData(null, "relative")]
    [InlineData("relative/dir", "")]
    public void WithoutAHomeAndAnAbsoluteXdgDataHomeThereIsNoDefault(string? xdgDataHome, string home) =>
        Assert.Null(DataFolder.Resolve(xdgDataHome, home));

    [Fact]
    public void EnsureCreatesNestedFolders()
    {
        using var dir = new TempFolder();
        string nested = dir.File("a/b/kelvora");

        Assert.Equal(nested, DataFolder.Ensure(nested));
        Assert.True(Directory.Exists(nested));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(nested));
    }
}
