using Kelvora.Desktop;
using Kelvora.Desktop.Launch;
using Kelvora.Game.Solo;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Desktop;

/// <summary>Bad start-up input: one line naming the problem and what is accepted, exit 2, nothing written.</summary>
public class StartUpInputTests
{
    private static (int Code, string Error) Run(params string[] args)
    {
        var error = new StringWriter();
        int code = Program.Run(args, TextWriter.Null, error);
        return (code, error.ToString());
    }

    [Theory]
    [InlineData("7")]
    [InlineData("-1")]
    [InlineData("1")]
    [InlineData("hardd")]
    public void ACpuLevelOtherThanItsNamesIsRefused(string level)
    {
        var (code, error) = Run("--headless", "--frames", "1", "--cpu-level", level);

        Assert.Equal(2, code);
        Assert.Equal($"--cpu-level takes starter, easy, normal, hard, not '{level}'", error.Split('\n')[0].TrimEnd());
        Assert.DoesNotContain("Kelvora.Game", error);
    }

    [Theory]
    [InlineData("HARD", cpuLevels.hard)]
    [InlineData("easy", cpuLevels.easy)]
    public void TheLevelNamesAreTaken(string level, cpuLevels expected)
    {
        CommandLine.Parse(["--cpu-level", level], TextWriter.Null, TextWriter.Null, out var options, out _);
        Assert.Equal(expected, options.Game.CpuLevel);
    }

    /// <summary>
    /// The path is either an existing file or lies beneath one, so creating the folder fails
    /// whatever rights the test runs with.
    /// </summary>
    [Theory]
    [InlineData("file")]
    [InlineData("file/inside")]
    public void ADataFolderThatCannotBeMadeIsRefusedInOneLine(string under)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("file"), "x");

        var (code, error) = Run("--headless", "--frames", "1", "--data-dir", dir.File(under));

        Assert.Equal(2, code);
        // Single also fails on extra lines, such as usage text or a stack trace.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"--data-dir: '{dir.File(under)}' cannot hold the game's files: ", line);
        Assert.EndsWith("Give a folder that exists or can be created, and can be written.", line.TrimEnd());
        // The blocking file must still be the only entry, so the refused run left nothing behind.
        Assert.Equal(new[] { dir.File("file") }, Directory.GetFileSystemEntries(dir.Path));
    }

    [Fact]
    public void WithoutAHomeFolderNothingIsWrittenUnderTheCurrentFolder()
    {
        var error = new StringWriter();

        // A null defaultDataDir plays the machine without a home folder, so the test need not
        // change environment variables that other tests share. Parse itself must end the run,
        // before a folder is chosen.
        var outcome = CommandLine.Parse(["--headless"], TextWriter.Null, error, defaultDataDir: null, out _, out int code);

        Assert.Equal(CommandLine.Outcome.Exit, outcome);
        Assert.Equal(2, code);
        Assert.Equal("No folder for the game's files: neither HOME nor XDG_DATA_HOME is set. Give one with --data-dir DIR.", error.ToString().TrimEnd());
    }
}
