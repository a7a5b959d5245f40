using System.Diagnostics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Net.Server;
using Nightmarsh.Net.Transport;

namespace Nightmarsh.Bench;

/// <summary>
/// Steps the room service and the clients one frame at a time: the server's poll, then every client's frame step, then
/// the clock. With more than one thread the clients are spread over worker threads (client i on thread i mod N, the
/// first group on the calling thread) that all wait at one barrier per frame, so no client steps while the server polls
/// or the clock moves. A waiting thread spins for a short while (a frame step is a tenth of a millisecond or so), then
/// sleeps until woken, so that on a busy machine the waiting threads leave the cores to the stepping ones. The clients
/// are separate game instances; the in-memory network must be made with
/// <see cref="InMemoryNetwork.ClientsOnThreads"/> so that their sends do not meet.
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
    private int finished;
    private bool measuring;
    private Exception? failure;
    private readonly object started = new(), done = new();
    /// <summary>How long a waiting thread spins before it sleeps.</summary>
    private static readonly long SpinTicks = Stopwatch.Frequency / 20_000; // 50 microseconds

    public FrameStepper(RoomServer server, ManualClock clock, IReadOnlyList<GameInstance> games, float frame, int threads)
    {
        this.server = server;
        this.clock = clock;
        this.games = games;
        this.frame = frame;
        Threads = Math.Clamp(threads, 1, games.Count);
        stepMs = new double[games.Count];
        workers = new Thread[Threads - 1];
        for (int w = 0; w < workers.Length; w++)
        {
            int group = w + 1;
            workers[w] = new Thread(() => Work(group)) { IsBackground = true, Name = "match clients " + group };
            workers[w].Start();
        }
    }

    public int Threads { get; }
    /// <summary>Frames stepped while measuring.</summary>
    public long Frames { get; private set; }
    public double PollMs { get; private set; }
    /// <summary>Real milliseconds the calling thread waited for the other threads after its own clients, while measuring.</summary>
    public double WaitMs { get; private set; }
    /// <summary>Real milliseconds spent in each client's frame steps while measuring.</summary>
    public IReadOnlyList<double> StepMs => stepMs;

    public void Tick(bool measure)
    {
        long t0 = Stopwatch.GetTimestamp();
        server.Poll();
        if (measure) PollMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (Threads > 1)
        {
            measuring = measure;
            Volatile.Write(ref finished, 0);
            frameNumber++; // releases the workers (a volatile write: what was written above is seen by them)
            lock (started) Monitor.PulseAll(started);
            StepGroup(0);
            long w0 = Stopwatch.GetTimestamp();
            Await(() => Volatile.Read(ref finished) >= workers.Length, done);
            if (measure) WaitMs += Stopwatch.GetElapsedTime(w0).TotalMilliseconds;
            if (failure is { } ex) throw new InvalidOperationException("a client's frame step failed on a worker thread", ex);
        }
        else
        {
            measuring = measure;
            StepGroup(0);
        }
        clock.Advance(frame * 1000.0);
        if (measure) Frames++;
    }

    private void StepGroup(int group)
    {
        for (int i = group; i < games.Count; i += Threads)
        {
            long t = Stopwatch.GetTimestamp();
            games[i].Step(frame);
            if (measuring) stepMs[i] += Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
    }

    private void Work(int group)
    {
        int seen = 0;
        while (true)
        {
            Await(() => frameNumber != seen || stopping, started);
            if (stopping) return;
            seen = frameNumber;
            try { StepGroup(group); }
            catch (Exception ex) { Interlocked.CompareExchange(ref failure, ex, null); }
            if (Interlocked.Increment(ref finished) == workers.Length)
                lock (done) Monitor.PulseAll(done);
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
