using System.Numerics;
using System.Reflection;
using Kelvora.Engine.Core;

namespace Kelvora.Game.Platform;

/// <summary>
/// Marks a method of a replicated object's component as a remote call: a peer may invoke it by its name.
/// Nothing else of the component can be reached from the wire. Every remote call of the game is declared
/// with this mark, on the components the online scene lists for its templates.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RemoteCallAttribute : Attribute;

/// <summary>
/// The remote calls of one template: the marked methods of the components it is built with, checked once
/// when the table is made (void, arguments the wire carries). A call is found by its name and its number of
/// arguments; a name the table does not hold is no call, whatever methods the components have.
/// </summary>
public sealed class RemoteCalls
{
    private static readonly HashSet<Type> WireTypes = [typeof(int), typeof(float), typeof(bool), typeof(string), typeof(Vector3), typeof(Quaternion)];

    private readonly Dictionary<(string Name, int Arity), MethodInfo[]> _methods;

    private RemoteCalls(Dictionary<(string, int), MethodInfo[]> methods)
    {
        _methods = methods;
        Names = [.. methods.Keys.Select(k => k.Item1).Distinct().Order(StringComparer.Ordinal)];
    }

    /// <summary>The call names, each once (the room relays only these to the template's copies).</summary>
    public IReadOnlyList<string> Names { get; }

    public static RemoteCalls None { get; } = new([]);

    /// <summary>The marked methods of these component types; throws when one could not be called from the wire.</summary>
    public static RemoteCalls Of(params Type[] components)
    {
        var methods = new Dictionary<(string, int), List<MethodInfo>>();
        foreach (var type in components)
        {
            if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component.", nameof(components));
            foreach (var method in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                if (method.GetCustomAttribute<RemoteCallAttribute>() is null) continue;
                Check(type, method);
                var key = (method.Name, method.GetParameters().Length);
                if (!methods.TryGetValue(key, out var list)) methods[key] = list = [];
                list.Add(method);
            }
        }
        return new RemoteCalls(methods.ToDictionary(p => p.Key, p => p.Value.ToArray()));
    }

    private static void Check(Type type, MethodInfo method)
    {
        string where = $"{type.Name}.{method.Name}";
        if (method.ReturnType != typeof(void)) throw new InvalidOperationException($"Remote call {where} must return nothing.");
        if (method.IsGenericMethodDefinition) throw new InvalidOperationException($"Remote call {where} may not be generic.");
        foreach (var p in method.GetParameters())
            if (!WireTypes.Contains(p.ParameterType) || p.IsOut || p.ParameterType.IsByRef)
                throw new InvalidOperationException($"Remote call {where}: the wire carries no {p.ParameterType.Name} ({p.Name}).");
    }

    public bool Has(string name) => Names.Contains(name);

    /// <summary>The methods a call of this name with this many arguments runs (one per component type that declares it); empty when it is no call.</summary>
    public IReadOnlyList<MethodInfo> Find(string name, int arity) => _methods.GetValueOrDefault((name, arity)) ?? [];
}
