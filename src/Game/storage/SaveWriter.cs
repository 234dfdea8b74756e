using System.Collections.Concurrent;

namespace Cloudhook.Game.Storage;

/// <summary>
/// Writes saves behind the frame: a save is queued and written, encrypted and synced, on one background worker, so
/// the game-over frame never waits on the key derivation or the disk. Until its write is done a queued value is what
/// a load of that key returns, so the game sees what it saved at once. Failures are kept for the main thread to
/// report. One worker, first in first out, so the last save of a key is the one on disk.
/// </summary>
internal sealed class SaveWriter
{
    private readonly object _gate = new();
    private readonly Queue<Pending> _queue = new();
    private readonly Dictionary<string, Pending> _latest = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _failures = new();
    private readonly Action<string, object> _write;
    private Task _worker = Task.CompletedTask;
    private bool _draining;

    private sealed record Pending(string Key, object Value);

    /// <param name="write">Encodes and writes one value; throws <see cref="IOException"/> when the disk refuses.</param>
    public SaveWriter(Action<string, object> write) => _write = write;

    public void Enqueue(string key, object value)
    {
        var job = new Pending(key, value);
        lock (_gate)
        {
            _latest[key] = job;
            _queue.Enqueue(job);
            if (_draining) return;
            _draining = true;
            _worker = Task.Run(Drain);
        }
    }

    /// <summary>The value waiting to be written for <paramref name="key"/>, if any.</summary>
    public bool TryPeek(string key, out object value)
    {
        lock (_gate)
        {
            if (_latest.TryGetValue(key, out var job))
            {
                value = job.Value;
                return true;
            }
        }
        value = null!;
        return false;
    }

    /// <summary>Messages of writes that failed since the last call.</summary>
    public IEnumerable<string> TakeFailures()
    {
        while (_failures.TryDequeue(out var message)) yield return message;
    }

    /// <summary>Blocks until every queued save is on disk (or has failed).</summary>
    public void Flush()
    {
        while (true)
        {
            Task worker;
            lock (_gate)
            {
                if (!_draining) return;
                worker = _worker;
            }
            worker.Wait();
        }
    }

    private void Drain()
    {
        while (true)
        {
            Pending job;
            lock (_gate)
            {
                if (_queue.Count == 0)
                {
                    _draining = false;
                    return;
                }
                job = _queue.Dequeue();
            }
            // Whatever a write throws is this save's failure, reported on the main thread; the worker must go on, or
            // every later save would wait in the queue for ever and look saved.
            try { _write(job.Key, job.Value); }
            catch (Exception e)
            {
                _failures.Enqueue($"Save '{job.Key}' was not written: {e.Message}");
            }
            lock (_gate)
            {
                if (_latest.TryGetValue(job.Key, out var latest) && ReferenceEquals(latest, job)) _latest.Remove(job.Key);
            }
        }
    }
}
