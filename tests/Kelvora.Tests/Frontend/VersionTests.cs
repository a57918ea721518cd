/*
 * Checks the version line of the menu and the version the build carries. The first test plugs a
 * fixed package into the platform and reads the login text; the second compares the assembly's
 * values with the properties in Directory.Build.props.
 */
using System.Xml.Linq;
using Kelvora.Game.Frontend;
using Kelvora.Game.Platform;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Frontend;

public sealed class VersionTests
{
    private sealed record Package(string VersionName, int VersionCode) : IPackageInfo;

    [Fact]
    public void TheVersionLineIsVerNamePointCode()
    {
        using var dir = new TempFolder();
        using var menu = new MenuRun(dir.Path, null, h => GamePlatform.Of(h.Runtime).Package = new Package("2.5.1", 37));
        menu.Host.Step();
        Assert.Equal("Ver 2.5.1.37", Login.GetI!.VersionText!.Text);
    }

    [Fact]
    public void TheBuildCarriesTheProjectsVersionAndVersionCode()
    {
        var props = XDocument.Load(FindUp("Directory.Build.props"));
        // Single throws when the property is missing or declared twice.
        string Property(string name) => props.Descendants(name).Single().Value;
        var package = new AssemblyPackageInfo();
        Assert.Equal(Property("Version"), package.VersionName);
        Assert.Equal(int.Parse(Property("VersionCode")), package.VersionCode);
    }

    private static string FindUp(string file)
    {
        // Climbs from the test binaries' folder, so the nearest match wins; the loop ends when the
        // root has no parent.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, file))) return Path.Combine(dir.FullName, file);
        throw new FileNotFoundException(file);
    }
}
