namespace Kelvora.Engine.Storage;

/// <summary>Where the game keeps its files for this user.</summary>
public static class DataFolder
{
    /// <summary><c>$XDG_DATA_HOME/kelvora</c>, else <c>~/.local/share/kelvora</c>.</summary>
    public static string Default() =>
        Resolve(Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string Resolve(string? xdgDataHome, string home) =>
        // The XDG rules say a relative value is invalid and to be ignored.
        !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)
            ? Path.Combine(xdgDataHome, "kelvora")
            : Path.Combine(home, ".local", "share", "kelvora");

    /// <summary>Creates the folder when missing (owner-only on Unix, since the install key lives there).</summary>
    public static string Ensure(string dir)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
        else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return dir;
    }
}
