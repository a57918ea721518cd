namespace Kelvora.Providers.Ads;

/// <summary>
/// The SDK's own thread: it calls the game's handlers in the order they were posted, each once its
/// delay has passed, as a real ad SDK calls them from outside the game's main thread.
/// </summary>
internal sealed class CallbackThread : IDisposable
{
    private readonly object _gate = new();
    private readonly PriorityQueue<Action, (long Due, long Seq)> _queue = new();
    private readonly Action<Exception> _failed;
    private long _seq;
    private int _running;
    private bool _stopped;

    /// <param name="failed">Told of a handler that threw; called on this thread.</param>
    public CallbackThread(string name, Action<Exception> failed)
    {
        _failed = failed;
        new Thread(Run) { IsBackground = true, Name = name }.Start();
    }

    public void Post(Action callback, double delaySeconds = 0)
    {
        lock (_gate)
        {
            long due = Environment.TickCount64 + (long)(Math.Max(0, delaySeconds) * 1000);
            _queue.Enqueue(callback, (due, _seq++));
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until every posted handler has been called; false when that took longer than the timeout.</summary>
    public bool WaitUntilIdle(TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_gate)
        {
            while (_queue.Count > 0 || _running > 0)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_gate, (int)Math.Min(left, int.MaxValue));
            }
            return true;
        }
    }

    private void Run()
    {
        while (true)
        {
            Action next;
            lock (_gate)
            {
                while (true)
                {
                    if (_stopped) return;
                    if (_queue.TryPeek(out _, out var key))
                    {
                        long wait = key.Due - Environment.TickCount64;
                        if (wait <= 0) break;
                        Monitor.Wait(_gate, (int)Math.Min(wait, int.MaxValue));
                    }
                    else
                    {
                        Monitor.Wait(_gate);
                    }
                }
                next = _queue.Dequeue();
                _running++;
            }
            try
            {
                next();
            }
            catch (Exception e)
            {
                _failed(e);
            }
            finally
            {
                lock (_gate)
                {
                    _running--;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopped = true;
            Monitor.PulseAll(_gate);
        }
    }
}
