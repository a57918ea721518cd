using System.Collections.Concurrent;

namespace Kelvora.Tests.Services;

/// <summary>The test's stand-in for the game's main thread: work posted from anywhere runs when the test pumps.</summary>
internal sealed class MainThreadQueue : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly BlockingCollection<Action> _posted = new();

    public int ThreadId { get; } = Environment.CurrentManagedThreadId;

    public void Post(Action action) => _posted.Add(action);

    /// <summary>Runs posted work until the condition holds; a condition that never comes fails the test.</summary>
    public void Until(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !_posted.TryTake(out var action, left))
                throw new TimeoutException("nothing more was posted to the main thread, and the awaited outcome did not come");
            action();
        }
    }

    /// <summary>Starts a call with a callback and pumps until the callback has run, on this thread.</summary>
    public T Await<T>(Action<Action<T>> call)
    {
        bool done = false;
        T result = default!;
        call(value =>
        {
            Assert.Equal(ThreadId, Environment.CurrentManagedThreadId);
            result = value;
            done = true;
        });
        Until(() => done);
        return result;
    }

    public void Dispose() => _posted.Dispose();
}
