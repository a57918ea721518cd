using System.Collections.Concurrent;
using System.Numerics;
using Kelvora.Engine.Audio;
using Kelvora.Engine.Diagnostics;
using Kelvora.Engine.Input;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Storage;
using Kelvora.Engine.Tasks;
using Kelvora.Engine.Ui;

namespace Kelvora.Engine.Core;

/// <summary>
/// One running game: the loaded objects and every facility they use, advanced one frame at a time
/// by a host. Frames run in a fixed order (see the engine's README).
/// </summary>
public sealed partial class Runtime
{
    private readonly List<GameObject> _objects = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _toStart = new();
    private readonly List<Behaviour> _toCreate = new();
    private readonly List<GameObject> _toDestroy = new();
    private readonly List<(GameObject A, GameObject B)> _contacts = new();
    private readonly List<RaycastHit> _hits = new();
    private readonly List<Action> _pumps = new();
    private readonly List<Action> _pumpsNow = new();
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private int _batchDepth;
    private long _nextSerial;
    private double _physicsAccumulator;
    private readonly Dictionary<int, GameObject> _pressedObjects = new();
    private Camera? _mainCamera;

    // The runtime whose frame runs on this thread (and the work that flows from it). It is not the
    // process's: two runtimes stepped in turn each become current for their own frames, so
    // class-wide accessors of a game read the game that is running, and tests run side by side.
    private static readonly AsyncLocal<Runtime?> s_current = new();
    private object?[] _contexts = [];

    /// <summary>
    /// The runtime running here: the one whose frame (or scene load) ran last on this flow; null on a
    /// flow no runtime has run on (a worker thread, a test before its game). Code that belongs to one
    /// runtime holds that runtime instead.
    /// </summary>
    public static Runtime? Current => s_current.Value;

    public Time Time { get; } = new();
    public InputState Input { get; } = new();
    public Screen Screen { get; } = new();
    public Application Application { get; } = new();
    public RandomSource Random { get; }
    public ILog Log { get; }
    public TaskRunner Tasks { get; }
    public PhysicsWorld Physics { get; } = new();
    public AudioSystem Audio { get; }
    public UiSystem Ui { get; }
    public SceneManager Scenes { get; }

    /// <summary>The plain settings store, when the host has given one.</summary>
    public ISettingsStore? Settings { get; set; }

    /// <summary>The encrypted settings store, when the host has given one.</summary>
    public ISettingsStore? SecureSettings { get; set; }

    /// <summary>The folder for saved data of this run.</summary>
    public string DataDir { get; }

    /// <summary>Rethrow exceptions from game hooks instead of logging them (for tests).</summary>
    public bool ThrowOnHookException { get; set; }

    public Runtime(ILog log, string dataDir, int? seed = null)
    {
        Log = log;
        DataDir = dataDir;
        Random = new RandomSource(seed);
        Tasks = new TaskRunner(this);
        Audio = new AudioSystem(this);
        Scenes = new SceneManager(this);
        Ui = new UiSystem(this);
        MakeCurrent();
    }

    /// <summary>Makes this the runtime that class-wide accessors read on this flow (hosts do it before each frame).</summary>
    public void MakeCurrent()
    {
        if (!ReferenceEquals(s_current.Value, this)) s_current.Value = this;
    }

    /// <summary>
    /// State of one kind that lives as long as this runtime, made on first use: a game keeps its
    /// running state here rather than in class-wide fields.
    /// </summary>
    public T Context<T>(Func<Runtime, T> create) where T : class
    {
        int slot = ContextSlot<T>.Index;
        if (slot >= _contexts.Length) Array.Resize(ref _contexts, slot + 1);
        return (T)(_contexts[slot] ??= create(this));
    }

    private static int s_contextSlots;

    private static class ContextSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_contextSlots) - 1;
    }

    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>The first camera of the loaded objects.</summary>
    public Camera? MainCamera
    {
        get
        {
            if (_mainCamera.Exists() && _mainCamera!.GameObject.ActiveInHierarchy) return _mainCamera;
            _mainCamera = null;
            foreach (var o in _objects)
                if (o.ActiveInHierarchy && o.Get<Camera>() is { } cam) return _mainCamera = cam;
            return null;
        }
    }

    /// <summary>Called each frame between input and physics (network clients' polls, for example).</summary>
    public void AddFramePump(Action pump) => _pumps.Add(pump);
    public void RemoveFramePump(Action pump) => _pumps.Remove(pump);

    /// <summary>Runs an action on the main thread between frames; safe to call from any thread.</summary>
    public void RunOnMainThread(Action action) => _mainThreadQueue.Enqueue(action);

    public void ResizeScreen(int width, int height) => Screen.Resize(width, height);

    /// <summary>
    /// Ends the run without running any more game code: every object, survivors included, reads as
    /// none from now on, so a class-wide cached instance pointing into this run looks again.
    /// </summary>
    public void End()
    {
        foreach (var o in _objects) o.IsDestroyed = true;
    }

    // ---- objects -------------------------------------------------------------------------

    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var o = new GameObject(this, name, _nextSerial++);
        if (parent != null) o.Transform.SetParent(parent.Transform);
        _objects.Add(o);
        return o;
    }

    /// <summary>A copy of a template at a position and rotation; its creation hooks have run on return.</summary>
    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, string? name = null)
    {
        _batchDepth++;
        GameObject o;
        try
        {
            o = CreateObject(name ?? template.Name);
            o.Transform.Position = position;
            o.Transform.Rotation = rotation;
            template.BuildInto(o);
            if (name != null) o.Name = name;
        }
        finally
        {
            _batchDepth--;
        }
        if (_batchDepth == 0) RunCreationHooks();
        return o;
    }

    public void Destroy(GameObject o)
    {
        if (o.IsDestroyed || o.IsDestroyPending) return;
        o.IsDestroyPending = true;
        _toDestroy.Add(o);
    }

    internal void OnComponentAdded(Component c)
    {
        c.OnAttached();
        if (c is not Behaviour b) return;
        _behaviours.Add(b);
        _toStart.Add(b);
        _toCreate.Add(b);
        if (_batchDepth == 0) RunCreationHooks();
    }

    private void RunCreationHooks()
    {
        while (_toCreate.Count > 0)
        {
            var batch = _toCreate.OrderBy(b => b.GameObject.Serial).ToList(); // stable: keeps component order
            _toCreate.Clear();
            foreach (var b in batch)
            {
                if (b.Created || b.GameObject.IsDestroyed) continue;
                b.Created = true;
                Guard(b, static x => x.InvokeCreate());
            }
        }
    }

    // ---- lookups ---------------------------------------------------------------------------

    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
            if (o.Tag == tag && !o.IsDestroyed && o.ActiveInHierarchy) return o;
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag) =>
        _objects.Where(o => o.Tag == tag && !o.IsDestroyed && o.ActiveInHierarchy).ToList();

    public GameObject? Find(string name)
    {
        foreach (var o in _objects)
            if (o.Name == name && !o.IsDestroyed && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>The first component of a type on an active object of the loaded scenes.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            if (o.Get<T>() is { } found) return found;
        }
        return null;
    }

    /// <summary>The nearest collider (to the camera) on a ray into the scene.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit)
    {
        hit = default;
        if (ray.Direction == Vector3.Zero) return false;
        _hits.Clear();
        Physics.PointQuery(new Vector2(ray.Origin.X, ray.Origin.Y), _hits);
        foreach (var h in _hits)
        {
            if (h.Point.Z < ray.Origin.Z) continue; // behind the ray's start
            hit = h;
            return true;
        }
        return false;
    }

    // ---- hooks ---------------------------------------------------------------------------------

    private void Guard(Behaviour b, Action<Behaviour> hook)
    {
        if (ThrowOnHookException) { hook(b); return; }
        try
        {
            hook(b);
        }
        catch (Exception e)
        {
            Log.Error($"{b.GetType().Name} on {b.GameObject.Name} failed: {e}");
        }
    }

    private Action<Ui.Widget, Action>? _guardWidget;
    private Action? _navigateFocus;

    private void GuardWidget(Ui.Widget w, Action handler)
    {
        if (ThrowOnHookException) { handler(); return; }
        try
        {
            handler();
        }
        catch (Exception e)
        {
            Log.Error($"{w.GetType().Name} on {w.GameObject.Name} failed: {e}");
        }
    }

    private void Guard(Action action)
    {
        if (ThrowOnHookException) { action(); return; }
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"frame callback failed: {e}");
        }
    }

    private static bool Runs(Behaviour b, FrameHooks hook) =>
        (b.Hooks & hook) != 0 && b.Started && !b.GameObject.IsDestroyed && b.GameObject.ActiveInHierarchy;
}
