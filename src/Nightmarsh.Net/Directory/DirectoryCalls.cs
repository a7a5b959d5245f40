using System.Diagnostics;

namespace Nightmarsh.Net.Directory;

/// <summary>
/// Keeps a room server's loop from ever waiting for its directory. With a directory that answers from memory every
/// call runs at once, inside the caller. With one that may stall (a directory server across the network) the calls
/// go to one worker thread in order: a question waits in a bounded backlog and its answer comes back on the loop,
/// inside <see cref="RunCompleted"/>; a question not answered within <see cref="DirectoryTuning.CallDeadlineMs"/>
/// fails there instead, and an answer that comes after that is undone on the worker. Writes (a room's record, its
/// removal, a seat given back) never fail anyone: a room's writes still waiting are merged into its latest record.
/// </summary>
public sealed class DirectoryCalls : IDisposable
{
    private readonly IRoomDirectory _directory;
    private readonly Action<string> _log;
    private readonly bool _inline;
    private readonly object _gate = new();
    /// <summary>Work for the worker, in order: questions, and keys of rooms whose writes wait in <see cref="_writes"/>.</summary>
    private readonly LinkedList<object> _work = new();
    private readonly Dictionary<string, RoomWrite> _writes = new(StringComparer.Ordinal);
    private readonly Queue<Question> _answered = new();
    /// <summary>The loop's own list of questions in flight, oldest first (every one has the same time limit).</summary>
    private readonly Queue<Question> _inFlight = new();
    private readonly Stopwatch _time = Stopwatch.StartNew();
    private readonly Thread? _worker;
    private int _questionsWaiting;
    private bool _stopping;
    private int _errorLogs;
    private long _failures, _calls, _totalCallMicros;

    public DirectoryCalls(IRoomDirectory directory, Action<string>? log = null)
    {
        _directory = directory;
        _log = log ?? (_ => { });
        _inline = !directory.MayStall;
        if (_inline) return;
        _worker = new Thread(Work) { IsBackground = true, Name = "nightmarsh-directory-calls" };
        _worker.Start();
    }

    /// <summary>Questions that failed: no answer in time, a full backlog, or an error from the directory.</summary>
    public long Failures => Interlocked.Read(ref _failures);
    /// <summary>Directory calls made, and their summed time in microseconds (for the average a status shows).</summary>
    public long Calls => Interlocked.Read(ref _calls);
    public long TotalCallMicros => Interlocked.Read(ref _totalCallMicros);
    /// <summary>Called on the worker with each call's time in seconds and whether it failed (metrics).</summary>
    public Action<double, bool>? OnCallTimed { get; set; }

    private abstract class Question
    {
        public long DeadlineMs;
        /// <summary>0 waiting, 1 answered, 2 given up by the loop.</summary>
        public int State;
        public abstract void Run(IRoomDirectory d);
        public abstract void Answer();
        public abstract void Fail();
        public abstract void Undo(IRoomDirectory d);
        public bool Ok;
    }

    private sealed class Question<T>(Func<IRoomDirectory, T> call, Action<T> done, Action failed, Action<IRoomDirectory, T>? undo) : Question
    {
        private T _result = default!;
        public override void Run(IRoomDirectory d) { _result = call(d); Ok = true; }
        public override void Answer() => done(_result);
        public override void Fail() => failed();
        public override void Undo(IRoomDirectory d) { if (Ok) undo?.Invoke(d, _result); }
    }

    /// <summary>A room's writes still waiting: its latest record (or its removal) and the seats that became members meanwhile.</summary>
    private sealed class RoomWrite(string region, string name)
    {
        public readonly string Region = region, Name = name;
        public DirectoryRoom? Room;
        public bool ListChanged, Removed;
        public readonly List<string> Seats = new();
        public readonly List<string> Released = new();
    }

    /// <summary>
    /// Asks the directory. <paramref name="done"/> or <paramref name="failed"/> runs on the loop (inline at once, queued in
    /// <see cref="RunCompleted"/>); <paramref name="undo"/> runs on the worker for an answer that came after the loop gave up.
    /// </summary>
    public void Ask<T>(Func<IRoomDirectory, T> call, Action<T> done, Action failed, Action<IRoomDirectory, T>? undo = null)
    {
        if (_inline)
        {
            T result;
            try { result = call(_directory); }
            catch (Exception e) when (IsDirectoryError(e)) { Count(0, e); failed(); return; }
            done(result);
            return;
        }
        var q = new Question<T>(call, done, failed, undo) { DeadlineMs = _time.ElapsedMilliseconds + DirectoryTuning.CallDeadlineMs };
        lock (_gate)
        {
            if (_stopping || _questionsWaiting >= DirectoryTuning.MaxQueuedQuestions)
            {
                Interlocked.Increment(ref _failures);
                failed();
                return;
            }
            _questionsWaiting++;
            _work.AddLast(q);
            Monitor.Pulse(_gate);
        }
        _inFlight.Enqueue(q);
    }

    public void Publish(string region, DirectoryRoom room, bool listChanged, string? seatDigest)
    {
        if (_inline) { Guard(() => _directory.Publish(region, room, listChanged, seatDigest)); return; }
        lock (_gate)
        {
            var w = Pending(region, room.Name);
            w.Room = room;
            w.Removed = false;
            w.ListChanged |= listChanged;
            if (seatDigest is not null) w.Seats.Add(seatDigest);
        }
    }

    public void Remove(string region, string name)
    {
        if (_inline) { Guard(() => _directory.Remove(region, name)); return; }
        lock (_gate)
        {
            var w = Pending(region, name);
            w.Room = null;
            w.Removed = true;
        }
    }

    public void ReleaseSeat(string region, string name, string digest)
    {
        if (_inline) { Guard(() => _directory.ReleaseSeat(region, name, digest)); return; }
        lock (_gate) Pending(region, name).Released.Add(digest);
    }

    /// <summary>Any other write, in order with the rest (a name or seat given back after its asker left).</summary>
    public void Run(Action<IRoomDirectory> write)
    {
        if (_inline) { Guard(() => write(_directory)); return; }
        lock (_gate) { _work.AddLast(write); Monitor.Pulse(_gate); }
    }

    private RoomWrite Pending(string region, string name)
    {
        string key = region + "\n" + name;
        if (!_writes.TryGetValue(key, out var w))
        {
            _writes[key] = w = new RoomWrite(region, name);
            _work.AddLast(key);
            Monitor.Pulse(_gate);
        }
        return w;
    }

    /// <summary>On the loop: runs the answers that came back and fails the questions past their time.</summary>
    public void RunCompleted()
    {
        if (_inline) return;
        while (true)
        {
            Question? q;
            lock (_gate) { if (!_answered.TryDequeue(out q)) break; }
            if (q.Ok) q.Answer(); else q.Fail();
        }
        long now = _time.ElapsedMilliseconds;
        while (_inFlight.TryPeek(out var head))
        {
            if (Volatile.Read(ref head.State) != 0) { _inFlight.Dequeue(); continue; }
            if (now < head.DeadlineMs) break;
            _inFlight.Dequeue();
            if (Interlocked.CompareExchange(ref head.State, 2, 0) != 0) continue; // answered just now: runs next pass
            Interlocked.Increment(ref _failures);
            head.Fail();
        }
    }

    private void Work()
    {
        while (true)
        {
            object item;
            lock (_gate)
            {
                while (_work.Count == 0 && !_stopping) Monitor.Wait(_gate);
                if (_work.Count == 0) return;
                item = _work.First!.Value;
                _work.RemoveFirst();
                if (item is Question) _questionsWaiting--;
            }
            if (item is Question q) Answer(q);
            else if (item is Action<IRoomDirectory> write) { long start = _time.ElapsedTicks; try { write(_directory); Count(start, null); } catch (Exception e) when (IsDirectoryError(e)) { Count(start, e); } }
            else Write((string)item);
        }
    }

    private void Answer(Question q)
    {
        if (Volatile.Read(ref q.State) == 2) return; // the loop gave up before it was asked
        long start = _time.ElapsedTicks;
        try { q.Run(_directory); Count(start, null); }
        catch (Exception e) when (IsDirectoryError(e)) { Count(start, e); }
        if (Interlocked.CompareExchange(ref q.State, 1, 0) == 0)
        {
            if (!q.Ok) Interlocked.Increment(ref _failures);
            lock (_gate) _answered.Enqueue(q);
            return;
        }
        try { q.Undo(_directory); }
        catch (Exception e) when (IsDirectoryError(e)) { LogError(e); }
    }

    private void Write(string key)
    {
        RoomWrite w;
        lock (_gate) { if (!_writes.Remove(key, out w!)) return; }
        long start = _time.ElapsedTicks;
        try
        {
            if (w.Removed) _directory.Remove(w.Region, w.Name);
            else if (w.Room is { } room)
            {
                _directory.Publish(w.Region, room, w.ListChanged, w.Seats.Count > 0 ? w.Seats[0] : null);
                for (int i = 1; i < w.Seats.Count; i++) _directory.ReleaseSeat(w.Region, w.Name, w.Seats[i]);
            }
            foreach (var d in w.Released) _directory.ReleaseSeat(w.Region, w.Name, d);
            Count(start, null);
        }
        catch (Exception e) when (IsDirectoryError(e)) { Count(start, e); }
    }

    private void Guard(Action write)
    {
        try { write(); }
        catch (Exception e) when (IsDirectoryError(e)) { LogError(e); }
    }

    private void Count(long startTicks, Exception? e)
    {
        double seconds = startTicks == 0 ? 0 : (double)(_time.ElapsedTicks - startTicks) / Stopwatch.Frequency;
        Interlocked.Increment(ref _calls);
        Interlocked.Add(ref _totalCallMicros, (long)(seconds * 1e6));
        OnCallTimed?.Invoke(seconds, e is not null);
        if (e is not null) LogError(e);
    }

    private void LogError(Exception e)
    {
        if (Interlocked.Increment(ref _errorLogs) <= 20) _log("directory call failed: " + e.GetType().Name + ": " + e.Message);
    }

    /// <summary>What a directory that cannot be reached throws (the Redis client's errors and time-outs, or its connection closed at a stop).</summary>
    private static bool IsDirectoryError(Exception e) =>
        e is TimeoutException or InvalidCastException or ObjectDisposedException || e.GetType().Namespace?.StartsWith("StackExchange.Redis", StringComparison.Ordinal) == true;

    /// <summary>Lets the worker finish what is queued (at most <paramref name="waitMs"/>), then stops it.</summary>
    public void Dispose() => Stop(DirectoryTuning.CallDeadlineMs);

    public void Stop(int waitMs)
    {
        if (_worker is null) return;
        lock (_gate) { _stopping = true; Monitor.PulseAll(_gate); }
        if (Thread.CurrentThread != _worker && !_worker.Join(waitMs)) _log("directory calls still waiting at stop were left");
    }
}
