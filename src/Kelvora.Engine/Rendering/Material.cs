using System.Numerics;

namespace Kelvora.Engine.Rendering;

/// <summary>How a renderer paints: a main texture with an offset and scale (for atlas cells) and a tint.</summary>
public sealed class Material
{
    public Texture2D? MainTexture { get; set; }

    /// <summary>Bottom-left corner of the shown part of the texture, in texture coordinates (origin bottom left).</summary>
    public Vector2 TextureOffset { get; set; } = Vector2.Zero;

    /// <summary>Size of the shown part, in texture coordinates.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    public Color Tint { get; set; } = Color.White;

    public Material() { }
    public Material(Texture2D? texture) => MainTexture = texture;
}
