namespace Kelvora.Engine.Storage;

/// <summary>Where the game keeps its files for this user.</summary>
public static class DataFolder
{
    /// <summary><c>$XDG_DATA_HOME/kelvora</c>, else <c>~/.local/share/kelvora</c>; none without a home folder.</summary>
    public static string? Default() =>
        Resolve(Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string? Resolve(string? xdgDataHome, string? home)
    {
        // The XDG rules say a relative value is invalid and to be ignored.
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)) return Path.Combine(xdgDataHome, "kelvora");
        // Without a home the files would land under whatever the current folder happens to be.
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)) return null;
        return Path.Combine(home, ".local", "share", "kelvora");
    }

    /// <summary>Creates the folder when missing (owner-only on Unix, since the install key lives there).</summary>
    public static string Ensure(string dir)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
        else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return dir;
    }

    /// <summary>Creates the folder and makes sure files can be written in it; the reason when not.</summary>
    public static bool TryEnsureWritable(string dir, out string reason)
    {
        reason = "";
        if (File.Exists(dir))
        {
            reason = "it is a file";
            return false;
        }
        try
        {
            Ensure(dir);
            using var probe = new FileStream(Path.Combine(dir, ".write-check-" + Guid.NewGuid().ToString("N")),
                FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e is UnauthorizedAccessException ? "it cannot be written (permission denied)" : e.Message;
            return false;
        }
    }
}
