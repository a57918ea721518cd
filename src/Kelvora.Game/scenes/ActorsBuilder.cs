using System.Numerics;
using Kelvora.Engine.Audio;
using Kelvora.Engine.Core;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Game.Art;
using Kelvora.Game.Rules;
using Kelvora.Game.Solo;
using static Kelvora.Game.Scenes.SceneValues;

namespace Kelvora.Game.Scenes;

/// <summary>The ball with its shadow, the human player and the CPU.</summary>
internal static class ActorsBuilder
{
    public sealed record Actors(GameObject Ball, GameObject Player, GameObject Cpu);

    /// <summary>With <paramref name="twoPlayers"/> the right side is a second person's player, not the CPU.</summary>
    public static Actors Build(Runtime rt, Template hitEffect, cpuLevels level, bool twoPlayers = false)
    {
        var ball = Ball(rt, hitEffect);
        var player = Character(rt, "Player", "PlayerHead", PlayerStart, facing: 1f,
            GameArt.Textures.PlayerHead, GameArt.Textures.PlayerHeadHit, GameArt.Textures.PlayerShoe);
        var pc = player.Add<PlayerController>();
        pc.Anim = player.Get<Animator>()!;

        var cpu = Character(rt, "Cpu", "CpuHead", new Vector3(CpuStartX, 0.5f, 0), facing: -1f,
            GameArt.Textures.CpuHead, GameArt.Textures.CpuHeadHit, GameArt.Textures.CpuShoe);
        if (twoPlayers)
        {
            // each person's keys and pad drive only their own side; the pointer and the on-screen buttons stay the left player's
            pc.seat = Controls.ControlSeat.Left;
            var second = cpu.Add<PlayerController>();
            second.Anim = cpu.Get<Animator>()!;
            second.half = PlayerHalf.SoloRight;
            second.seat = Controls.ControlSeat.Right;
            second.pointerControls = false;
            return new Actors(ball, player, cpu);
        }
        var cc = cpu.Add<CpuController>();
        cc.cpuLevel = level;
        cc.startingX = CpuStartX;
        cc.Anim = cpu.Get<Animator>()!;
        cc.myHead = cpu.FindChild("Head");
        cc.myShoe = cpu.FindChild("Shoe");
        cc.availableAvatars = new[] { new StatusImage { normal = GameArt.Textures.CpuHead, hit = GameArt.Textures.CpuHeadHit } };
        return new Actors(ball, player, cpu);
    }

    private static GameObject Ball(Runtime rt, Template hitEffect)
    {
        var sounds = GameArt.Sounds;
        var ball = rt.CreateObject("Ball");
        ball.Transform.Position = BallStartingPositions[1];
        DressBall(ball);
        var shadow = BallShadow(rt);

        var bc = ball.Add<BallController>();
        bc.ballHitGround = sounds.GroundHit;
        bc.ballHitMiddlePole = sounds.PoleHit;
        bc.ballHitHead = sounds.HeadHits;
        bc.ballStartingPosition = (Vector3[])BallStartingPositions.Clone();
        bc.hitEffect = hitEffect;
        bc.ballShadow = shadow;
        return ball;
    }

    /// <summary>
    /// The ball's look, collider, body and sound source, on an object of either match scene; created
    /// turned (<paramref name="createdAs"/>), its look hangs from a child that undoes the turn.
    /// </summary>
    public static void DressBall(GameObject ball, Quaternion? createdAs = null)
    {
        ball.Tag = "Ball";
        var r = Look(ball, createdAs).Add<SpriteRenderer>();
        r.Material = new Material(GameArt.Textures.Ball);
        r.Size = new Vector2(BallRadius * 2, BallRadius * 2);
        r.Order = 2;
        ball.Add<CircleCollider>().Radius = BallRadius;
        var body = ball.Add<RigidBody>();
        body.Mass = BallMass;
        body.Bounciness = BallBounciness;
        body.Drag = BallDrag;
        body.AngularDrag = 0.3f;
        ball.Add<AudioSource>();
    }

    public static GameObject BallShadow(Runtime rt) =>
        SceneKit.Sprite(rt, "BallShadow", GameArt.Textures.BallShadow, new Vector3(BallStartingPositions[1].X, GroundTop, 0),
            Vector2.One, order: -1);

    private static GameObject Character(Runtime rt, string name, string tag, Vector3 start, float facing,
        Texture2D face, Texture2D hitFace, Texture2D shoeTexture)
    {
        var o = rt.CreateObject(name);
        o.Transform.Position = start;
        DressCharacter(o, tag, facing, face, hitFace, shoeTexture);
        return o;
    }

    /// <summary>
    /// A big-headed player's colliders, body, animator, head, shoe and pose, on an object of either match
    /// scene. An object created turned (<paramref name="createdAs"/>) still stands upright: its
    /// colliders are turned back about z and its look hangs from a child that undoes the turn.
    /// </summary>
    public static void DressCharacter(GameObject o, string tag, float facing, Texture2D face, Texture2D hitFace, Texture2D shoeTexture,
        Quaternion? createdAs = null)
    {
        var rt = o.Runtime;
        o.Tag = tag;
        var turn = createdAs ?? Quaternion.Identity;
        float back = -Rotations.AngleAboutZ(turn);
        Vector2 Upright(Vector2 offset) => Vector2.Transform(offset, Matrix3x2.CreateRotation(back));
        var headCollider = o.Add<CircleCollider>();
        headCollider.Radius = HeadRadius;
        headCollider.Offset = Upright(HeadOffset);
        headCollider.Friction = PlayerFriction;
        headCollider.Layer = PlayersLayer;
        var shoeCollider = o.Add<BoxCollider>();
        shoeCollider.Size = ShoeSize;
        shoeCollider.Offset = Upright(new Vector2(facing * 0.12f, -ShoeDrop));
        shoeCollider.Friction = PlayerFriction;
        shoeCollider.Layer = PlayersLayer;
        var body = o.Add<RigidBody>();
        body.Mass = PlayerMass;
        body.Drag = PlayerDrag;
        body.FreezeRotation = true;
        var anim = o.Add<Animator>();

        var look = Look(o, createdAs);
        var head = SceneKit.Sprite(rt, "Head", face, new Vector3(HeadOffset, 0.02f), new Vector2(HeadRadius * 2.3f, HeadRadius * 2.3f), look, order: 3);
        var shoe = SceneKit.Sprite(rt, "Shoe", shoeTexture, new Vector3(facing * 0.12f, -ShoeDrop, 0.01f), new Vector2(0.95f, 0.48f), look, order: 4);

        var pose = o.Add<ActorPose>();
        pose.Anim = anim;
        pose.Head = head;
        pose.Shoe = shoe;
        pose.NormalFace = face;
        pose.HitFace = hitFace;
        pose.Facing = facing;
    }

    // The object that carries the sprites: the object itself, or a child turned back to upright.
    private static GameObject Look(GameObject o, Quaternion? createdAs)
    {
        if (createdAs is not { } created || created == Quaternion.Identity) return o;
        var look = o.Runtime.CreateObject("Look", o);
        look.Transform.LocalRotation = Quaternion.Inverse(created);
        return look;
    }
}
