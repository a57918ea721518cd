/*
 * Runs one small scene on a headless host from load to rest, checking lifecycle hooks, physics,
 * contacts and timed tasks against each other. The scene callback builds a ground and a falling
 * ball whose behaviour records what the engine calls on it. The test loads the scene, runs 120
 * frames and then reads that record.
 */
using System.Collections;
using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Hosting;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Tasks;

namespace Kelvora.Tests.Engine;

public class SmokeEngineTests
{
    private sealed class Counter : Behaviour
    {
        public int Frames, Steps, Contacts;
        public List<string> Events = new();
        protected override void OnCreate() => Events.Add("create");
        protected override void OnStart() { Events.Add("start"); StartTask(Run()); }
        protected override void OnFrame() => Frames++;
        protected override void OnPhysicsStep() => Steps++;
        protected override void OnContactStart(Contact c) { Contacts++; Events.Add("contact " + c.OtherTag); }
        /// <summary>
        /// The wait begins in frame 1 and one second is 60 frames, so the second entry carries
        /// frame count 61.
        /// </summary>
        private IEnumerator Run() { Events.Add("task0"); yield return Wait.Seconds(1); Events.Add("task1 " + Time.FrameCount); }
    }

    [Fact]
    public void BallFallsOntoGround()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kv-" + Guid.NewGuid());
        using var host = new HeadlessHost(dir);
        Counter? c = null;
        host.Runtime.Scenes.Register("T", rt =>
        {
            var ground = rt.CreateObject("ground"); ground.Tag = "Field";
            ground.Add<BoxCollider>().Size = new Vector2(20, 1);
            var ball = rt.CreateObject("ball"); ball.Position = new Vector3(0, 3, 0);
            ball.Add<CircleCollider>().Radius = 0.5f;
            ball.Add<RigidBody>().Mass = 2;
            c = ball.Add<Counter>();
        });
        host.Runtime.LoadFirstScene("T");
        host.RunFrames(120);
        Assert.Equal(120, c!.Frames);
        // 120 frames are two seconds, so 100 steps mean 0.02 s per physics step.
        Assert.Equal(100, c.Steps);
        Assert.Contains("contact Field", c.Events);
        Assert.Equal(new[] { "create", "start", "task0" }, c.Events.Take(3));
        Assert.Contains("task1 61", c.Events);
        // The ground's top is at 0.5 and the radius is 0.5, so the ball's centre rests near 1.
        Assert.InRange(c.GameObject.Position.Y, 0.9f, 1.1f);
    }
}
