using Kelvora.Engine.Core;

namespace Kelvora.Engine.Ui;

/// <summary>Routes the pointer to the topmost widget under it and keeps the widgets in drawing order.</summary>
public sealed class UiSystem
{
    private readonly List<Widget> _widgets = new();
    private Widget? _pressed;

    internal void Register(Widget w) => _widgets.Add(w);

    internal void Forget(GameObject owner)
    {
        _widgets.RemoveAll(w => w.GameObject == owner);
        if (_pressed != null && _pressed.GameObject == owner) _pressed = null;
    }

    private readonly List<(int Open, int Order, int Index, Widget Widget)> _sorting = new();
    private readonly List<Widget> _visible = new();

    /// <summary>Visible widgets, bottom first (the list is reused: read it before the next call).</summary>
    public IReadOnlyList<Widget> VisibleInOrder()
    {
        _sorting.Clear();
        for (int i = 0; i < _widgets.Count; i++)
        {
            var w = _widgets[i];
            // an open drop-down's list lies over everything; equal orders keep creation order
            if (w.GameObject.ActiveInHierarchy) _sorting.Add((w is UiDropdown { IsOpen: true } ? 1 : 0, w.Rect.EffectiveOrder, i, w));
        }
        _sorting.Sort(static (a, b) => (a.Open, a.Order, a.Index).CompareTo((b.Open, b.Order, b.Index)));
        _visible.Clear();
        foreach (var entry in _sorting) _visible.Add(entry.Widget);
        return _visible;
    }

    /// <summary>Hands this frame's pointer to the widgets; true when a widget took a press.</summary>
    internal bool Dispatch(Input.InputState input)
    {
        bool taken = false;
        if (input.PointerWentDown)
        {
            var hit = TopmostAt(input.PointerPosition);
            foreach (var d in _widgets.OfType<UiDropdown>())
                if (d != hit) d.Close();
            foreach (var f in _widgets.OfType<UiTextField>())
                if (f != hit) f.Focused = false;
            _pressed = hit;
            if (hit != null)
            {
                taken = true;
                hit.IsPressed = true;
                hit.PointerDown();
            }
        }
        if (input.PointerWentUp && _pressed != null)
        {
            var w = _pressed;
            _pressed = null;
            w.IsPressed = false;
            if (!w.GameObject.IsDestroyed) w.PointerUp(w.GameObject.ActiveInHierarchy && w.HitTest(input.PointerPosition));
        }
        foreach (var f in _widgets.OfType<UiTextField>())
            if (f.GameObject.ActiveInHierarchy) f.TakeTyping(input);
        return taken;
    }

    public Widget? TopmostAt(System.Numerics.Vector2 point)
    {
        Widget? best = null;
        foreach (var w in VisibleInOrder())
            if (w.Interactive && w.HitTest(point)) best = w;
        return best;
    }
}
