/*
 * Checks where the player name and the services address come from: the command line, which is
 * parsed and validated, or services.json in the data folder, read by ServicesAddress.Resolve. A
 * bad option ends the program with code 2, while a bad file only logs an error and yields null,
 * which stands for the local store.
 */
using Kelvora.Desktop;
using Kelvora.Desktop.Launch;
using Kelvora.Engine.Diagnostics;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Desktop;

public class ServicesOptionsTests
{
    [Fact]
    public void PlayerAndServicesAreParsedAndTrimmed()
    {
        CommandLine.Parse(["--player", "  Ann ", "--services", "http://127.0.0.1:5056"], TextWriter.Null, TextWriter.Null, out var options, out _);
        Assert.Equal("Ann", options.Player);
        Assert.Equal(new Uri("http://127.0.0.1:5056"), options.Services);
    }

    /// <summary>
    /// The blank name is empty once trimmed, and the alphabet has 26 letters against a limit of 24.
    /// The first address lacks a scheme and the second has one that is not accepted.
    /// </summary>
    [Theory]
    [InlineData("--player", "  ", "--player: Type a name first.")]
    [InlineData("--player", "abcdefghijklmnopqrstuvwxyz", "--player: A name has at most 24 characters.")]
    [InlineData("--services", "127.0.0.1:5056", "--services takes an address like http://HOST:PORT")]
    [InlineData("--services", "ftp://host", "--services takes an address like http://HOST:PORT")]
    public void ABadPlayerOrServicesAddressIsAUsageError(string option, string value, string message)
    {
        var error = new StringWriter();
        Assert.Equal(2, Program.Run([option, value], TextWriter.Null, error));
        Assert.Contains(message, error.ToString());
    }

    /// <summary>
    /// A missing file or a missing key is no error. A value of the wrong type, an address without a
    /// scheme, a root that is not an object and broken JSON each cost one error line.
    /// </summary>
    [Theory]
    [InlineData(null, null, 0)] // no file: the local store, quietly
    [InlineData("{\"servicesAddress\": \"http://games.example:5056/\"}", "http://games.example:5056/", 0)]
    [InlineData("{\"other\": 1}", null, 0)]
    [InlineData("{\"servicesAddress\": 5056}", null, 1)]
    [InlineData("{\"servicesAddress\": \"games.example\"}", null, 1)]
    [InlineData("[1, 2]", null, 1)]
    [InlineData("{ not json", null, 1)]
    public void TheSettingsFileGivesTheAddressOrOneLineAndTheLocalStore(string? file, string? address, int errors)
    {
        using var dir = new TempFolder();
        if (file != null) File.WriteAllText(dir.File("services.json"), file);
        using var log = new Log(record: true, toStderr: false);
        Assert.Equal(address, ServicesAddress.Resolve(null, dir.Path, log)?.ToString());
        Assert.Equal(errors, log.Lines.Count(l => l.Level == LogLevel.Error));
        // Together with the count above, this shows that nothing but errors is logged, so the
        // quiet cases leave the log empty.
        Assert.Equal(errors, log.Lines.Count);
    }

    [Fact]
    public void TheCommandLineAddressWinsOverTheFile()
    {
        // The file holds a valid but different address, so the result shows which source was used.
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("services.json"), "{\"servicesAddress\": \"http://file:1\"}");
        using var log = new Log(record: true, toStderr: false);
        Assert.Equal(new Uri("http://cli:2"), ServicesAddress.Resolve(new Uri("http://cli:2"), dir.Path, log));
    }
}
