using Kelvora.Engine.Core;

namespace Kelvora.Game;

/// <summary>
/// The lookup behind the game's <c>GetI</c> accessors: the instance cached in the running game's
/// context while it lives; otherwise the one instance in the loaded scenes, cached; otherwise none,
/// with the class's error line when it has one.
/// </summary>
internal static class SceneInstance
{
    public static T? Get<T>(string? errorWhenMissing) where T : Behaviour
    {
        var runtime = Runtime.Current;
        if (runtime == null) return null;
        var cache = GameContext.Of(runtime).Instances;
        // An instance of an ended scene reads as none.
        if (cache.TryGetValue(typeof(T), out var cached) && cached.Exists()) return (T)cached;
        var found = runtime.FindObjectOfType<T>();
        if (found != null) cache[typeof(T)] = found;
        else
        {
            cache.Remove(typeof(T));
            if (errorWhenMissing != null) runtime.Log.Error(errorWhenMissing);
        }
        return found;
    }

    /// <summary>The live instance cached for a class in a runtime's game, without a lookup.</summary>
    public static T? Cached<T>(Runtime runtime) where T : Behaviour =>
        GameContext.Of(runtime).Instances.TryGetValue(typeof(T), out var cached) && cached.Exists() ? (T)cached : null;

    public static void Remember<T>(T instance) where T : Behaviour => GameContext.Of(instance.Runtime).Instances[typeof(T)] = instance;
}
