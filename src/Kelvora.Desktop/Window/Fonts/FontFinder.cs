using System.Diagnostics;
using System.Globalization;

namespace Kelvora.Desktop.Window.Fonts;

/// <summary>
/// Finds font files on the system: the face the game is drawn in, and for a character that face
/// lacks, another installed font that has it (asked of fontconfig, best match first).
/// </summary>
internal sealed class FontFinder
{
    // Most fonts of fontconfig's answer that we open and look into (the answer keeps only those that add characters).
    private const int MaxTries = 32;

    private readonly Dictionary<string, FontFile?> _read = new();
    private int _queries;

    /// <summary>How many times fontconfig was asked.</summary>
    public int Queries => Volatile.Read(ref _queries);

    public FontFile? Main()
    {
        foreach (var known in new[]
        {
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        })
            if (File.Exists(known) && Open(known) is { HasOutlines: true } file) return file;
        foreach (var pattern in new[] { "DejaVu Sans:bold", "sans-serif:bold" })
            foreach (var path in AskFontConfig(pattern).Take(1))
                if (Open(path) is { HasOutlines: true } file) return file;
        return null;
    }

    /// <summary>
    /// For each character, an installed font with an outline for it, or null when none has one: one
    /// fontconfig query for them all, whose fonts (best first, each adding characters the ones before
    /// lack) are opened until every character has one.
    /// </summary>
    public IReadOnlyDictionary<int, FontFile?> ForAll(IReadOnlyCollection<int> codepoints)
    {
        var found = codepoints.Distinct().ToDictionary(cp => cp, _ => (FontFile?)null);
        string charset = string.Join(' ', found.Keys.Select(cp => cp.ToString("x", CultureInfo.InvariantCulture)));
        int tries = 0;
        foreach (var path in AskFontConfig($"sans-serif:bold:color=false:charset={charset}"))
        {
            if (found.Values.All(f => f != null) || ++tries > MaxTries) break;
            if (Open(path) is not { HasOutlines: true } file) continue;
            foreach (int cp in found.Keys.ToArray())
                if (found[cp] == null && file.Has(cp)) found[cp] = file;
        }
        return found;
    }

    // Lookups run one after another on worker threads; the cache is shared with the main face's.
    private FontFile? Open(string path)
    {
        lock (_read) return OpenLocked(path);
    }

    private FontFile? OpenLocked(string path)
    {
        if (_read.TryGetValue(path, out var file)) return file;
        bool loadable = path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
            || path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase);
        file = loadable && File.Exists(path) ? FontFile.Read(path) : null;
        _read[path] = file;
        return file;
    }

    // The fonts fontconfig ranks for a pattern, best first; none when fontconfig is not installed.
    private IEnumerable<string> AskFontConfig(string pattern)
    {
        Interlocked.Increment(ref _queries);
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", ["-s", "-f", "%{file}\\n", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p == null) return [];
            _ = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(2000);
            return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return [];
        }
    }
}
