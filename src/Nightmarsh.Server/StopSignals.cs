using System.Runtime.InteropServices;

namespace Nightmarsh.Server;

/// <summary>
/// How the stand-alone server is asked to end: SIGINT (Ctrl+C) stops at once; the first SIGTERM asks for a drain,
/// and a second one (or a SIGINT during the drain) stops at once.
/// </summary>
public sealed class StopSignals : IDisposable
{
    public enum Reason { None, Drain, StopNow }

    private readonly PosixSignalRegistration _int, _term;
    private readonly SemaphoreSlim _raised = new(0);
    private int _terms;
    private volatile bool _stopNow;

    public StopSignals()
    {
        _int = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; _stopNow = true; _raised.Release(); });
        _term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            if (Interlocked.Increment(ref _terms) > 1) _stopNow = true;
            _raised.Release();
        });
    }

    public bool StopNow => _stopNow;

    /// <summary>Waits up to <paramref name="timeout"/> for a signal: which one came, or <see cref="Reason.None"/>.</summary>
    public Reason Wait(TimeSpan timeout)
    {
        if (!_raised.Wait(timeout)) return Reason.None;
        return _stopNow ? Reason.StopNow : Reason.Drain;
    }

    public void Dispose()
    {
        _int.Dispose();
        _term.Dispose();
    }
}
