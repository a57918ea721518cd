using System.Numerics;

namespace Kelvora.Engine.Core;

/// <summary>A thing in a scene: a name, a tag, a transform and a list of components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public Runtime Runtime { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }

    /// <summary>Set once the object has been removed (at the end of its frame or with its scene).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Asked to be removed at the end of this frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Outlives scene loads.</summary>
    public bool SurvivesSceneLoads { get; private set; }

    /// <summary>Order of creation, used to keep iteration and drawing stable.</summary>
    public long Serial { get; }

    internal GameObject(Runtime runtime, string name, long serial)
    {
        Runtime = runtime;
        Name = name;
        Serial = serial;
        Transform = new Transform(this);
    }

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and under active parents.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf || t.GameObject.IsDestroyed) return false;
            return true;
        }
    }

    public void SetActive(bool active) => _activeSelf = active;

    public T Add<T>() where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        _components.Add(c);
        Runtime.OnComponentAdded(c);
        return c;
    }

    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"{Name} has no {typeof(T).Name}");

    public IEnumerable<T> GetAll<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) yield return t;
    }

    /// <summary>Removed at the end of the frame, with its children and tasks.</summary>
    public void Destroy() => Runtime.Destroy(this);

    /// <summary>Keeps this object (and its children) alive across scene loads.</summary>
    public void KeepAcrossSceneLoads()
    {
        SurvivesSceneLoads = true;
        foreach (var child in Transform.Children) child.GameObject.KeepAcrossSceneLoads();
    }

    public GameObject? FindChild(string name)
    {
        foreach (var child in Transform.Children)
        {
            if (child.GameObject.Name == name) return child.GameObject;
            var deeper = child.GameObject.FindChild(name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }

    public override string ToString() => Name;
}

public static class ExistenceExtensions
{
    /// <summary>True when the object is there and not yet removed; a removed object reads as none.</summary>
    public static bool Exists(this GameObject? o) => o is { IsDestroyed: false };

    public static bool Exists(this Component? c) => c is { GameObject.IsDestroyed: false };
}
