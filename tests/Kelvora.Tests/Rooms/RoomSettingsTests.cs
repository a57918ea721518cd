/*
 * Checks how RoomSettings is loaded from and saved to a folder, with no server involved: no file,
 * a full round trip, a partial file and broken ones. Each test has its own temporary folder, made
 * with the instance and deleted by Dispose.
 */
using Kelvora.Rooms;

namespace Kelvora.Tests.Rooms;

[Collection("Rooms")]
public sealed class RoomSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kelvora-rooms-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_folder_without_settings_gives_the_defaults_and_a_saved_file_reads_back()
    {
        var defaults = RoomSettings.Load(_folder);
        // Settings compare by value, so this one check covers the fields together; the two after
        // it pin down single defaults.
        Assert.Equal(new RoomSettings(), defaults);
        Assert.False(defaults.HasServer);
        Assert.Equal(5055, defaults.Port);

        var custom = defaults with { ServerAddress = "rooms.example", Port = 6000, GameVersion = "2.1" };
        custom.Save(_folder);
        Assert.Equal(custom, RoomSettings.Load(_folder));
    }

    [Fact]
    public void A_partial_file_keeps_the_defaults_for_what_it_leaves_out()
    {
        File.WriteAllText(Path.Combine(_folder, RoomSettings.FileName), """{ "serverAddress": "rooms.kelvora.test" }""");
        var settings = RoomSettings.Load(_folder);
        Assert.Equal("rooms.kelvora.test", settings.ServerAddress);
        Assert.Equal(new RoomSettings().AppId, settings.AppId);
        Assert.Equal(20, settings.SendRate);
        Assert.Equal(3000, settings.TimeoutMs);
        Assert.Equal(16, settings.SessionsPerAddress);
    }

    /// <summary>
    /// The first case does not parse; the others are valid JSON with unusable values, a port above
    /// 65535 and an empty version. The message must name the file, so that whoever reads the error
    /// knows what to mend.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "port": 70000 }""")]
    [InlineData("""{ "gameVersion": "" }""")]
    public void A_broken_file_is_reported_not_silently_replaced(string content)
    {
        File.WriteAllText(Path.Combine(_folder, RoomSettings.FileName), content);
        var error = Assert.Throws<InvalidDataException>(() => RoomSettings.Load(_folder));
        Assert.Contains(RoomSettings.FileName, error.Message);
    }
}
