namespace Kelvora.Engine.Core;

/// <summary>
/// A recipe for an object: copies are built by running it on a fresh object, so each copy is whole
/// (components and children) before its creation hooks run.
/// </summary>
public sealed class Template
{
    public string Name { get; }
    private readonly Action<GameObject> _build;

    public Template(string name, Action<GameObject> build)
    {
        Name = name;
        _build = build;
    }

    internal void BuildInto(GameObject target) => _build(target);

    public override string ToString() => Name;
}
