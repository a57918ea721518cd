using Kelvora.Engine.Core;

namespace Kelvora.Game;

/// <summary>
/// The lookup behind the game's <c>GetI</c> accessors: the cached instance while it lives in the
/// running game; otherwise the one instance in the loaded scenes, cached; otherwise none, with the
/// class's error line when it has one.
/// </summary>
internal static class SceneInstance
{
    public static T? Get<T>(ref T? cache, string? errorWhenMissing) where T : Behaviour
    {
        var runtime = Runtime.Current;
        // An instance of an ended scene (or of an earlier run in the same process) reads as none.
        if (cache.Exists() && runtime != null && ReferenceEquals(cache!.Runtime, runtime)) return cache;
        cache = runtime?.FindObjectOfType<T>();
        if (cache == null && errorWhenMissing != null) runtime?.Log.Error(errorWhenMissing);
        return cache;
    }
}
