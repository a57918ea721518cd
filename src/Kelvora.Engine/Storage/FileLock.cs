namespace Kelvora.Engine.Storage;

/// <summary>
/// An exclusive lock between processes (and between stores of one process) on a lock file beside
/// the file it guards. The lock file is left in place: deleting it would let two holders lock
/// different files of the same name.
/// </summary>
public sealed class FileLock : IDisposable
{
    private readonly FileStream _stream;

    private FileLock(FileStream stream) => _stream = stream;

    /// <summary>How long the stores wait for another game to finish with a file.</summary>
    public static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(5);

    public static string PathFor(string guarded) => guarded + ".lock";

    /// <summary>Waits up to <see cref="DefaultWait"/> for the lock.</summary>
    /// <exception cref="IOException">Another holder kept it longer, or the lock file cannot be made.</exception>
    public static FileLock Acquire(string guarded) => Acquire(guarded, DefaultWait);

    /// <summary>Waits up to <paramref name="timeout"/> for the lock.</summary>
    /// <exception cref="IOException">Another holder kept it longer, or the lock file cannot be made.</exception>
    public static FileLock Acquire(string guarded, TimeSpan timeout)
    {
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            try
            {
                // FileShare.None takes an advisory lock (flock) on Unix and a share lock on Windows.
                return new FileLock(new FileStream(PathFor(guarded), options));
            }
            catch (IOException) when (DateTime.UtcNow < deadline && File.Exists(PathFor(guarded)))
            {
                Thread.Sleep(5);
            }
        }
    }

    public void Dispose() => _stream.Dispose();
}
