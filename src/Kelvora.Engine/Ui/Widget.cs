using Kelvora.Engine.Core;
using Kelvora.Engine.Rendering;

namespace Kelvora.Engine.Ui;

/// <summary>A screen-space widget; needs a <see cref="UiRect"/> on the same object.</summary>
public abstract class Widget : Component
{
    public UiRect Rect => GameObject.Get<UiRect>() ?? GameObject.Add<UiRect>();

    /// <summary>Takes pointer presses.</summary>
    public virtual bool Interactive => false;

    public bool IsPressed { get; internal set; }

    /// <summary>The keyboard and pad focus may rest on it.</summary>
    public virtual bool CanFocus => false;

    /// <summary>Takes the focus first when its layer comes up (a dialog's main button).</summary>
    public bool FocusFirst { get; set; }

    /// <summary>
    /// Drawn over every dialog without being part of one (a banner): while a dialog is open the
    /// focus passes it by, so keys and pad stay with the dialog.
    /// </summary>
    public bool AboveDialogs { get; set; }

    protected internal virtual void PointerDown() { }
    protected internal virtual void PointerUp(bool inside) { }

    /// <summary>Whether a press at this screen point belongs to the widget (drop-downs grow when open).</summary>
    protected internal virtual bool HitTest(System.Numerics.Vector2 point) => Rect.Contains(point);

    protected internal override void OnAttached() => Runtime.Ui.Register(this);
}

public sealed class UiImage : Widget
{
    public Texture2D? Texture { get; set; }
    public Color Tint { get; set; } = Color.White;

    /// <summary>Blocks presses from reaching widgets underneath (a panel behind buttons).</summary>
    public bool BlocksPointer { get; set; }
    public override bool Interactive => BlocksPointer;
}

public sealed class UiText : Widget
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 28f;
    public Color Color { get; set; } = Color.White;
    public TextAnchor Alignment { get; set; } = TextAnchor.Center;
}
