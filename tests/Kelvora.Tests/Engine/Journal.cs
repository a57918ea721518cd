using System.Runtime.CompilerServices;
using Kelvora.Engine.Core;

namespace Kelvora.Tests.Engine;

/// <summary>The lines the behaviours of one runtime wrote, in the order they ran.</summary>
internal sealed class Journal
{
    private static readonly ConditionalWeakTable<Runtime, Journal> ByRuntime = new();

    public List<string> Lines { get; } = new();

    public static Journal Of(Runtime runtime) => ByRuntime.GetValue(runtime, _ => new Journal());

    public void Add(string line) => Lines.Add(line);

    /// <summary>The lines written since the last call.</summary>
    public List<string> Take()
    {
        var taken = Lines.ToList();
        Lines.Clear();
        return taken;
    }
}
