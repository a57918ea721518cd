using System.Collections;
using Kelvora.Engine.Core;
using Kelvora.Engine.Physics;

namespace Kelvora.Tests.Engine;

/// <summary>
/// A behaviour that writes "name hook" to its runtime's journal for every hook it receives and
/// runs whatever the test hands it at each hook. Hooks it should not report can be muted.
/// </summary>
internal sealed class Probe : Behaviour
{
    public Action<Probe>? AtCreate { get; set; }
    public Action<Probe>? AtStart { get; set; }
    public Action<Probe>? AtFrame { get; set; }
    public Action<Probe>? AtStep { get; set; }
    public Action<Probe>? AtAfterFrame { get; set; }
    public Action<Probe, Contact>? AtContact { get; set; }
    public HashSet<string> Muted { get; } = new();
    public List<Contact> Contacts { get; } = new();
    public int Steps { get; private set; }

    private void Write(string hook)
    {
        if (!Muted.Contains(hook)) Journal.Of(Runtime).Add($"{GameObject.Name} {hook}");
    }

    /// <summary>Writes a line to the journal (for tasks and callbacks).</summary>
    public void Note(string text) => Journal.Of(Runtime).Add($"{GameObject.Name} {text}");

    /// <summary>Mutes the hooks that run every frame or step, leaving the one-off ones.</summary>
    public Probe Quiet()
    {
        Muted.UnionWith(new[] { "frame", "step", "after" });
        return this;
    }

    protected override void OnCreate() { Write("create"); AtCreate?.Invoke(this); }
    protected override void OnStart() { Write("start"); AtStart?.Invoke(this); }
    protected override void OnFrame() { Write("frame"); AtFrame?.Invoke(this); }
    protected override void OnPhysicsStep() { Steps++; Write("step"); AtStep?.Invoke(this); }
    protected override void OnAfterFrame() { Write("after"); AtAfterFrame?.Invoke(this); }
    protected override void OnPointerDown() => Write("pointer down");
    protected override void OnPointerUp() => Write("pointer up");
    protected override void OnDestroyed() => Write("destroyed");

    protected override void OnContactStart(Contact contact)
    {
        Contacts.Add(contact);
        Write($"contact {contact.Other.Name}");
        AtContact?.Invoke(this, contact);
    }

    /// <summary>A task that notes each of its steps with the frame it ran in.</summary>
    public IEnumerator Noting(string name, params object?[] waits)
    {
        Note($"{name} 0 @{Time.FrameCount}");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            Note($"{name} {i + 1} @{Time.FrameCount}");
        }
    }
}
