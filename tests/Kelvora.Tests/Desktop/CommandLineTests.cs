/*
 * Drives the desktop program through its entry point inside the test process, with string writers
 * in place of the console, and checks the exit code and what was printed. Runs that get as far as
 * a scene take a temporary data folder, and the log the game leaves there tells which scene loaded
 * and how many frames it ran. The last test calls the parser alone and looks at the options it
 * fills in, so no game starts there.
 */
using Kelvora.Game.Solo;
using Kelvora.Desktop;
using Kelvora.Desktop.Launch;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Desktop;

public class CommandLineTests
{
    /// <summary>
    /// Keeps the two streams apart, because the tests expect usage on the error stream after a bad
    /// command line but on the output stream for --help.
    /// </summary>
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Covers an unknown option, a zero, negative or non-numeric limit, a level name that does not
    /// exist, and two options that exclude each other: --screenshot is refused together with
    /// --headless.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "0")]
    [InlineData("--seconds", "-1")]
    [InlineData("--frames", "many")]
    [InlineData("--cpu-level", "impossible")]
    [InlineData("--headless", "--screenshot", "shot.png")]
    public void BadCommandLinePrintsUsageAndExitsTwo(params string[] args)
    {
        var (code, _, error) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains("Usage:", error);
        Assert.Contains("--scene", error);
    }

    [Fact]
    public void HelpPrintsUsageAndExitsZero()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("--headless", output);
        Assert.Contains("--data-dir", output);
    }

    /// <summary>
    /// The scene name is only refused with a list of the known ones, so one real name is looked for
    /// in the message. The frame limit would end the run if the name were accepted.
    /// </summary>
    [Fact]
    public void UnknownSceneExitsTwoNamingTheKnownOnes()
    {
        using var dir = new TempFolder();
        var (code, _, error) = Run("--headless", "--scene", "Nowhere", "--frames", "5", "--data-dir", dir.Path);
        Assert.Equal(2, code);
        Assert.Contains("Unknown scene 'Nowhere'", error);
        Assert.Contains(Scenes.Pitch, error);
    }

    /// <summary>
    /// Both limits end up as a frame count: 1.5 seconds come to 90 frames, which is 60 frames per
    /// second. The data folder lies two missing levels deep, so the run has to create its parent
    /// too.
    /// </summary>
    [Theory]
    [InlineData("--frames", "60", 60)]
    [InlineData("--seconds", "1.5", 90)]
    public void HeadlessRunStopsAtItsLimitAndCreatesTheDataFolder(string limit, string amount, int frames)
    {
        using var dir = new TempFolder();
        var dataDir = Path.Combine(dir.Path, "fresh", "kelvora");
        var (code, _, _) = Run("--headless", "--scene", "Kelvora", limit, amount, "--data-dir", dataDir);
        Assert.Equal(0, code);
        var log = File.ReadAllText(Path.Combine(dataDir, "kelvora.log"));
        Assert.Contains("Scene 'Kelvora' loaded", log);
        Assert.Contains($"ended after {frames} frames", log);
    }

    [Fact]
    public void AHeadlessOnlineRunKeepsToTheWallClockWithoutBeingAsked()
    {
        // Port 0 lets the system choose a free port, which is then read back from the server for
        // --server, so parallel tests do not collide.
        using var dir = new TempFolder();
        using var server = new Kelvora.Rooms.Server.RoomServer();
        server.StartBackground(0, System.Net.IPAddress.Loopback);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var (code, _, _) = Run("--headless", "--scene", "KelvoraOn", "--frames", "60", "--frame-time", "0.02",
            "--server", "127.0.0.1:" + server.Port, "--data-dir", dir.Path);
        Assert.Equal(0, code);
        // 60 frames of 0.02 s are 1.2 s of game time, and the bound of 1.1 s leaves a little slack
        // for timing. A run that did not wait for the wall clock could finish well below it.
        Assert.True(clock.Elapsed.TotalSeconds >= 1.1, $"60 frames of 0.02 s took {clock.Elapsed.TotalSeconds:0.00} s of wall clock");
    }

    [Fact]
    public void ChoicesForTheGameAreParsed()
    {
        // No --scene is given, so Scene stays null and the choice of a default is left to later
        // code. The relative folder must come out absolute, resolved against the current
        // directory.
        var outcome = CommandLine.Parse(["--cpu-level", "hard", "--bot", "--seed", "7", "--data-dir", "relative/dir", "--windowed"],
            TextWriter.Null, TextWriter.Null, out var options, out _);
        Assert.Equal(CommandLine.Outcome.Run, outcome);
        Assert.Equal(new GameChoices(cpuLevels.hard, true), options.Game);
        Assert.Equal(7, options.Seed);
        Assert.True(options.Windowed);
        Assert.Equal(Path.GetFullPath("relative/dir"), options.DataDir);
        Assert.Null(options.Scene);
    }
}
