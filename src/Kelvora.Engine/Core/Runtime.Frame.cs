using Kelvora.Engine.Input;
using Kelvora.Engine.Rendering;

namespace Kelvora.Engine.Core;

public sealed partial class Runtime
{
    // A long stall (a breakpoint, a window drag) must not turn into seconds of catch-up physics.
    public const float MaxFrameDelta = 0.1f;

    /// <summary>Runs one frame, steps 1 to 8; drawing is the host's.</summary>
    public void Frame(float unscaledDelta, InputSnapshot input)
    {
        MakeCurrent();
        unscaledDelta = Math.Clamp(unscaledDelta, 0f, MaxFrameDelta);
        _frameStart = (Time.FrameCount, Time.RealTime, Time.GameTimeExact);
        _inFrame = true;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = unscaledDelta;
        Time.DeltaTime = unscaledDelta * Time.TimeScale;
        Time.RealTime += unscaledDelta;
        Time.GameTimeExact += Time.DeltaTime;

        // 1. scene load
        if (Scenes.PendingLoad is { } next)
        {
            Scenes.PendingLoad = null;
            LoadSceneNow(next);
        }

        // 2. input, pointer events, network and other pumps, work posted from other threads
        Input.Sample(input);
        Recorder?.Add(new Replay.TapeFrame(unscaledDelta, Screen.Width, Screen.Height, input));
        Ui.Dispatch(Input, _guardWidget ??= GuardWidget);
        // the keys and pads the focus answers to; pressing the focused control runs the game's handlers
        Guard(_navigateFocus ??= () => Ui.Focus.Navigate(Input, Time.UnscaledDeltaTime));
        DispatchPressesToColliders();
        // a pump may add or remove pumps; a posted action may post again for the next frame
        _pumpsNow.Clear();
        _pumpsNow.AddRange(_pumps);
        foreach (var pump in _pumpsNow) Guard(pump);
        for (int posts = _mainThreadQueue.Count; posts > 0 && _mainThreadQueue.TryDequeue(out var posted); posts--) Guard(posted);

        // 3. first started
        StartNewBehaviours();

        // 4. physics
        _physicsAccumulator += Time.DeltaTime;
        float step = Time.FixedDeltaTime;
        while (_physicsAccumulator >= step - 1e-7)
        {
            _physicsAccumulator -= step;
            PhysicsStep(step);
            StartNewBehaviours();
        }

        // 5. frame loop
        int count = _behaviours.Count;
        for (int i = 0; i < count; i++)
            if (Runs(_behaviours[i], FrameHooks.Frame)) Guard(_behaviours[i], static b => b.InvokeFrame());

        // 6. timed tasks
        Tasks.Resume(Time.DeltaTime, Time.FrameCount);

        // 7. after updates
        count = _behaviours.Count;
        for (int i = 0; i < count; i++)
            if (Runs(_behaviours[i], FrameHooks.AfterFrame)) Guard(_behaviours[i], static b => b.InvokeAfterFrame());

        // 8. removals
        RemoveDestroyed();
        _inFrame = false;
    }

    private void PhysicsStep(float step)
    {
        Input.BeginPhysicsStep();
        Time.InPhysicsStep = true;
        int count = _behaviours.Count;
        for (int i = 0; i < count; i++)
            if (Runs(_behaviours[i], FrameHooks.PhysicsStep)) Guard(_behaviours[i], static b => b.InvokePhysicsStep());
        Time.InPhysicsStep = false;
        Input.EndPhysicsStep();
        _contacts.Clear();
        Physics.Step(step, _contacts);
        foreach (var (a, b) in _contacts)
        {
            DeliverContact(a, b);
            DeliverContact(b, a);
        }
    }

    private void DeliverContact(GameObject self, GameObject other)
    {
        if (self.IsDestroyed || other.IsDestroyed) return;
        var contact = new Physics.Contact(other, other.Get<Physics.RigidBody>());
        EachBehaviour(self, static b => b.Started, x => x.InvokeContactStart(contact));
    }

    // Hooks may add components to their own object; those join from the next event on.
    private void EachBehaviour(GameObject o, Func<Behaviour, bool> takesPart, Action<Behaviour> hook)
    {
        var components = o.Components;
        int count = components.Count;
        for (int i = 0; i < count; i++)
            if (components[i] is Behaviour b && takesPart(b)) Guard(b, hook);
    }

    private void StartNewBehaviours()
    {
        if (_toStart.Count == 0) return;
        for (int i = 0; i < _toStart.Count; i++)
        {
            var b = _toStart[i];
            // an object destroyed at its creation never starts
            if (b.GameObject.IsDestroyed || b.GameObject.IsDestroyPending) { _toStart.RemoveAt(i--); continue; }
            if (!b.Created || !b.GameObject.ActiveInHierarchy) continue; // starts once it is shown
            _toStart.RemoveAt(i--);
            b.Started = true;
            Guard(b, static x => x.InvokeStart());
        }
    }

    /// <summary>Presses down and up on colliders, each press on its own; a press a widget took stays with the widget.</summary>
    private void DispatchPressesToColliders()
    {
        foreach (var e in Input.PressEvents)
        {
            if (e.Down)
            {
                var cam = MainCamera;
                if (Input.IsTaken(e.Press) || cam == null || !Raycast(cam.ScreenPointToRay(e.Position), out var hit)) continue;
                _pressedObjects[e.Press] = hit.GameObject;
                Input.CurrentPress = e;
                EachBehaviour(hit.GameObject, static b => b.Created, static x => x.InvokePointerDown());
            }
            else if (_pressedObjects.Remove(e.Press, out var target) && !target.IsDestroyed)
            {
                Input.CurrentPress = e;
                EachBehaviour(target, static b => b.Created, static x => x.InvokePointerUp());
            }
        }
    }

    private void RemoveDestroyed()
    {
        if (_toDestroy.Count == 0) return;
        var doomed = new List<GameObject>();
        foreach (var o in _toDestroy) CollectWithChildren(o, doomed);
        _toDestroy.Clear();
        RemoveObjects(doomed);
    }

    private static void CollectWithChildren(GameObject o, List<GameObject> into)
    {
        if (o.IsDestroyed || into.Contains(o)) return;
        into.Add(o);
        foreach (var child in o.Transform.Children) CollectWithChildren(child.GameObject, into);
    }

    private void RemoveObjects(List<GameObject> doomed)
    {
        var set = new HashSet<GameObject>(doomed);
        foreach (var o in doomed)
        {
            EachBehaviour(o, static b => b.Created, static x => x.InvokeDestroyed());
            o.IsDestroyed = true;
            Tasks.StopAll(o);
            Physics.Remove(o);
            Ui.Forget(o);
            foreach (var c in o.Components) c.OnRemoved();
            if (o.Transform.Parent is { } parent && !set.Contains(parent.GameObject)) parent.DetachChild(o.Transform);
        }
        _objects.RemoveAll(set.Contains);
        _behaviours.RemoveAll(b => set.Contains(b.GameObject));
        _toStart.RemoveAll(b => set.Contains(b.GameObject));
        // removing while walking a dictionary is allowed, so no copy of it is made for each removal
        foreach (var (press, o) in _pressedObjects)
            if (set.Contains(o)) _pressedObjects.Remove(press);
        if (_mainCamera != null && set.Contains(_mainCamera.GameObject)) _mainCamera = null;
    }

    /// <summary>Ends the old scene's objects (survivors stay), builds the new one whole, then runs creation hooks.</summary>
    private void LoadSceneNow(string name)
    {
        var doomed = _objects.Where(o => !SurvivesWithAncestors(o)).ToList();
        foreach (var o in _objects)
            if (o.SurvivesSceneLoads && o.Transform.Parent is { } p && !SurvivesWithAncestors(p.GameObject))
                o.Transform.SetParent(null, keepWorldPosition: true); // a survivor under an ending parent goes on alone
        RemoveObjects(doomed);
        _toDestroy.RemoveAll(o => o.IsDestroyed);
        NoteSceneStart();
        // nothing of the old scene's physics (a body's history in the solver) reaches the new one
        if (Physics.BodyCount == 0) Physics.StartAfresh();
        Input.TakeAllHeld(); // what they were pressed on is gone; the new scene never saw them begin
        _physicsAccumulator = 0;
        Scenes.ActiveSceneName = name;
        _batchDepth++;
        try
        {
            Scenes.Builder(name)(this);
        }
        finally
        {
            _batchDepth--;
        }
        Scenes.LoadCount++;
        RunCreationHooks();
        Log.Info($"Scene '{name}' loaded");
    }

    // Children given to a survivor after it was marked come along with it.
    private static bool SurvivesWithAncestors(GameObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.GameObject.SurvivesSceneLoads) return true;
        return false;
    }

    /// <summary>Loads the first scene at once (hosts call this before the first frame).</summary>
    public void LoadFirstScene(string name)
    {
        if (!Scenes.Has(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it is not a known scene");
            return;
        }
        MakeCurrent();
        LoadSceneNow(name);
    }

    /// <summary>Every renderer and text of the loaded scene, far to near, for drawing.</summary>
    public void CollectDrawables(List<Component> into)
    {
        into.Clear();
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
                if (c is SpriteRenderer { Visible: true } or TextMesh) into.Add(c);
        }
        into.Sort(static (a, b) =>
        {
            int byZ = b.Transform.Position.Z.CompareTo(a.Transform.Position.Z);
            if (byZ != 0) return byZ;
            int byOrder = OrderOf(a).CompareTo(OrderOf(b));
            return byOrder != 0 ? byOrder : a.GameObject.Serial.CompareTo(b.GameObject.Serial);
        });
    }

    private static int OrderOf(Component c) => c switch
    {
        SpriteRenderer s => s.Order,
        TextMesh t => t.Order,
        _ => 0,
    };
}
