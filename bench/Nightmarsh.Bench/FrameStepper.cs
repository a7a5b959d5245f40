using System.Diagnostics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Net.Server;
using Nightmarsh.Net.Transport;

namespace Nightmarsh.Bench;

/// <summary>
/// Steps the room service and the clients one frame at a time: the server's poll, then every client's frame step, then
/// the clock. With more than one thread, each thread first takes its own clients (client i belongs to thread i mod N,
/// the first, the heaviest, to the calling thread, so a client's data stays warm in its thread's caches), then any
/// client nobody has taken yet; the frame ends when all are stepped. So no client steps while the server polls or the
/// clock moves, and a thread the machine is slow to wake leaves its share to the others instead of holding up the
/// frame. A waiting thread spins up to a millisecond, then sleeps until woken: a client's frame step takes a few
/// hundredths of a millisecond, and waking a sleeping thread can take longer than the whole frame (with a 50 µs spin
/// the workers slept between frames and the whole match ran at half the speed). The clients are separate game instances;
/// the in-memory network must be made with <see cref="InMemoryNetwork.ClientsOnThreads"/> so that their sends do not
/// meet (and the order the server hears them in does not depend on the threads).
/// </summary>
internal sealed class FrameStepper : IDisposable
{
    private readonly RoomServer server;
    private readonly ManualClock clock;
    private readonly IReadOnlyList<GameInstance> games;
    private readonly float frame;
    private readonly Thread[] workers;
    private readonly double[] stepMs;
    private volatile int frameNumber;
    private volatile bool stopping;
    private int steppedClients;
    /// <summary>Per client, the frame it was last taken in (a thread takes it by moving that to the current frame).</summary>
    private readonly int[] taken;
    private bool measuring;
    private Exception? failure;
    private readonly object started = new(), done = new();
    /// <summary>How long a waiting thread spins before it sleeps (the bench has a core per thread to spend).</summary>
    private static readonly long SpinTicks = Stopwatch.Frequency / 1_000; // 1 millisecond

    public FrameStepper(RoomServer server, ManualClock clock, IReadOnlyList<GameInstance> games, float frame, int threads)
    {
        this.server = server;
        this.clock = clock;
        this.games = games;
        this.frame = frame;
        Threads = Math.Clamp(threads, 1, games.Count);
        stepMs = new double[games.Count];
        taken = new int[games.Count];
        workers = new Thread[Threads - 1];
        for (int w = 0; w < workers.Length; w++)
        {
            int own = w + 1;
            workers[w] = new Thread(() => Work(own)) { IsBackground = true, Name = "match clients " + own };
            workers[w].Start();
        }
    }

    public int Threads { get; }
    /// <summary>Frames stepped while measuring.</summary>
    public long Frames { get; private set; }
    public double PollMs { get; private set; }
    /// <summary>Real milliseconds the calling thread waited for the other threads after its last client, while measuring.</summary>
    public double WaitMs { get; private set; }
    /// <summary>Real milliseconds spent in each client's frame steps while measuring.</summary>
    public IReadOnlyList<double> StepMs => stepMs;
    /// <summary>Client steps taken by the worker threads (the rest by the calling thread), while measuring.</summary>
    public long StepsOnWorkers => Interlocked.Read(ref stepsOnWorkers);

    public void Tick(bool measure)
    {
        long t0 = Stopwatch.GetTimestamp();
        server.Poll();
        if (measure) PollMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        measuring = measure;
        if (Threads > 1)
        {
            Interlocked.Exchange(ref steppedClients, 0); // before the new frame number frees the clients to take
            frameNumber++; // releases the workers (a volatile write: what was written above is seen by them)
            lock (started) Monitor.PulseAll(started);
            TakeClients(0);
            long w0 = Stopwatch.GetTimestamp();
            Await(() => Volatile.Read(ref steppedClients) >= games.Count, done);
            if (measure) WaitMs += Stopwatch.GetElapsedTime(w0).TotalMilliseconds;
            if (failure is { } ex) throw new InvalidOperationException("a client's frame step failed on a worker thread", ex);
        }
        else
            for (int i = 0; i < games.Count; i++) StepClient(i);
        clock.Advance(frame * 1000.0);
        if (measure) Frames++;
    }

    /// <summary>Steps the thread's own clients not yet taken, then every other client not yet taken.</summary>
    private void TakeClients(int thread)
    {
        for (int i = thread; i < games.Count; i += Threads) TryStep(i, thread);
        for (int i = 0; i < games.Count; i++)
            if (i % Threads != thread) TryStep(i, thread);
    }

    private void TryStep(int i, int thread)
    {
        // Taken at most once a frame, also by a thread that was late from the last frame: it reads the frame afresh,
        // and its claim fails if the client was taken since it looked.
        int current = frameNumber;
        int last = Volatile.Read(ref taken[i]);
        if (last >= current || Interlocked.CompareExchange(ref taken[i], current, last) != last) return;
        bool onWorker = thread != 0;
        try { StepClient(i); }
        catch (Exception ex) when (onWorker) { Interlocked.CompareExchange(ref failure, ex, null); }
        if (onWorker && measuring) Interlocked.Increment(ref stepsOnWorkers);
        if (Interlocked.Increment(ref steppedClients) == games.Count)
            lock (done) Monitor.PulseAll(done);
    }

    private long stepsOnWorkers;

    private void StepClient(int i)
    {
        long t = Stopwatch.GetTimestamp();
        games[i].Step(frame);
        if (measuring) stepMs[i] += Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }

    private void Work(int thread)
    {
        int seen = 0;
        while (true)
        {
            Await(() => frameNumber != seen || stopping, started);
            if (stopping) return;
            seen = frameNumber;
            TakeClients(thread);
        }
    }

    /// <summary>Spins until the condition holds or the spin time is over, then sleeps on the gate until it holds.</summary>
    private static void Await(Func<bool> condition, object gate)
    {
        long until = Stopwatch.GetTimestamp() + SpinTicks;
        while (!condition())
        {
            if (Stopwatch.GetTimestamp() > until)
            {
                lock (gate)
                    while (!condition()) Monitor.Wait(gate);
                return;
            }
            Thread.SpinWait(16);
        }
    }

    public void Dispose()
    {
        stopping = true;
        lock (started) Monitor.PulseAll(started);
        foreach (var w in workers) w.Join();
    }
}
