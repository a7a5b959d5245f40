using System.Collections.Concurrent;
using Nightmarsh.Records;

namespace Nightmarsh.Net.Server.Records;

/// <summary>
/// The room service's one way to its database: jobs run in order on a thread of their own, so a slow database never
/// holds up the rooms, and each job's answer runs back on the server's thread at its next poll.
/// </summary>
public sealed class RecordsDesk : IDisposable
{
    private readonly RecordStore _store;
    private readonly BlockingCollection<Action<RecordStore>> _jobs = new();
    private readonly ConcurrentQueue<Action> _answers = new();
    private readonly Thread _thread;
    private readonly Action<string> _log;
    private int _pending;

    public RecordsDesk(RecordStore store, Action<string> log)
    {
        _store = store;
        _log = log;
        _thread = new Thread(Work) { IsBackground = true, Name = "nightmarsh-records" };
        _thread.Start();
    }

    public DatabaseUrl Url => _store.Url;
    /// <summary>Jobs asked for and not yet answered.</summary>
    public int Pending => Volatile.Read(ref _pending);
    public long Failures => Interlocked.Read(ref _failures);
    private long _failures;

    /// <summary>Runs <paramref name="job"/> on the records thread, then <paramref name="answer"/> with its result on the server thread.</summary>
    public void Ask<T>(Func<RecordStore, T> job, Action<T> answer, Action? failed = null)
    {
        Interlocked.Increment(ref _pending);
        _jobs.Add(store =>
        {
            try
            {
                var result = job(store);
                _answers.Enqueue(() => answer(result));
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or InvalidCastException)
            {
                Interlocked.Increment(ref _failures);
                _log("records: " + e.GetType().Name + ": " + e.Message);
                if (failed is not null) _answers.Enqueue(failed);
            }
            finally { Interlocked.Decrement(ref _pending); }
        });
    }

    /// <summary>Waits until every job asked for has been answered (at most <paramref name="timeoutMs"/>); true when none is left.</summary>
    public bool WaitIdle(int timeoutMs)
    {
        var until = Environment.TickCount64 + timeoutMs;
        while (Pending > 0 && Environment.TickCount64 < until) Thread.Sleep(1);
        return Pending == 0;
    }

    /// <summary>Runs the answers that have come back; the server calls it from its poll.</summary>
    public void RunAnswers()
    {
        while (_answers.TryDequeue(out var a)) a();
    }

    private void Work()
    {
        foreach (var job in _jobs.GetConsumingEnumerable()) job(_store);
    }

    /// <summary>Finishes the jobs already asked for (a match being written is not lost), then closes the database.</summary>
    public void Dispose()
    {
        _jobs.CompleteAdding();
        _thread.Join();
        _store.Dispose();
    }
}
