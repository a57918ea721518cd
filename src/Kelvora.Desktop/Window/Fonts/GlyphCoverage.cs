using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Kelvora.Engine.Diagnostics;

namespace Kelvora.Desktop.Window.Fonts;

/// <summary>
/// Which installed font draws each character: the main face, or another one that fontconfig finds.
/// Characters the main face lacks are looked up in the background, one fontconfig query for all the
/// new ones of a text, so a frame never waits on it; until the answer is in they count as pending.
/// Used from the main thread only; the lookups hand their answers back through a queue.
/// </summary>
internal sealed class GlyphCoverage
{
    private readonly FontFinder _finder;
    private readonly Dictionary<int, FontFile?> _known = new();
    private readonly HashSet<int> _asked = new();
    private readonly ConcurrentQueue<IReadOnlyDictionary<int, FontFile?>> _answers = new();
    private readonly List<Task> _lookups = new();

    public GlyphCoverage(ILog log, FontFinder? finder = null)
    {
        Log = log;
        _finder = finder ?? new FontFinder();
        Main = _finder.Main();
    }

    public ILog Log { get; }

    /// <summary>The face the game is drawn in, or null when the system has no TrueType font.</summary>
    public FontFile? Main { get; }

    /// <summary>How many fontconfig queries the lookups ran.</summary>
    public int Queries => _finder.Queries;

    /// <summary>Completes when every lookup started so far has answered (the answers apply at the next call).</summary>
    public Task Settled
    {
        get
        {
            _lookups.RemoveAll(t => t.IsCompleted);
            return Task.WhenAll(_lookups);
        }
    }

    /// <summary>Takes in the answers that arrived since the last call; true when there were any.</summary>
    public bool TakeAnswers()
    {
        bool any = false;
        while (_answers.TryDequeue(out var answer))
        {
            foreach (var (cp, file) in answer)
            {
                _known[cp] = file;
                _asked.Remove(cp);
            }
            var missing = answer.Where(a => a.Value == null).Select(a => Describe(a.Key)).ToList();
            if (missing.Count > 0) Log.Info("Font: no installed font has " + string.Join(", ", missing) + "; drawn as ?");
            any = true;
        }
        return any;
    }

    /// <summary>The font for a character the main face lacks; null with pending false when no font has it, or while it is looked up.</summary>
    public FontFile? Fallback(int codepoint, out bool pending)
    {
        pending = false;
        if (_known.TryGetValue(codepoint, out var file)) return file;
        pending = true;
        return null;
    }

    /// <summary>Starts one lookup for the characters of these that no font is known for yet (the main face's are known).</summary>
    public void LookUp(IEnumerable<int> codepoints)
    {
        List<int>? fresh = null;
        foreach (int cp in codepoints)
        {
            if (Main != null && Main.Has(cp)) continue;
            if (_known.ContainsKey(cp) || !_asked.Add(cp)) continue;
            (fresh ??= new List<int>()).Add(cp);
        }
        if (fresh == null) return;
        if (Main == null)
        {
            // no TrueType font at all: nothing to look for
            _answers.Enqueue(fresh.ToDictionary(cp => cp, _ => (FontFile?)null));
            return;
        }
        _lookups.Add(Task.Run(() => _answers.Enqueue(_finder.ForAll(fresh))));
    }

    /// <summary>
    /// The characters of a text no installed font draws, each once; null while some are still being
    /// looked up (asked for now). Invisible marks and blanks draw nothing and need no font.
    /// </summary>
    public IReadOnlyList<string>? Undrawn(string text)
    {
        // with no TrueType font the game draws in Raylib's small font, and refuses nothing for it
        if (Main == null) return [];
        TakeAnswers();
        LookUp(text.EnumerateRunes().Select(r => r.Value));
        var missing = new List<string>();
        foreach (var rune in text.EnumerateRunes())
        {
            if (DrawsNothing(rune) || Main != null && Main.Has(rune.Value)) continue;
            if (Fallback(rune.Value, out bool pending) != null) continue;
            if (pending) return null;
            if (!missing.Contains(rune.ToString())) missing.Add(rune.ToString());
        }
        return missing;
    }

    private static string Describe(int cp) =>
        $"U+{cp.ToString("X4", CultureInfo.InvariantCulture)} '{(Rune.IsValid(cp) ? new Rune(cp).ToString() : "")}'";

    /// <summary>Marks that only steer the characters around them, controls and blanks: no font needs to have them.</summary>
    public static bool DrawsNothing(Rune rune) =>
        rune.Value < 32 || Rune.IsWhiteSpace(rune) || Kelvora.Services.Unicode.UnicodeProperties.IsDefaultIgnorable(rune);
}
