using System.Collections.Concurrent;
using System.Reflection;

namespace Kelvora.Engine.Core;

/// <summary>
/// The per-frame hooks a behaviour's class overrides. A frame passes over every behaviour three times
/// or more; a class that leaves a hook empty is not visited for it.
/// </summary>
[Flags]
internal enum FrameHooks
{
    None = 0,
    Frame = 1,
    AfterFrame = 2,
    PhysicsStep = 4,
}

internal static class FrameHooksOf
{
    private static readonly ConcurrentDictionary<Type, FrameHooks> s_byClass = new();

    public static FrameHooks Class(Type type) => s_byClass.GetOrAdd(type, static t =>
        (Overrides(t, "OnFrame") ? FrameHooks.Frame : FrameHooks.None)
        | (Overrides(t, "OnAfterFrame") ? FrameHooks.AfterFrame : FrameHooks.None)
        | (Overrides(t, "OnPhysicsStep") ? FrameHooks.PhysicsStep : FrameHooks.None));

    private static bool Overrides(Type type, string hook) =>
        type.GetMethod(hook, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
}
