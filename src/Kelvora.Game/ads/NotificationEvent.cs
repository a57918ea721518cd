namespace Kelvora.Game.Ads;

/// <summary>
/// A list of listeners without arguments, bound in the scene; raising it calls each of them. The ad
/// SDK may raise it on its own thread, so the list is copied under a lock before the calls.
/// </summary>
public sealed class NotificationEvent
{
    private readonly List<Action> _listeners = new();

    public void AddListener(Action listener)
    {
        lock (_listeners) _listeners.Add(listener);
    }

    public void Invoke()
    {
        Action[] now;
        lock (_listeners) now = _listeners.ToArray();
        foreach (var listener in now) listener();
    }
}
