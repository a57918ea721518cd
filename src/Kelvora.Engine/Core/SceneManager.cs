namespace Kelvora.Engine.Core;

/// <summary>The scenes a game knows by name, and the one that is loaded.</summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Runtime>> _scenes = new();
    private readonly Runtime _runtime;

    internal SceneManager(Runtime runtime) => _runtime = runtime;

    public string ActiveSceneName { get; internal set; } = "";
    internal string? PendingLoad { get; set; }

    /// <summary>Scene loads finished so far; objects remember the one they were built in.</summary>
    public int LoadCount { get; internal set; }

    public IEnumerable<string> Names => _scenes.Keys;

    public void Register(string name, Action<Runtime> build) => _scenes[name] = build;

    public bool Has(string name) => _scenes.ContainsKey(name);

    /// <summary>Asks for a scene; it replaces the current one at the start of the next frame.</summary>
    public void Load(string name)
    {
        if (!_scenes.ContainsKey(name))
        {
            _runtime.Log.Error($"Scene '{name}' couldn't be loaded because it is not a known scene; staying in '{ActiveSceneName}'");
            return;
        }
        PendingLoad = name;
    }

    internal Action<Runtime> Builder(string name) => _scenes[name];
}
