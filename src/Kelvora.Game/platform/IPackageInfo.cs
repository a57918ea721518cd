namespace Kelvora.Game.Platform;

/// <summary>The installed application's version, as the start screen shows it.</summary>
public interface IPackageInfo
{
    string VersionName { get; }
    int VersionCode { get; }
}
