/*
 * Writes a services settings file into a temporary folder, loads it with ServicesSettings.Load and
 * checks the outcome. Bad values must raise InvalidDataException with the offending key or value
 * in the message, and a valid session length must reach the host options through Apply.
 */
extern alias server;
using Kelvora.Tests.Engine.Storage;
using server::Kelvora.Server.Services;

namespace Kelvora.Tests.Providers;

/// <summary>An api.json the operator got wrong stops the server with what is wrong, rather than being half used.</summary>
public sealed class ServicesSettingsTests
{
    /// <summary>
    /// The last case is a misspelt key: it has to be refused too, or the operator's setting would
    /// silently do nothing.
    /// </summary>
    [Theory]
    [InlineData("""{ "sessionHours": 0 }""", "sessionHours")]
    [InlineData("""{ "sessionHours": -2 }""", "sessionHours")]
    [InlineData("""{ "trustedProxies": ["10.0.0.1", "proxy"] }""", "\"proxy\" in trustedProxies")]
    [InlineData("""{ "sesionHours": 2 }""", "sesionHours")]
    public void A_setting_that_will_not_do_is_refused_by_name(string json, string named)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(ServicesSettings.FileName), json);
        Assert.Contains(named, Assert.Throws<InvalidDataException>(() => ServicesSettings.Load(dir.Path)).Message);
    }

    [Fact]
    public void Hours_of_a_session_set_in_the_file_are_how_long_a_token_lasts()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(ServicesSettings.FileName), """{ "sessionHours": 2.5 }""");
        // A fractional 2.5 shows that the hours are not rounded on the way to TokenLifetime.
        var options = ServicesSettings.Load(dir.Path).Apply(new ServicesHostOptions(dir.Path, System.Net.IPAddress.Loopback, 0, _ => { }));
        Assert.Equal(TimeSpan.FromHours(2.5), options.TokenLifetime);
    }
}
