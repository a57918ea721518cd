using System.Numerics;
using Kelvora.Engine.Core;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Kelvora.Engine.Physics;

/// <summary>
/// Owns the physics engine's world: one body per object with colliders (static unless the object
/// has a rigid body), transforms copied in before and out after each step, and contacts recorded
/// during the step and handed to the game only after it, when the world is unlocked again.
/// </summary>
public sealed class PhysicsWorld
{
    private const float TimeToSleep = 0.5f;

    private World _world = new(new AVector2(0, -9.81f));
    private readonly Dictionary<GameObject, BodyEntry> _entries = new();
    private readonly List<GameObject> _pendingBuild = new();
    private readonly List<(GameObject A, GameObject B)> _begun = new();
    private readonly HashSet<(long, long)> _begunPairs = new();
    private readonly List<BodyEntry> _entryList = new();

    private sealed class BodyEntry
    {
        public required GameObject Owner;
        public required Body Body;
        public RigidBody? RigidBody;
        public Vector3 SyncedPosition;
        public float SyncedAngle;
        // the transform's change count when the body and it last agreed
        public int SyncedChanges = -1;
        public bool Enabled = true;
    }

    public Vector2 Gravity
    {
        get => new(_world.Gravity.X, _world.Gravity.Y);
        set => _world.Gravity = new AVector2(value.X, value.Y);
    }

    /// <summary>
    /// Objects still waiting in the queue are not counted until they are built.
    /// </summary>
    public int BodyCount => _entries.Count;

    internal void Register(GameObject owner)
    {
        // An object with three colliders registers three times but is queued once, since one build
        // takes in all its colliders.
        if (!_pendingBuild.Contains(owner)) _pendingBuild.Add(owner);
    }

    /// <summary>Creates bodies for objects given colliders or rigid bodies since the last call.</summary>
    internal void BuildPending()
    {
        if (_pendingBuild.Count == 0) return;
        foreach (var owner in _pendingBuild)
        {
            if (owner.IsDestroyed) continue;
            // An object that gains a component later is rebuilt whole. The old body goes first,
            // because removing it clears the collider fixtures that the build below sets.
            if (_entries.TryGetValue(owner, out var old)) Remove(owner, old);
            var rb = owner.Get<RigidBody>();
            var pos = owner.Transform.Position;
            float angle = Rotations.AngleAboutZ(owner.Transform.Rotation);
            var body = _world.CreateBody(new AVector2(pos.X, pos.Y), angle, rb == null ? BodyType.Static : BodyType.Dynamic);
            body.Tag = owner;
            foreach (var c in owner.GetAll<Collider>()) c.Build(body);
            rb?.Bind(body);
            body.OnCollision += OnCollision;
            var entry = new BodyEntry { Owner = owner, Body = body, RigidBody = rb, SyncedPosition = pos, SyncedAngle = angle };
            _entries[owner] = entry;
            _entryList.Add(entry);
        }
        _pendingBuild.Clear();
    }

    internal void Remove(GameObject owner)
    {
        if (_entries.TryGetValue(owner, out var entry)) Remove(owner, entry);
        // An object removed before its first build has no entry, only this place in the queue.
        _pendingBuild.Remove(owner);
    }

    private void Remove(GameObject owner, BodyEntry entry)
    {
        foreach (var c in owner.GetAll<Collider>()) c.Forget();
        entry.RigidBody?.Unbind();
        _world.Remove(entry.Body);
        _entries.Remove(owner);
        _entryList.Remove(entry);
    }

    /// <summary>One fixed step: transforms in, step, transforms out, contacts back to the caller.</summary>
    internal void Step(float dt, List<(GameObject A, GameObject B)> contactsOut)
    {
        // Building comes first because it changes the entry list walked below, and bodies cannot
        // be created while the world is stepping.
        BuildPending();
        foreach (var e in _entryList) PushTransform(e);
        _begun.Clear();
        _begunPairs.Clear();
        _world.Step(dt);
        foreach (var e in _entryList) PullTransform(e, dt);
        // Appends without clearing, so a caller can gather several steps in one list.
        contactsOut.AddRange(_begun);
    }

    internal void PushTransform(GameObject owner)
    {
        if (_entries.TryGetValue(owner, out var entry)) PushTransform(entry);
    }

    // A body moved by hand wakes, as any engine does, or it would hang where it was put.
    private static void PushTransform(BodyEntry e)
    {
        bool active = e.Owner.ActiveInHierarchy;
        if (active != e.Enabled)
        {
            e.Enabled = active;
            e.Body.Enabled = active;
        }
        int changes = e.Owner.Transform.ChangesUpTheChain;
        if (changes == e.SyncedChanges) return;
        e.SyncedChanges = changes;
        var pos = e.Owner.Transform.Position;
        float angle = Rotations.AngleAboutZ(e.Owner.Transform.Rotation);
        if (pos.X != e.SyncedPosition.X || pos.Y != e.SyncedPosition.Y || angle != e.SyncedAngle)
        {
            e.Body.SetTransform(new AVector2(pos.X, pos.Y), angle);
            e.SyncedPosition = pos;
            e.SyncedAngle = angle;
            e.RigidBody?.WakeUp();
        }
    }

    private static void PullTransform(BodyEntry e, float dt)
    {
        if (e.RigidBody == null || !e.Enabled) return;
        var t = e.Owner.Transform;
        var p = e.Body.Position;
        var pos = new Vector3(p.X, p.Y, t.Position.Z);
        if (pos != e.SyncedPosition)
        {
            t.Position = pos;
            e.SyncedPosition = pos;
        }
        if (e.Body.Rotation != e.SyncedAngle)
        {
            // keep any tilt out of the x-y plane, replace only the turn about z
            var q = t.Rotation;
            t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, e.Body.Rotation - Rotations.AngleAboutZ(q)) * q;
            e.SyncedAngle = e.Body.Rotation;
        }
        e.SyncedChanges = t.ChangesUpTheChain;
        TrackSleep(e, dt);
    }

    /// <summary>
    /// Adds up the time a body stays below its energy threshold, mass left out; one step at or
    /// above it starts the count again. With a dt of 0.125 the fourth slow step in a row reaches
    /// 0.5 and puts the body to sleep. A threshold of zero never lets this happen, as the energy is
    /// never below it.
    /// </summary>
    private static void TrackSleep(BodyEntry e, float dt)
    {
        var rb = e.RigidBody!;
        if (!e.Body.Awake || e.Body.BodyType != BodyType.Dynamic) { rb.SlowSeconds = 0; return; }
        var v = e.Body.LinearVelocity;
        float energy = 0.5f * (v.X * v.X + v.Y * v.Y + e.Body.AngularVelocity * e.Body.AngularVelocity);
        if (energy >= rb.SleepThreshold) { rb.SlowSeconds = 0; return; }
        rb.SlowSeconds += dt;
        if (rb.SlowSeconds >= TimeToSleep) rb.Sleep();
    }

    private bool OnCollision(Fixture sender, Fixture other, AContact contact)
    {
        if (sender.Body.Tag is GameObject a && other.Body.Tag is GameObject b
            && sender.Tag is Collider { QueryOnly: false } && other.Tag is Collider { QueryOnly: false })
        {
            // The handler sits on both bodies, so one touch can arrive from either side. Ordering
            // the serials gives 7 and 3 the same key as 3 and 7, which leaves one contact per pair
            // and step, however many colliders meet.
            var key = a.Serial < b.Serial ? (a.Serial, b.Serial) : (b.Serial, a.Serial);
            if (_begunPairs.Add(key)) _begun.Add((a, b));
        }
        // Returning false would cancel the collision response.
        return true;
    }

    /// <summary>
    /// Colliders under a world point, nearest to the camera (lowest z) first; hidden objects
    /// take no part. Query-only colliders are included.
    /// </summary>
    public void PointQuery(Vector2 point, List<RaycastHit> hits)
    {
        // Brings bodies up to date, so a query between steps sees objects created, moved or hidden
        // since the last one.
        BuildPending();
        foreach (var e in _entryList) PushTransform(e);
        var p = new AVector2(point.X, point.Y);
        var box = new AABB(new AVector2(point.X - 0.001f, point.Y - 0.001f), new AVector2(point.X + 0.001f, point.Y + 0.001f));
        _world.QueryAABB(f =>
        {
            // The tiny box only finds candidates by their bounds; this test decides whether the
            // point is inside the shape.
            if (f.Tag is Collider c && f.Body.Enabled && f.TestPoint(ref p) && c.GameObject.ActiveInHierarchy)
                hits.Add(new RaycastHit(new Vector3(point.X, point.Y, c.Transform.Position.Z), c.GameObject, c));
            return true;
        }, ref box);
        hits.Sort((x, y) =>
        {
            int byZ = x.Point.Z.CompareTo(y.Point.Z);
            // At equal depth the higher serial comes first: of 4 and 9, the hit on 9 leads.
            return byZ != 0 ? byZ : y.GameObject.Serial.CompareTo(x.GameObject.Serial);
        });
    }

    /// <summary>
    /// A new world for a new scene (with nothing left in the old one): what the old world's solver and
    /// broad phase kept from its bodies' lives would otherwise order the new scene's contacts.
    /// </summary>
    internal void StartAfresh()
    {
        if (_entries.Count > 0 || _pendingBuild.Count > 0) return;
        _world = new World(_world.Gravity);
    }

    /// <summary>
    /// Empties the queue too, so an object not yet built gets no body unless it registers again.
    /// The world itself stays, and its gravity with it.
    /// </summary>
    internal void Clear()
    {
        foreach (var e in _entryList) _world.Remove(e.Body);
        _entries.Clear();
        _entryList.Clear();
        _pendingBuild.Clear();
    }
}
