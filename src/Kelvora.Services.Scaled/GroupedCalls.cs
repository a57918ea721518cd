using System.Collections.Concurrent;

namespace Kelvora.Services.Store;

/// <summary>
/// Calls that arrive while earlier ones are on their way to the database (or to Redis) go together in
/// the next one: one round trip for all of them, and for writes one commit, as PostgreSQL's own group
/// commit does for its log. Nothing waits for a batch to fill: a call that finds a slot free goes at
/// once, alone, so a quiet server answers as fast as before. Each caller is answered when its batch is
/// done (a write once committed, so an acknowledged write is as durable as one written alone).
/// </summary>
/// <param name="write">Makes one batch's call and answers each of its items.</param>
/// <param name="fail">Answers an item of a batch whose call threw.</param>
/// <param name="statements">Batches on their way at once (for the database, each on a connection of its own).</param>
/// <param name="largest">Items in one batch at most.</param>
internal sealed class GroupedCalls<TItem>(Func<IReadOnlyList<TItem>, Task> write, Action<TItem, Exception> fail, int statements, int largest)
{
    private readonly ConcurrentQueue<TItem> _waiting = new();
    private int _going;

    public void Add(TItem item)
    {
        _waiting.Enqueue(item);
        Start();
    }

    // Whoever adds or finishes a batch starts the next while a statement is free: no write is left waiting
    // when every statement is done (the last one to finish looks again).
    private void Start()
    {
        while (!_waiting.IsEmpty)
        {
            int going = Volatile.Read(ref _going);
            if (going >= statements) return;
            if (Interlocked.CompareExchange(ref _going, going + 1, going) != going) continue;
            var batch = new List<TItem>(Math.Min(largest, _waiting.Count));
            while (batch.Count < largest && _waiting.TryDequeue(out var item)) batch.Add(item);
            if (batch.Count == 0)
            {
                Interlocked.Decrement(ref _going);
                continue;
            }
            _ = Write(batch);
        }
    }

    private async Task Write(List<TItem> batch)
    {
        try { await write(batch); }
        catch (Exception e)
        {
            foreach (var item in batch) fail(item, e);
        }
        finally
        {
            Interlocked.Decrement(ref _going);
            Start();
        }
    }
}
