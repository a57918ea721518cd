using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Input;

namespace Kelvora.Engine.Ui;

/// <summary>
/// The keyboard and gamepad focus: one control of the top layer of the screen at a time, moved by
/// the arrows, Tab, the d-pad or the left stick, and pressed by Enter or the lower face button. The
/// top layer is everything above the highest widget that blocks presses (an open dialog), or, with
/// none, every control on screen, world buttons included; a widget drawn above every dialog without
/// being part of one (a banner) is left out while a dialog is open. The focus shows once it is used and hides
/// when the pointer is pressed; a control that goes away hands it on to the layer's first.
/// </summary>
public sealed class UiFocus
{
    public const float StickThreshold = 0.5f;
    public const float RepeatDelay = 0.4f, RepeatEvery = 0.14f;

    private readonly Runtime _runtime;
    private readonly UiSystem _ui;
    private readonly List<object> _candidates = new();
    private Vector2 _heldDirection;
    private float _heldFor;
    private bool _repeated;

    internal UiFocus(Runtime runtime, UiSystem ui)
    {
        _runtime = runtime;
        _ui = ui;
    }

    /// <summary>The focused control: a <see cref="Widget"/> or a <see cref="Focusable"/>; none when nothing can take it.</summary>
    public object? Current { get; private set; }

    /// <summary>While set, keys and pad buttons are left to the game (a screen waiting for a key to bind).</summary>
    public bool Suspended { get; set; }

    /// <summary>Whether the focus is drawn (it was used since the pointer last was).</summary>
    public bool Visible { get; set; }

    /// <summary>The controls the focus may move between now.</summary>
    public IReadOnlyList<object> Candidates
    {
        get
        {
            Collect();
            return _candidates;
        }
    }

    /// <summary>Where the focused control is on the screen (centre and size in screen pixels).</summary>
    public bool TryGetRect(out Vector2 centre, out Vector2 size)
    {
        centre = size = default;
        return Current != null && RectOf(Current, out centre, out size);
    }

    public void Focus(object control)
    {
        Current = control;
        Visible = true;
    }

    /// <summary>Moves the focus to the nearest control in a direction (screen axes, y up).</summary>
    public void Move(Vector2 direction)
    {
        // the first step only shows where the focus is
        if (!Showing() || Current == null) return;
        if (Current is UiSlider slider && direction.Y == 0)
        {
            slider.Step(Math.Sign(direction.X));
            return;
        }
        if (Current is UiDropdown { IsOpen: true } dropdown && direction.X == 0)
        {
            dropdown.Value += direction.Y > 0 ? -1 : 1;
            return;
        }
        RectOf(Current, out var from, out var fromSize);
        // a control in line with this one (overlapping it across the move) comes before any off to the side
        object? best = null;
        float bestCost = float.MaxValue;
        bool bestInLine = false;
        var perpendicular = new Vector2(MathF.Abs(direction.Y), MathF.Abs(direction.X));
        foreach (var c in _candidates)
        {
            if (c == Current || !RectOf(c, out var at, out var size)) continue;
            var d = at - from;
            float along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            bool inLine = across < Vector2.Dot(fromSize + size, perpendicular) / 2f;
            float cost = inLine ? along : along + across * 2f;
            if ((inLine && !bestInLine) || (inLine == bestInLine && cost < bestCost))
            {
                bestCost = cost;
                best = c;
                bestInLine = inLine;
            }
        }
        if (best != null) Current = best;
    }

    /// <summary>The next control in reading order (top to bottom, left to right), or the one before.</summary>
    public void Next(int step)
    {
        if (!Showing() || Current == null) return;
        var ordered = _candidates.OrderBy(ReadingKey).ToList();
        int i = ordered.IndexOf(Current);
        Current = ordered[((i + step) % ordered.Count + ordered.Count) % ordered.Count];
    }

    /// <summary>Presses the focused control as a click would; false when nothing is focused.</summary>
    public bool Press()
    {
        Visible = true;
        if (!EnsureCurrent() || Current == null) return false;
        switch (Current)
        {
            case UiButton b: b.Click(); break;
            case UiToggle t when t.Usable: t.IsOn = !t.IsOn; break;
            case UiDropdown d: d.SetOpen(!d.IsOpen); break;
            case UiTextField f: f.Focused = true; break;
            case Focusable w: w.Press(); break;
        }
        return true;
    }

    /// <summary>The frame's navigation from the keyboard and every pad.</summary>
    internal void Navigate(InputState input, float unscaledDelta)
    {
        foreach (var e in input.PressEvents)
            if (e.Down) Visible = false;
        if (Current != null && !IsCandidate(Current)) Current = null;
        if (Suspended) return;
        // Escape closes an open list, as a press beside it does, and goes no further
        if (input.WentDown(Key.Escape) && _ui.CloseOpenLists()) input.TakeKey(Key.Escape);

        bool typing = _ui.FocusedTextField != null;
        // in a text field Left and Right move its caret, not the focus
        var direction = KeyDirection(input) with { X = typing ? 0 : KeyDirection(input).X } + PadDirection(input);
        if (direction != Vector2.Zero) direction = Axis(direction);
        if (direction != _heldDirection)
        {
            _heldDirection = direction;
            _heldFor = 0;
            _repeated = false;
            if (direction != Vector2.Zero) MoveIfAny(direction);
        }
        else if (direction != Vector2.Zero)
        {
            _heldFor += unscaledDelta;
            if (_heldFor >= (_repeated ? RepeatEvery : RepeatDelay))
            {
                _heldFor = 0;
                _repeated = true;
                MoveIfAny(direction);
            }
        }

        if (input.WentDown(Key.Tab)) { if (HasCandidates()) Next(input.IsHeld(Key.LeftShift) || input.IsHeld(Key.RightShift) ? -1 : 1); }
        if (!typing && input.WentDown(Key.Enter) && HasCandidates()) Press();
        foreach (int slot in input.PadSlots)
        {
            if (!input.WentDown(slot, PadButton.FaceDown) || !HasCandidates()) continue;
            input.TakePadButton(slot, PadButton.FaceDown);
            Press();
        }
    }

    private void MoveIfAny(Vector2 direction)
    {
        if (HasCandidates()) Move(direction);
    }

    private bool HasCandidates()
    {
        Collect();
        return _candidates.Count > 0;
    }

    private static Vector2 KeyDirection(InputState input)
    {
        var d = Vector2.Zero;
        if (input.IsHeld(Key.Up)) d.Y += 1;
        if (input.IsHeld(Key.Down)) d.Y -= 1;
        if (input.IsHeld(Key.Left)) d.X -= 1;
        if (input.IsHeld(Key.Right)) d.X += 1;
        return d;
    }

    private static Vector2 PadDirection(InputState input)
    {
        var d = Vector2.Zero;
        foreach (int slot in input.PadSlots)
        {
            if (input.IsHeld(slot, PadButton.DpadUp)) d.Y += 1;
            if (input.IsHeld(slot, PadButton.DpadDown)) d.Y -= 1;
            if (input.IsHeld(slot, PadButton.DpadLeft)) d.X -= 1;
            if (input.IsHeld(slot, PadButton.DpadRight)) d.X += 1;
            float x = input.Axis(slot, PadAxis.LeftX), y = input.Axis(slot, PadAxis.LeftY);
            if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) >= StickThreshold) d += MathF.Abs(x) > MathF.Abs(y) ? new Vector2(MathF.Sign(x), 0) : new Vector2(0, MathF.Sign(y));
        }
        return d;
    }

    // One step along the stronger axis: the focus moves in rows and columns.
    private static Vector2 Axis(Vector2 d) => MathF.Abs(d.X) > MathF.Abs(d.Y) ? new Vector2(MathF.Sign(d.X), 0) : new Vector2(0, MathF.Sign(d.Y));

    // Shows the focus; true when it was already shown on a control of the layer (so a step may move it).
    private bool Showing()
    {
        bool shown = Visible && Current != null && IsCandidate(Current);
        Visible = true;
        return EnsureCurrent() && shown;
    }

    private bool EnsureCurrent()
    {
        Collect();
        if (_candidates.Count == 0)
        {
            Current = null;
            return false;
        }
        if (Current != null && _candidates.Contains(Current)) return true;
        Current = _candidates.FirstOrDefault(IsFocusFirst) ?? _candidates.OrderBy(ReadingKey).First();
        return true;
    }

    // Asked every frame the focus rests somewhere: answers what Collect would, without sorting the
    // widgets or walking every object for its world button.
    private bool IsCandidate(object control)
    {
        int floor = _ui.Floor();
        return control switch
        {
            Widget w => w.CanFocus && w.Rect.EffectiveOrder > floor && _ui.IsVisible(w) && !(w.AboveDialogs && floor != int.MinValue),
            Focusable f => floor == int.MinValue && f.GameObject is { ActiveInHierarchy: true, IsDestroyed: false } o
                && ReferenceEquals(o.Get<Focusable>(), f) && Contains(_runtime.Objects, o),
            _ => false,
        };
    }

    private static bool Contains(IReadOnlyList<GameObject> objects, GameObject o)
    {
        for (int i = 0; i < objects.Count; i++)
            if (ReferenceEquals(objects[i], o)) return true;
        return false;
    }

    private static bool IsFocusFirst(object c) => c is Widget { FocusFirst: true } || c is Focusable { FocusFirst: true };

    private (float, float) ReadingKey(object c) => RectOf(c, out var at, out _) ? (-MathF.Round(at.Y / 8f), at.X) : (0, 0);

    private void Collect()
    {
        _candidates.Clear();
        var visible = _ui.VisibleInOrder();
        int floor = _ui.Floor();
        foreach (var w in visible)
            if (w.CanFocus && w.Rect.EffectiveOrder > floor && !(w.AboveDialogs && floor != int.MinValue)) _candidates.Add(w);
        if (floor != int.MinValue) return; // a dialog covers the world
        foreach (var o in _runtime.Objects)
            if (o.ActiveInHierarchy && !o.IsDestroyed && o.Get<Focusable>() is { } f) _candidates.Add(f);
    }

    private bool RectOf(object control, out Vector2 centre, out Vector2 size)
    {
        switch (control)
        {
            case Widget w:
                centre = w.Rect.Position;
                size = w.Rect.ScreenSize;
                return true;
            case Focusable f when _runtime.MainCamera is { } cam:
                centre = cam.WorldToScreenPoint(f.Transform.Position);
                size = f.Size / cam.UnitsPerPixel;
                return true;
            default:
                centre = size = default;
                return false;
        }
    }
}
