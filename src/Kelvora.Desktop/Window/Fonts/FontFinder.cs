using System.Diagnostics;
using System.Globalization;

namespace Kelvora.Desktop.Window.Fonts;

/// <summary>
/// Finds font files on the system: the face the game is drawn in, and for a character that face
/// lacks, another installed font that has it (asked of fontconfig, best match first).
/// </summary>
internal sealed class FontFinder
{
    // Most candidates fontconfig lists for one character that we open and look into.
    private const int MaxTries = 12;

    private readonly Dictionary<string, FontFile?> _read = new();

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

    /// <summary>An installed font with an outline for this character, or null when none has one.</summary>
    public FontFile? For(int codepoint)
    {
        string pattern = $"sans-serif:bold:color=false:charset={codepoint.ToString("x", CultureInfo.InvariantCulture)}";
        foreach (var path in AskFontConfig(pattern).Take(MaxTries))
            if (Open(path) is { HasOutlines: true } file && file.Has(codepoint)) return file;
        return null;
    }

    private FontFile? Open(string path)
    {
        if (_read.TryGetValue(path, out var file)) return file;
        bool loadable = path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
            || path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase);
        file = loadable && File.Exists(path) ? FontFile.Read(path) : null;
        _read[path] = file;
        return file;
    }

    // The fonts fontconfig ranks for a pattern, best first; none when fontconfig is not installed.
    private static IEnumerable<string> AskFontConfig(string pattern)
    {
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
