using Kelvora.Engine.Core;

namespace Kelvora.Engine.Ui;

/// <summary>Routes the pointer to the topmost widget under it and keeps the widgets in drawing order.</summary>
public sealed class UiSystem
{
    private readonly List<Widget> _widgets = new();

    internal UiSystem(Runtime runtime) => Focus = new UiFocus(runtime, this);

    /// <summary>The keyboard and gamepad focus.</summary>
    public UiFocus Focus { get; }

    /// <summary>The text field that takes typing now, if any.</summary>
    public UiTextField? FocusedTextField
    {
        get
        {
            foreach (var w in _widgets)
                if (w is UiTextField { Focused: true } f && f.GameObject.ActiveInHierarchy) return f;
            return null;
        }
    }
    private readonly Dictionary<int, Widget> _pressed = new();

    internal void Register(Widget w) => _widgets.Add(w);

    /// <summary>Closes every open list on screen; true when there was one.</summary>
    internal bool CloseOpenLists()
    {
        bool closed = false;
        foreach (var w in _widgets)
            if (w is UiDropdown { IsOpen: true } d && d.GameObject.ActiveInHierarchy)
            {
                d.Close();
                closed = true;
            }
        return closed;
    }

    /// <summary>The order of the highest widget on screen that blocks presses (an open dialog); int.MinValue with none.</summary>
    internal int Floor()
    {
        int floor = int.MinValue;
        foreach (var w in _widgets)
            if (w is UiImage { BlocksPointer: true } && w.GameObject.ActiveInHierarchy) floor = Math.Max(floor, w.Rect.EffectiveOrder);
        return floor;
    }

    /// <summary>A widget of this runtime that is on screen now (one of <see cref="VisibleInOrder"/>).</summary>
    internal bool IsVisible(Widget w) => w.GameObject.ActiveInHierarchy && _widgets.Contains(w);

    internal void Forget(GameObject owner)
    {
        _widgets.RemoveAll(w => w.GameObject == owner);
        foreach (var (press, w) in _pressed)
            if (w.GameObject == owner) _pressed.Remove(press);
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

    /// <summary>
    /// Hands this frame's presses to the widgets, each press (the mouse or a finger) on its own:
    /// the topmost widget under it takes it and keeps it until it lifts.
    /// </summary>
    /// <remarks>
    /// A widget's handlers are the game's code: <paramref name="guard"/> runs each one, so one that
    /// throws is logged and the frame goes on, as for any other hook.
    /// </remarks>
    internal void Dispatch(Input.InputState input, Action<Widget, Action> guard)
    {
        foreach (var e in input.PressEvents)
        {
            if (e.Down) Press(input, e, guard);
            else Release(input, e, guard);
        }
        // runs every frame: plain loops, and a handler's closure only for a widget that gets one
        foreach (var w in _widgets)
            if (w is UiTextField f && f.GameObject.ActiveInHierarchy) TakeTyping(f, input, guard);
        foreach (var w in _widgets)
            if (w is UiSlider { IsPressed: true } s && s.GameObject.ActiveInHierarchy) Follow(s, input, guard);
    }

    private static void TakeTyping(UiTextField f, Input.InputState input, Action<Widget, Action> guard) =>
        guard(f, () => f.TakeTyping(input));

    private static void Follow(UiSlider s, Input.InputState input, Action<Widget, Action> guard) =>
        guard(s, () => s.Follow(input));

    private void Press(Input.InputState input, Input.PressEvent e, Action<Widget, Action> guard)
    {
        var hit = TopmostAt(e.Position);
        foreach (var d in _widgets.OfType<UiDropdown>())
            if (d != hit) d.Close();
        foreach (var f in _widgets.OfType<UiTextField>())
            if (f != hit) f.Focused = false;
        if (hit == null) return;
        _pressed[e.Press] = hit;
        input.Take(e.Press);
        input.CurrentPress = e;
        hit.IsPressed = true;
        guard(hit, hit.PointerDown);
    }

    private void Release(Input.InputState input, Input.PressEvent e, Action<Widget, Action> guard)
    {
        if (!_pressed.Remove(e.Press, out var w)) return;
        w.IsPressed = _pressed.ContainsValue(w);
        input.CurrentPress = e;
        if (w.GameObject.IsDestroyed) return;
        bool inside = w.GameObject.ActiveInHierarchy && w.HitTest(e.Position);
        guard(w, () => w.PointerUp(inside));
    }

    public Widget? TopmostAt(System.Numerics.Vector2 point)
    {
        Widget? best = null;
        foreach (var w in VisibleInOrder())
            if (w.Interactive && w.HitTest(point)) best = w;
        return best;
    }
}
