using System.Numerics;
using Raylib_cs;

namespace Kelvora.Desktop.Window;

/// <summary>
/// The widgets' rounded boxes, rings, circles and triangles, their edges smoothed from each pixel's
/// distance to the shape. The pictures come painted smooth already, so these were all the window's
/// multisampling was for; without it the window holds no four-sample buffers (28 MB at 1280×720 where
/// the renderer draws in main memory).
/// </summary>
internal sealed class ShapePainter : IDisposable
{
    // p: the pixel's place from the quad's centre, in window pixels (y down)
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform vec2 quadSize;
        uniform vec2 halfSize;
        uniform float radius;
        uniform float ring;
        uniform int triangle;
        uniform vec2 corners[3];

        float roundBox(vec2 p) {
            vec2 q = abs(p) - halfSize + radius;
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
        }

        float tri(vec2 p) {
            vec2 e0 = corners[1] - corners[0], e1 = corners[2] - corners[1], e2 = corners[0] - corners[2];
            vec2 v0 = p - corners[0], v1 = p - corners[1], v2 = p - corners[2];
            vec2 q0 = v0 - e0 * clamp(dot(v0, e0) / dot(e0, e0), 0.0, 1.0);
            vec2 q1 = v1 - e1 * clamp(dot(v1, e1) / dot(e1, e1), 0.0, 1.0);
            vec2 q2 = v2 - e2 * clamp(dot(v2, e2) / dot(e2, e2), 0.0, 1.0);
            float s = sign(e0.x * e2.y - e0.y * e2.x);
            vec2 d = min(min(vec2(dot(q0, q0), s * (v0.x * e0.y - v0.y * e0.x)),
                             vec2(dot(q1, q1), s * (v1.x * e1.y - v1.y * e1.x))),
                             vec2(dot(q2, q2), s * (v2.x * e2.y - v2.y * e2.x)));
            return -sqrt(d.x) * sign(d.y);
        }

        void main() {
            vec2 p = (fragTexCoord - 0.5) * quadSize;
            float d = triangle == 1 ? tri(p) : roundBox(p);
            // a ring lies outside the box, ring pixels wide
            if (ring > 0.0) d = max(-d, d - ring);
            finalColor = vec4(fragColor.rgb, fragColor.a * clamp(0.5 - d, 0.0, 1.0));
        }
        """;

    private readonly Shader _shader;
    private readonly int _quadSize, _halfSize, _radius, _ring, _triangle, _corners;
    private readonly Texture2D _white;

    public ShapePainter(Kelvora.Engine.Diagnostics.ILog log)
    {
        _shader = Raylib.LoadShaderFromMemory(null, Fragment);
        _quadSize = Raylib.GetShaderLocation(_shader, "quadSize");
        _halfSize = Raylib.GetShaderLocation(_shader, "halfSize");
        _radius = Raylib.GetShaderLocation(_shader, "radius");
        _ring = Raylib.GetShaderLocation(_shader, "ring");
        _triangle = Raylib.GetShaderLocation(_shader, "triangle");
        _corners = Raylib.GetShaderLocation(_shader, "corners");
        if (!Raylib.IsShaderValid(_shader) || _quadSize < 0)
            log.Error("The widgets' shape shader did not build: their boxes and circles are drawn square");
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>A box whose corners are rounded by <paramref name="roundness"/> of half its shorter side (1: a pill).</summary>
    public void Box(Rectangle r, float roundness, Color color) => Draw(r, Radius(r, roundness), 0, color);

    /// <summary>A ring <paramref name="width"/> pixels wide just outside the rounded box.</summary>
    public void Ring(Rectangle r, float roundness, float width, Color color) => Draw(r, Radius(r, roundness), width, color);

    public void Circle(Vector2 centre, float radius, Color color) =>
        Draw(new Rectangle(centre.X - radius, centre.Y - radius, radius * 2, radius * 2), radius, 0, color);

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        float x0 = MathF.Min(a.X, MathF.Min(b.X, c.X)), x1 = MathF.Max(a.X, MathF.Max(b.X, c.X));
        float y0 = MathF.Min(a.Y, MathF.Min(b.Y, c.Y)), y1 = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
        var quad = new Rectangle(x0 - 1, y0 - 1, x1 - x0 + 2, y1 - y0 + 2);
        var centre = new Vector2(quad.X + quad.Width / 2, quad.Y + quad.Height / 2);
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _triangle, 1, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _ring, 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValueV(_shader, _corners, new[] { a - centre, b - centre, c - centre }, ShaderUniformDataType.Vec2, 3);
        Quad(quad, color);
        Raylib.EndShaderMode();
    }

    private static float Radius(Rectangle r, float roundness) => Math.Clamp(roundness, 0, 1) * MathF.Min(r.Width, r.Height) / 2;

    private void Draw(Rectangle r, float radius, float ring, Color color)
    {
        // one pixel more all round for the smoothed edge
        float pad = ring + 1;
        var quad = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _triangle, 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _halfSize, new Vector2(r.Width / 2, r.Height / 2), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _radius, radius, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _ring, ring, ShaderUniformDataType.Float);
        Quad(quad, color);
        Raylib.EndShaderMode();
    }

    private void Quad(Rectangle quad, Color color)
    {
        Raylib.SetShaderValue(_shader, _quadSize, new Vector2(quad.Width, quad.Height), ShaderUniformDataType.Vec2);
        Raylib.DrawTexturePro(_white, new Rectangle(0, 0, 1, 1), quad, Vector2.Zero, 0, color);
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
