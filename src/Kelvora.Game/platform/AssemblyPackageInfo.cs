using System.Reflection;

namespace Kelvora.Game.Platform;

/// <summary>
/// The version of the game's build: the name is the assembly's informational version (build
/// metadata after '+' left out, as a store would show it), the code the project's VersionCode.
/// </summary>
public sealed class AssemblyPackageInfo : IPackageInfo
{
    public const string VersionCodeKey = "VersionCode";

    private readonly Assembly _assembly;

    public AssemblyPackageInfo(Assembly? assembly = null) => _assembly = assembly ?? typeof(AssemblyPackageInfo).Assembly;

    public string VersionName
    {
        get
        {
            string full = _assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? _assembly.GetName().Version?.ToString(3) ?? "0.0.0";
            int plus = full.IndexOf('+');
            return plus < 0 ? full : full[..plus];
        }
    }

    public int VersionCode =>
        _assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Where(a => a.Key == VersionCodeKey)
            .Select(a => int.TryParse(a.Value, out int code) ? code : 0)
            .FirstOrDefault();
}
