using Kelvora.Services.Store.Postgres;

namespace Kelvora.Tests.Providers;

public class PostgresAddressTests
{
    [Theory]
    [InlineData("postgres://kelvora:s%40cret@db.example:6432/boards", "db.example", 6432, "boards", "kelvora", "s@cret", 100)]
    [InlineData("postgresql://ann@10.0.0.5/", "10.0.0.5", 5432, "kelvora", "ann", null, 100)]
    [InlineData("postgres://u:p@h:5433/d?Maximum Pool Size=40", "h", 5433, "d", "u", "p", 40)]
    public void AnAddressGivesTheConnectionsSettings(string address, string host, int port, string database, string user, string? password, int pool)
    {
        var settings = PostgresAddress.Parse(address);
        Assert.Equal((host, port, database, user, password, pool),
            (settings.Host, settings.Port, settings.Database, settings.Username, settings.Password, settings.MaxPoolSize));
        // What the log shows never carries the password.
        Assert.Equal($"postgres://{user}@{host}:{port}/{database}", PostgresAddress.Shown(address));
    }

    [Theory]
    [InlineData("mysql://u@h/d")]
    [InlineData("postgres://")]
    [InlineData("postgres:///d")]
    public void AnythingElseIsRefusedWithTheShapeItShouldHave(string address) =>
        Assert.Contains("postgres://user:password@host:port/database", Assert.Throws<InvalidDataException>(() => PostgresAddress.Parse(address)).Message);
}
