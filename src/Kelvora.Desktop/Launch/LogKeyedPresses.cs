namespace Kelvora.Desktop.Launch;

/// <summary>
/// The scripted presses of a run: each is due at its time from the start, or that long after the
/// first log line with its text, so a script follows what the game did rather than a guess of when.
/// </summary>
internal sealed class LogKeyedPresses(IEnumerable<ScriptedClick> clicks)
{
    private readonly List<(ScriptedClick Click, double? DueAt)> _pending =
        [.. clicks.Select(c => (c, c.AfterLog == null ? (double?)c.AtSeconds : null))];

    public void Saw(string line, double played)
    {
        for (int i = 0; i < _pending.Count; i++)
            if (_pending[i].DueAt is null && line.Contains(_pending[i].Click.AfterLog!, StringComparison.Ordinal))
                _pending[i] = (_pending[i].Click, played + _pending[i].Click.AtSeconds);
    }

    /// <summary>The presses due by now, in order, each given once.</summary>
    public IReadOnlyList<ScriptedClick> Due(double played)
    {
        // asked every frame: a run with nothing left to press allocates nothing
        if (_pending.Count == 0) return None;
        var due = _pending.Where(p => p.DueAt <= played).OrderBy(p => p.DueAt).ToList();
        foreach (var d in due) _pending.Remove(d);
        return [.. due.Select(d => d.Click)];
    }

    private static readonly ScriptedClick[] None = [];
}
