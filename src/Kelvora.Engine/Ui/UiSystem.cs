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

    /// <summary>Visible widgets, bottom first.</summary>
    public IEnumerable<Widget> VisibleInOrder()
    {
        var visible = new List<Widget>();
        foreach (var w in _widgets)
            if (w.GameObject.ActiveInHierarchy) visible.Add(w);
        // stable: equal orders keep creation order; an open drop-down's list lies over everything
        return visible.OrderBy(w => w is UiDropdown { IsOpen: true }).ThenBy(w => w.Rect.EffectiveOrder);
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
