/*
 * Drops a ball onto the ground or a box and checks what the contact handlers receive and when they
 * run. Probe components record the contacts in their Contacts list and offer the AtStep and
 * AtContact hooks, through which a test acts in the middle of a run. The scenes are built in the
 * EngineRun callback, then enough frames run for the ball to land.
 */
using System.Numerics;
using Kelvora.Engine.Physics;

namespace Kelvora.Tests.Engine;

public class ContactTests
{
    [Fact]
    public void BothObjectsHearOfTheContactOnceWithTheOthersTagAndBody()
    {
        Probe? ground = null, ball = null;
        RigidBody? ballBody = null;
        using var run = new EngineRun(rt =>
        {
            ground = SceneParts.Ground(rt).Add<Probe>().Quiet();
            ballBody = SceneParts.Ball(rt, new Vector3(0, 3, 0));
            ball = ballBody.GameObject.Add<Probe>().Quiet();
        });

        run.Frames(120);

        // Single also proves that a ball lying on the ground for the rest of the run does not
        // report the contact again.
        var toBall = Assert.Single(ball!.Contacts);
        Assert.Equal("Field", toBall.OtherTag);
        Assert.Same(ground!.GameObject, toBall.Other);
        // The ground has a collider but no RigidBody, so there is no body to hand over.
        Assert.Null(toBall.OtherBody);
        var toGround = Assert.Single(ground.Contacts);
        Assert.Equal("Ball", toGround.OtherTag);
        Assert.Same(ballBody, toGround.OtherBody);
        Assert.Equal(1f, ball.GameObject.Position.Y, 1); // resting on the ground's top
    }

    [Fact]
    public void ContactsArriveAfterTheStepSoHandlersMayChangeBodies()
    {
        Vector3 atLastStep = default, atContact = default;
        RigidBody? ball = null;
        using var run = new EngineRun(rt =>
        {
            SceneParts.Ground(rt);
            ball = SceneParts.Ball(rt, new Vector3(0, 3, 0));
            var probe = ball.GameObject.Add<Probe>().Quiet();
            // Overwritten on each step until the first contact, so it ends up holding the position
            // just before the step that touched.
            probe.AtStep = p => { if (p.Contacts.Count == 0) atLastStep = p.GameObject.Position; };
            probe.AtContact = (p, _) =>
            {
                atContact = p.GameObject.Position;
                var body = p.GameObject.Get<RigidBody>()!;
                body.IsKinematic = true; // frozen where it touched, as a game does at a goal
            };
        });

        run.Frames(120);

        // A handler called before the bodies moved would see the same height as the step hook did.
        Assert.True(atContact.Y < atLastStep.Y, "the handler saw the ball where the step left it");
        // The remaining frames must not move the ball: once kinematic, it neither falls further
        // nor keeps its velocity.
        Assert.Equal(atContact, ball!.GameObject.Position);
        Assert.Equal(Vector3.Zero, ball.Velocity);
    }

    /// <summary>
    /// One query-only collider in the pair is enough to cancel the contact, whichever side it is
    /// on.
    /// </summary>
    [Theory]
    [InlineData("obstacle")]
    [InlineData("ball")]
    public void AQueryOnlyColliderNeitherPushesNorReachesContactHandlers(string queryOnly)
    {
        Probe? obstacle = null, ball = null;
        using var run = new EngineRun(rt =>
        {
            var box = rt.CreateObject("obstacle");
            box.Position = new Vector3(0, 2, 0);
            box.Add<BoxCollider>().Size = new Vector2(4, 0.5f);
            obstacle = box.Add<Probe>().Quiet();
            ball = SceneParts.Ball(rt, new Vector3(0, 4, 0)).GameObject.Add<Probe>().Quiet();
            // Has to come after both objects are made, since Find looks them up by name.
            rt.Find(queryOnly)!.Get<Collider>()!.QueryOnly = true;
        });

        run.Frames(120);

        Assert.Empty(ball!.Contacts);
        Assert.Empty(obstacle!.Contacts);
        // The box spans y 1.75 to 2.25, so a ball below 0 has passed right through it.
        Assert.True(ball.GameObject.Position.Y < 0, "the ball fell through");
    }

    [Fact]
    public void AHandlerMayAddAComponentToItsOwnObject()
    {
        Probe? ball = null;
        using var run = new EngineRun(rt =>
        {
            SceneParts.Ground(rt);
            // At 0.9 the ball already overlaps the ground, as it rests at about 1, so the first
            // step brings a contact.
            ball = SceneParts.Ball(rt, new Vector3(0, 0.9f, 0)).GameObject.Add<Probe>().Quiet();
            // The object's components change while its contact is being delivered, which must not
            // disturb the delivery.
            ball.AtContact = (p, _) => p.GameObject.Add<Kelvora.Engine.Audio.AudioSource>();
        });

        run.Frames(3);

        Assert.Single(ball!.Contacts);
        Assert.NotNull(ball.GameObject.Get<Kelvora.Engine.Audio.AudioSource>());
    }
}
