using System.Globalization;
using Kelvora.Engine.Storage;

namespace Kelvora.Game.Replay;

/// <summary>One kept replay as the REPLAYS screen lists it.</summary>
public sealed record KeptReplay(string Path, ReplayInfo Info);

/// <summary>
/// The replays kept in the data folder ("replays/"): each match's file, named by the time it was
/// recorded, the newest <see cref="Kept"/> kept and older ones deleted as new ones arrive.
/// </summary>
public static class ReplayLibrary
{
    public const string FolderName = "replays";
    public const int Kept = 20;

    public static string Folder(string dataDir) => System.IO.Path.Combine(dataDir, FolderName);

    /// <summary>Writes a replay (whole or not at all) and lets the oldest beyond <see cref="Kept"/> go; its path.</summary>
    public static string Save(string dataDir, ReplayFile replay) => Save(dataDir, replay, replay.ToBytes());

    public static string Save(string dataDir, ReplayFile replay, byte[] bytes)
    {
        string folder = Folder(dataDir);
        Directory.CreateDirectory(folder);
        string stem = replay.Info.RecordedAt.UtcDateTime.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)
            + "-" + replay.Info.Kind.ToString().ToLowerInvariant();
        string path = System.IO.Path.Combine(folder, stem + ReplayFile.Extension);
        for (int n = 2; File.Exists(path); n++) path = System.IO.Path.Combine(folder, $"{stem}-{n}{ReplayFile.Extension}");
        AtomicFile.WriteAllBytes(path, bytes);
        foreach (var old in Files(dataDir).Skip(Kept)) File.Delete(old);
        return path;
    }

    /// <summary>The kept replay files, newest first.</summary>
    public static IReadOnlyList<string> Files(string dataDir)
    {
        string folder = Folder(dataDir);
        if (!Directory.Exists(folder)) return [];
        return [.. Directory.GetFiles(folder, "*" + ReplayFile.Extension).OrderByDescending(f => System.IO.Path.GetFileName(f), StringComparer.Ordinal)];
    }

    /// <summary>The kept replays that can be read, newest first (a torn or foreign file is passed over).</summary>
    public static IReadOnlyList<KeptReplay> List(string dataDir)
    {
        var kept = new List<KeptReplay>();
        foreach (var file in Files(dataDir))
        {
            try
            {
                kept.Add(new KeptReplay(file, ReplayFile.ReadInfo(file)));
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException) { }
        }
        return kept;
    }

    /// <summary>Deletes a kept replay; only a file of the replays folder, named as the library names them.</summary>
    public static bool Delete(string dataDir, string path)
    {
        string folder = System.IO.Path.GetFullPath(Folder(dataDir));
        string full = System.IO.Path.GetFullPath(path);
        if (System.IO.Path.GetDirectoryName(full) != folder || !full.EndsWith(ReplayFile.Extension, StringComparison.Ordinal) || !File.Exists(full))
            return false;
        File.Delete(full);
        return true;
    }
}
