using System.Globalization;
using System.Numerics;
using Kelvora.Engine.Rendering;

namespace Kelvora.Engine.Ui;

/// <summary>A pressable button: press and release events, and a click when released over it.</summary>
public sealed class UiButton : Widget
{
    public string Label { get; set; } = "";
    public float FontSize { get; set; } = 28f;
    public Texture2D? Texture { get; set; }
    public Color Color { get; set; } = new(40, 120, 220);
    public Color LabelColor { get; set; } = Color.White;
    public bool Usable { get; set; } = true;

    /// <summary>False for a button that is part of a pointer control (a touch pad), which the focus skips.</summary>
    public bool Focusable { get; set; } = true;

    public event Action? Clicked;
    public event Action? Pressed;
    public event Action? Released;

    public override bool Interactive => true;
    public override bool CanFocus => Usable && Focusable;

    protected internal override void PointerDown() { if (Usable) Pressed?.Invoke(); }

    protected internal override void PointerUp(bool inside)
    {
        if (!Usable) return;
        Released?.Invoke();
        if (inside) Clicked?.Invoke();
    }

    /// <summary>Acts as if clicked (keyboard shortcuts, tests).</summary>
    public void Click() { if (Usable) Clicked?.Invoke(); }
}

/// <summary>An on/off switch; a click flips it.</summary>
public sealed class UiToggle : Widget
{
    private bool _isOn;

    public string Label { get; set; } = "";
    public float FontSize { get; set; } = 26f;
    public bool Usable { get; set; } = true;
    public event Action<bool>? Changed;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            Changed?.Invoke(value);
        }
    }

    /// <summary>Sets the state without telling listeners (loading a saved setting).</summary>
    public void SetWithoutNotify(bool value) => _isOn = value;

    public override bool Interactive => true;
    public override bool CanFocus => Usable;

    protected internal override void PointerUp(bool inside)
    {
        if (inside && Usable) IsOn = !IsOn;
    }
}

/// <summary>A drop-down list: a click opens it, a click on an option picks it.</summary>
public sealed class UiDropdown : Widget
{
    private int _value;

    public List<string> Options { get; } = new();
    public float FontSize { get; set; } = 26f;
    public bool IsOpen { get; private set; }
    public event Action<int>? Changed;

    public int Value
    {
        get => _value;
        set
        {
            int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == _value) return;
            _value = v;
            Changed?.Invoke(v);
        }
    }

    public string? SelectedText => _value < Options.Count ? Options[_value] : null;

    public override bool Interactive => true;
    public override bool CanFocus => true;

    /// <summary>Opens or closes the list (the focus's press).</summary>
    public void SetOpen(bool open) => IsOpen = open && Options.Count > 0;

    /// <summary>Screen rectangle (centre, size) of option i while open: a column below the box.</summary>
    public (Vector2 Centre, Vector2 Size) OptionRect(int i)
    {
        var size = Rect.ScreenSize;
        return (Rect.Position - new Vector2(0, size.Y * (i + 1)), size);
    }

    protected internal override bool HitTest(Vector2 point) => Rect.Contains(point) || (IsOpen && OptionAt(point) >= 0);

    private Vector2 _downAt;

    protected internal override void PointerDown() => _downAt = Runtime.Input.CurrentPress.Position;

    protected internal override void PointerUp(bool inside)
    {
        if (!IsOpen)
        {
            if (Rect.Contains(_downAt)) IsOpen = true;
            return;
        }
        int picked = OptionAt(Runtime.Input.CurrentPress.Position);
        IsOpen = false;
        if (picked >= 0) Value = picked;
    }

    internal void Close() => IsOpen = false;

    private int OptionAt(Vector2 point)
    {
        for (int i = 0; i < Options.Count; i++)
        {
            var (c, s) = OptionRect(i);
            if (Math.Abs(point.X - c.X) <= s.X / 2 && Math.Abs(point.Y - c.Y) <= s.Y / 2) return i;
        }
        return -1;
    }
}

/// <summary>
/// A one-line text field: focus with a click, type at the caret, Left and Right move it, Home and
/// End take it to either end, Backspace deletes before it and Delete after it, Enter submits.
/// </summary>
public sealed class UiTextField : Widget
{
    private string _text = "";
    private int _caret;

    /// <summary>The text; set from outside, the caret goes after its last character.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            _caret = Length(_text);
        }
    }

    /// <summary>Where typing goes, in characters as the player sees them from the start.</summary>
    public int Caret
    {
        get => Math.Min(_caret, Length(_text));
        set => _caret = Math.Clamp(value, 0, Length(_text));
    }

    /// <summary>The text before the caret, for drawing it.</summary>
    public string BeforeCaret => Caret == 0 ? "" : new StringInfo(_text).SubstringByTextElements(0, Caret);

    public string Placeholder { get; set; } = "";
    public int MaxLength { get; set; } = 16;
    public float FontSize { get; set; } = 28f;
    public bool Focused { get; set; }
    public event Action<string>? Submitted;

    public override bool Interactive => true;
    public override bool CanFocus => true;

    protected internal override void PointerUp(bool inside) { if (inside) Focused = true; }

    /// <summary>
    /// Characters are counted, moved over and deleted as the player sees them (an accented letter or a
    /// flag is one), so <see cref="MaxLength"/> means what a length rule on the text means and a
    /// delete never leaves half a character.
    /// </summary>
    internal void TakeTyping(Input.InputState input)
    {
        if (!Focused) return;
        if (input.TypedText.Length > 0) Type(input.TypedText);
        if (input.WentDown(Input.Key.Backspace)) DeleteLast();
        if (input.WentDown(Input.Key.Delete)) DeleteNext();
        if (input.WentDown(Input.Key.Left)) Caret--;
        if (input.WentDown(Input.Key.Right)) Caret++;
        if (input.WentDown(Input.Key.Home)) Caret = 0;
        if (input.WentDown(Input.Key.End)) Caret = Length(_text);
        if (input.WentDown(Input.Key.Enter)) Submitted?.Invoke(Text);
    }

    /// <summary>Removes the character before the caret.</summary>
    public void DeleteLast()
    {
        int at = Caret;
        if (at == 0) return;
        _text = Without(_text, at - 1);
        _caret = at - 1;
    }

    /// <summary>Removes the character after the caret.</summary>
    public void DeleteNext()
    {
        int at = Caret;
        if (at >= Length(_text)) return;
        _text = Without(_text, at);
        _caret = at;
    }

    /// <summary>Adds text at the caret as typing does: up to <see cref="MaxLength"/> characters, no control characters.</summary>
    public void Type(string typed)
    {
        var elements = StringInfo.GetTextElementEnumerator(typed);
        while (elements.MoveNext())
        {
            string element = elements.GetTextElement();
            if (char.IsControl(element[0])) continue;
            int at = Caret;
            var shown = new StringInfo(_text);
            string longer = (at == 0 ? "" : shown.SubstringByTextElements(0, at)) + element + (at >= shown.LengthInTextElements ? "" : shown.SubstringByTextElements(at));
            if (Length(longer) > MaxLength) continue;
            _text = longer;
            // a mark typed after a letter joins it: the caret stays after what the player sees as one character
            _caret = Math.Min(at + 1, Length(_text));
        }
    }

    private static int Length(string text) => new StringInfo(text).LengthInTextElements;

    private static string Without(string text, int index)
    {
        var shown = new StringInfo(text);
        string before = index == 0 ? "" : shown.SubstringByTextElements(0, index);
        string after = index + 1 >= shown.LengthInTextElements ? "" : shown.SubstringByTextElements(index + 1);
        return before + after;
    }
}

/// <summary>A level between 0 and 1: pressed or dragged along its track, or stepped by the focus.</summary>
public sealed class UiSlider : Widget
{
    private float _value;
    private bool _dragging;

    public string Label { get; set; } = "";
    public float FontSize { get; set; } = 24f;
    /// <summary>How far one step of the focus (or an arrow) moves it.</summary>
    public float StepSize { get; set; } = 0.1f;
    public event Action<float>? Changed;

    public float Value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(MathF.Round(value * 100f) / 100f, 0f, 1f);
            if (v == _value) return;
            _value = v;
            Changed?.Invoke(v);
        }
    }

    /// <summary>Sets the level without telling listeners (loading a saved setting).</summary>
    public void SetWithoutNotify(float value) => _value = Math.Clamp(value, 0f, 1f);

    public override bool Interactive => true;
    public override bool CanFocus => true;

    /// <summary>
    /// The track's screen rectangle (centre, size): the label sits left of it, and right of it, inside
    /// the widget, room for the knob at the track's end and for the level's number, so anything
    /// drawn around the widget (the focus) goes round all of it.
    /// </summary>
    public (Vector2 Centre, Vector2 Size) Track
    {
        get
        {
            var size = Rect.ScreenSize;
            var track = new Vector2(size.X * 0.5f, size.Y);
            float right = size.X / 2 - size.Y * (KnobRoom + NumberRoom);
            return (Rect.Position + new Vector2(right - track.X / 2, 0), track);
        }
    }

    /// <summary>Room right of the track for the knob, and then for the number, in heights of the widget.</summary>
    public const float KnobRoom = 0.5f, NumberRoom = 1.6f;

    public void Step(int direction) => Value += direction * StepSize;

    protected internal override void PointerDown()
    {
        _dragging = true;
        SetFrom(Runtime.Input.CurrentPress.Position);
    }

    protected internal override void PointerUp(bool inside) => _dragging = false;

    /// <summary>Follows a held press along the track.</summary>
    internal void Follow(Input.InputState input)
    {
        if (_dragging && IsPressed && input.PointerHeld) SetFrom(input.PointerPosition);
        else if (!IsPressed) _dragging = false;
    }

    private void SetFrom(Vector2 point)
    {
        var (centre, size) = Track;
        Value = (point.X - (centre.X - size.X / 2)) / Math.Max(1f, size.X);
    }
}
