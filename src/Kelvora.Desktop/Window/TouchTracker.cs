using System.Numerics;
using Kelvora.Engine.Input;

namespace Kelvora.Desktop.Window;

/// <summary>
/// Turns the touch points a device reports each frame into touches with phases. Fingers keep the
/// order they came down in, so the first finger stays first (it drives the pointer).
/// </summary>
internal sealed class TouchTracker
{
    private readonly List<(int Id, Vector2 Position)> _down = new();
    private readonly HashSet<int> _seen = new();

    public void Update(IReadOnlyList<(int Id, Vector2 Position)> points, List<Touch> into)
    {
        into.Clear();
        _seen.Clear();
        foreach (var p in points) _seen.Add(p.Id);
        for (int i = 0; i < _down.Count; i++)
        {
            var (id, last) = _down[i];
            if (!_seen.Contains(id))
            {
                into.Add(new Touch(id, last, TouchPhase.Ended));
                _down.RemoveAt(i--);
                continue;
            }
            var now = Find(points, id);
            into.Add(new Touch(id, now, now == last ? TouchPhase.Stationary : TouchPhase.Moved));
            _down[i] = (id, now);
        }
        foreach (var p in points)
        {
            if (_down.Exists(d => d.Id == p.Id)) continue;
            into.Add(new Touch(p.Id, p.Position, TouchPhase.Began));
            _down.Add(p);
        }
    }

    private static Vector2 Find(IReadOnlyList<(int Id, Vector2 Position)> points, int id)
    {
        foreach (var p in points)
            if (p.Id == id) return p.Position;
        throw new InvalidOperationException($"touch {id} is not among the points");
    }
}
