namespace Kelvora.Engine.Core;

/// <summary>A part of an object: data (a renderer, a body) or behaviour.</summary>
public abstract class Component
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => GameObject.Transform;
    public Runtime Runtime => GameObject.Runtime;

    internal void Attach(GameObject owner) => _gameObject = owner;

    /// <summary>Called once the owner is attached; components use it to find siblings or register.</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Called when the owner is removed.</summary>
    protected internal virtual void OnRemoved() { }
}
