using System.Collections;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Tasks;

namespace Kelvora.Engine.Core;

/// <summary>
/// Game code attached to an object. The hooks, in the order a frame runs them, are listed in the
/// engine's README; each is a no-op unless overridden.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Created;
    internal bool Started;
    internal readonly FrameHooks Hooks;

    protected Behaviour() => Hooks = FrameHooksOf.Class(GetType());

    /// <summary>At creation: the whole scene (or template copy) exists.</summary>
    protected virtual void OnCreate() { }

    /// <summary>Once, before the object's first physics step or frame.</summary>
    protected virtual void OnStart() { }

    /// <summary>Every frame.</summary>
    protected virtual void OnFrame() { }

    /// <summary>Every frame, after every behaviour's frame and the timed tasks.</summary>
    protected virtual void OnAfterFrame() { }

    /// <summary>Every fixed physics step, before the world steps.</summary>
    protected virtual void OnPhysicsStep() { }

    /// <summary>A contact with another collider began in the last physics step.</summary>
    protected virtual void OnContactStart(Contact contact) { }

    /// <summary>The primary pointer went down on this object's collider.</summary>
    protected virtual void OnPointerDown() { }

    /// <summary>The primary pointer came up after going down on this object's collider.</summary>
    protected virtual void OnPointerUp() { }

    /// <summary>The object is being removed.</summary>
    protected virtual void OnDestroyed() { }

    internal void InvokeCreate() => OnCreate();
    internal void InvokeStart() => OnStart();
    internal void InvokeFrame() => OnFrame();
    internal void InvokeAfterFrame() => OnAfterFrame();
    internal void InvokePhysicsStep() => OnPhysicsStep();
    internal void InvokePointerDown() => OnPointerDown();
    internal void InvokePointerUp() => OnPointerUp();
    internal void InvokeDestroyed() => OnDestroyed();
    internal void InvokeContactStart(Contact contact) => OnContactStart(contact);

    /// <summary>Starts a timed task on this object; its first step runs now.</summary>
    public TaskHandle StartTask(IEnumerator routine) => Runtime.Tasks.Start(this, routine);

    public void StopTask(TaskHandle? handle) => handle?.Stop();

    /// <summary>Stops the tasks started on this object, and only those.</summary>
    public void StopAllTasks() => Runtime.Tasks.StopAll(GameObject);

    protected Time Time => Runtime.Time;
    protected Input.InputState Input => Runtime.Input;
    protected Diagnostics.ILog Log => Runtime.Log;
    protected RandomSource Random => Runtime.Random;
}
