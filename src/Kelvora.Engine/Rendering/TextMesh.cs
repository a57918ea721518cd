namespace Kelvora.Engine.Rendering;

public enum TextAnchor { Left, Center, Right }

/// <summary>Text standing in the world, CharacterHeight world units tall, at the object's position.</summary>
public sealed class TextMesh : Core.Component
{
    public string Text { get; set; } = "";
    public float CharacterHeight { get; set; } = 0.5f;
    public Color Color { get; set; } = Color.White;
    public Color? Outline { get; set; } = Color.Black;
    public TextAnchor Anchor { get; set; } = TextAnchor.Center;
    public int Order { get; set; }
    /// <summary>The widest the text may be drawn, in world units (0: no limit); longer text gets smaller letters.</summary>
    public float MaxWidth { get; set; }
}
