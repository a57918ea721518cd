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

    internal TaskHandle(GameObject owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}
