using System.Text.Json;

namespace Kelvora.Tests.Layout;

/// <summary>
/// References run one way (the README's Layout): each project's whole closure, packages and projects
/// as restore resolved them, holds nothing it must not, and the game's own output folder carries no
/// server-only database client.
/// </summary>
public class ReferenceDirectionTests
{
    public static TheoryData<string, string> Forbidden => new()
    {
        { "Kelvora.Engine", "Kelvora.Game" },
        { "Kelvora.Engine", "Kelvora.Rooms" },
        { "Kelvora.Engine", "Kelvora.Services" },
        { "Kelvora.Engine", "Raylib-cs" },
        { "Kelvora.Game", "Raylib-cs" },
        { "Kelvora.Game", "Kelvora.Providers" },
        { "Kelvora.Game", "Kelvora.Desktop" },
        { "Kelvora.Game", "Microsoft.Data.Sqlite" },
        { "Kelvora.Server", "Kelvora.Game" },
        { "Kelvora.Server", "Kelvora.Engine" },
        { "Kelvora.Server", "Aether.Physics2D" },
        { "Kelvora.Server", "Kelvora.Providers" },
        { "Kelvora.Server", "Kelvora.Verifier" },
        { "Kelvora.Verifier", "Kelvora.Providers" },
        { "Kelvora.Verifier", "Kelvora.Desktop" },
        { "Kelvora.Verifier", "Raylib-cs" },
        { "Kelvora.Verifier", "Npgsql" },
        { "Kelvora.Verifier", "StackExchange.Redis" },
        { "Kelvora.Desktop", "Npgsql" },
        { "Kelvora.Desktop", "StackExchange.Redis" },
        { "Kelvora.Desktop", "Kelvora.Services.Scaled" },
        { "Kelvora.Services", "Npgsql" },
        { "Kelvora.Services", "StackExchange.Redis" },
    };

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void A_project_never_reaches_what_its_layer_must_not_know(string project, string forbidden)
    {
        var closure = RestoredClosure(project);
        Assert.NotEmpty(closure);
        Assert.DoesNotContain(forbidden, closure);
    }

    [Theory]
    [InlineData("Npgsql")]
    [InlineData("StackExchange.Redis")]
    [InlineData("Kelvora.Services.Scaled")]
    public void The_games_output_ships_no_server_store(string library)
    {
        string output = Path.Combine(RepoRoot, "src", "Kelvora.Desktop", "bin", Configuration, "net10.0");
        string deps = Path.Combine(output, "Kelvora.deps.json");
        Assert.True(File.Exists(deps), $"the game is built with the tests: {deps}");
        using var doc = JsonDocument.Parse(File.ReadAllText(deps));
        var shipped = doc.RootElement.GetProperty("libraries").EnumerateObject().Select(l => l.Name.Split('/')[0]).ToList();
        Assert.Contains("Kelvora.Game", shipped);
        Assert.DoesNotContain(library, shipped);
        Assert.Empty(Directory.GetFiles(output, library + "*.dll"));
    }

    // Every package and project restore put in the project's closure, by name.
    private static List<string> RestoredClosure(string project)
    {
        string assets = Path.Combine(RepoRoot, "src", project, "obj", "project.assets.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(assets));
        return [.. doc.RootElement.GetProperty("libraries").EnumerateObject().Select(l => l.Name.Split('/')[0])];
    }

    private static readonly string TestOutput = Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);

    // tests/Kelvora.Tests/bin/<configuration>/net10.0/
    private static string Configuration => new DirectoryInfo(TestOutput).Parent!.Name;

    private static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(TestOutput); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Kelvora.sln"))) return dir.FullName;
            throw new InvalidOperationException("the tests run outside the repository");
        }
    }
}
