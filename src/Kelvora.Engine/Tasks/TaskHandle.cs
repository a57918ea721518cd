using System.Collections;
using Kelvora.Engine.Core;

namespace Kelvora.Engine.Tasks;

/// <summary>A running timed task; stopping it ends it before its next step.</summary>
public sealed class TaskHandle
{
    internal readonly IEnumerator Routine;
    internal readonly GameObject Owner;
    internal double SecondsLeft;
    internal long ResumeFrame;
    internal long WaitSetFrame = -1;
    internal TaskHandle? AwaitedTask;

    /// <summary>The awaited task is a routine this task yielded, so it is part of this one.</summary>
    internal bool OwnsAwaited;

    internal TaskHandle(GameObject owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public bool IsRunning { get; internal set; } = true;

    /// <summary>Ends the task, and the routine it is running nested inside it.</summary>
    public void Stop()
    {
        IsRunning = false;
        if (OwnsAwaited) AwaitedTask?.Stop();
    }
}
