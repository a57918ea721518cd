using System.Collections;
using Kelvora.Engine.Core;

namespace Kelvora.Engine.Tasks;

/// <summary>Runs timed tasks: waits in scaled seconds, one frame, or until another task ends.</summary>
public sealed class TaskRunner
{
    // Below this many seconds left a wait counts as done, so 90 frames of 1/60 s make 1.5 s.
    private const double Tolerance = 1e-6;

    private readonly List<TaskHandle> _tasks = new();
    private readonly Runtime _runtime;

    internal TaskRunner(Runtime runtime) => _runtime = runtime;

    public int Count => _tasks.Count;

    internal TaskHandle Start(Behaviour owner, IEnumerator routine) => StartFor(owner.GameObject, routine);

    /// <summary>Ends every task of one object (a stop-all, its removal, or its scene's end).</summary>
    internal void StopAll(GameObject owner)
    {
        foreach (var t in _tasks)
            if (t.Owner == owner) t.Stop();
    }

    /// <summary>Resumes every task whose wait is over (step 6 of the frame).</summary>
    internal void Resume(double scaledDelta, long frame)
    {
        int count = _tasks.Count; // tasks started now take their first step inside Start
        for (int i = 0; i < count; i++)
        {
            var t = _tasks[i];
            if (!t.IsRunning || t.Owner.IsDestroyed) { t.IsRunning = false; continue; }
            if (t.AwaitedTask != null)
            {
                if (t.AwaitedTask.IsRunning) continue;
                t.AwaitedTask = null;
                t.OwnsAwaited = false;
            }
            else if (t.SecondsLeft > 0)
            {
                if (t.WaitSetFrame == frame) continue; // this frame's time came before the wait began
                t.SecondsLeft -= scaledDelta;
                if (t.SecondsLeft > Tolerance) continue;
                t.SecondsLeft = 0;
            }
            else if (t.ResumeFrame > frame) continue;
            Step(t);
        }
        _tasks.RemoveAll(t => !t.IsRunning);
    }

    private void Step(TaskHandle t)
    {
        bool more;
        try
        {
            more = t.Routine.MoveNext();
        }
        catch (Exception e) when (!_runtime.ThrowOnHookException)
        {
            _runtime.Log.Error($"task on {t.Owner.Name} failed: {e}");
            more = false;
        }
        if (!more || !t.IsRunning) { t.Stop(); return; }
        switch (t.Routine.Current)
        {
            case WaitSeconds w:
                t.SecondsLeft = Math.Max(w.Seconds, 0);
                t.WaitSetFrame = _runtime.Time.FrameCount;
                if (t.SecondsLeft <= Tolerance) { t.SecondsLeft = 0; t.ResumeFrame = _runtime.Time.FrameCount + 1; }
                break;
            case TaskHandle other:
                t.AwaitedTask = other;
                break;
            case IEnumerator nested:
                t.AwaitedTask = StartFor(t.Owner, nested);
                t.OwnsAwaited = true;
                break;
            default:
                t.ResumeFrame = _runtime.Time.FrameCount + 1;
                break;
        }
    }

    private TaskHandle StartFor(GameObject owner, IEnumerator routine)
    {
        var task = new TaskHandle(owner, routine);
        if (owner.IsDestroyed) { task.IsRunning = false; return task; }
        _tasks.Add(task);
        Step(task);
        return task;
    }
}
