using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;

namespace Kelvora.Tests.Engine;

/// <summary>Small pieces tests build their scenes from.</summary>
internal static class SceneParts
{
    /// <summary>A static 20 × 1 box whose top is at y = 0.5.</summary>
    public static GameObject Ground(Runtime rt, string name = "ground", string tag = "Field")
    {
        var o = rt.CreateObject(name);
        o.Tag = tag;
        o.Add<BoxCollider>().Size = new Vector2(20, 1);
        return o;
    }

    /// <summary>A dynamic circle of radius 0.5.</summary>
    public static RigidBody Ball(Runtime rt, Vector3 position, string name = "ball", float mass = 1f, bool gravity = true)
    {
        var o = rt.CreateObject(name);
        o.Tag = "Ball";
        o.Position = position;
        o.Add<CircleCollider>().Radius = 0.5f;
        var rb = o.Add<RigidBody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        return rb;
    }

    /// <summary>A static box that only raycasts and pointer presses find.</summary>
    public static GameObject QueryBox(Runtime rt, string name, Vector3 position, Vector2 size)
    {
        var o = rt.CreateObject(name);
        o.Position = position;
        var box = o.Add<BoxCollider>();
        box.Size = size;
        box.QueryOnly = true;
        return o;
    }

    /// <summary>The side-on camera at (x, y, -10), 10 world units high on screen.</summary>
    public static Camera Camera(Runtime rt, float x = 0, float y = 0)
    {
        var o = rt.CreateObject("camera");
        o.Position = new Vector3(x, y, -10);
        return o.Add<Camera>();
    }
}
