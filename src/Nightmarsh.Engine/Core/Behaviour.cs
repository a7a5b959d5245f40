using System.Collections;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Engine.Timing;

namespace Nightmarsh.Engine.Core;

/// <summary>
/// A scripted component: per-frame, late and physics-step callbacks, trigger and controller-touch
/// callbacks, delayed and repeating calls by method name, and timed sequences.
/// </summary>
public abstract class Behaviour : Component
{
    private readonly List<Sequence> sequences = new();
    private bool startQueued;

    internal bool Started { get; private set; }

    /// <summary>Called once before the first frame in which this behaviour is enabled.</summary>
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnControllerColliderHit(ControllerHit hit) { }

    private protected override void OnEnabledChanged(bool nowEnabled)
    {
        if (nowEnabled && !Started && !startQueued)
        {
            startQueued = true;
            Instance.QueueStart(this);
        }
        if (!nowEnabled && !GameObject.ActiveInHierarchy) StopAllCoroutines(); // sequences end with their object
    }

    internal void RunStart()
    {
        Started = true;
        try { Start(); }
        catch (Exception ex) { Instance.Log.Error($"{GetType().Name}.Start on '{GameObject.Name}' threw: {ex}"); }
    }

    // ---- delayed and repeating calls by method name ----

    /// <summary>Calls the method <paramref name="method"/> of this behaviour after <paramref name="delay"/> seconds.</summary>
    public void Invoke(string method, float delay) =>
        Instance.Scheduler.Schedule(this, method, delay, 0, () => InvokeByName(method));

    /// <summary>Calls <paramref name="method"/> after <paramref name="delay"/> seconds, then every <paramref name="period"/> seconds.</summary>
    public void InvokeRepeating(string method, float delay, float period)
    {
        if (period <= 0) throw new ArgumentOutOfRangeException(nameof(period), "A repeating call needs a positive period.");
        Instance.Scheduler.Schedule(this, method, delay, period, () => InvokeByName(method));
    }

    public void CancelInvoke(string method) => Instance.Scheduler.Cancel(this, method);
    public void CancelInvoke() => Instance.Scheduler.CancelAll(this);
    public bool IsInvoking(string method) => Instance.Scheduler.IsScheduled(this, method);
    public bool IsInvoking() => Instance.Scheduler.IsScheduled(this, null);

    private void InvokeByName(string method)
    {
        if (IsDestroyed) return;
        if (!MethodCache.TryInvoke(this, method, null))
            Instance.Log.Warn($"{GetType().Name} has no method '{method}' to call.");
    }

    // ---- timed sequences ----

    /// <summary>Starts a timed sequence. Yield null for one frame, or a <see cref="Wait"/> value.</summary>
    public Sequence StartCoroutine(IEnumerator routine)
    {
        var seq = new Sequence(routine, Instance.Clock);
        sequences.Add(seq);
        seq.Advance(); // runs to the first wait at once
        if (seq.IsDone) sequences.Remove(seq);
        return seq;
    }

    public void StopCoroutine(Sequence? sequence)
    {
        if (sequence is null) return;
        sequence.Stop();
        sequences.Remove(sequence);
    }

    public void StopAllCoroutines()
    {
        foreach (var s in sequences) s.Stop();
        sequences.Clear();
    }

    // The sequences running at the start of a pass, copied into a kept array: one started or stopped during the pass
    // does not disturb it (and the pass allocates nothing).
    private Sequence[] runningNow = Array.Empty<Sequence>();
    private bool inPass;

    internal void RunSequences()
    {
        int count = sequences.Count;
        if (count == 0) return;
        // A pass started from inside a sequence gets its own copy, leaving the outer pass's array alone.
        bool nested = inPass;
        if (!nested && runningNow.Length < count) runningNow = new Sequence[Math.Max(count, 2 * runningNow.Length)];
        var running = nested ? new Sequence[count] : runningNow;
        sequences.CopyTo(running);
        inPass = true;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var s = running[i];
                if (!s.IsDone) s.Advance();
                if (IsDestroyed) return;
            }
        }
        finally
        {
            inPass = nested;
            Array.Clear(running, 0, count);
        }
        sequences.RemoveAll(static s => s.IsDone);
    }

    // ---- dispatch from the physics world ----
    // Each guarded in place: these run for every touching pair every physics step, so no closure per call.
    internal void DispatchTriggerEnter(Collider other)
    {
        try { OnTriggerEnter(other); }
        catch (Exception ex) { LogThrown(ex); }
    }

    internal void DispatchTriggerStay(Collider other)
    {
        try { OnTriggerStay(other); }
        catch (Exception ex) { LogThrown(ex); }
    }

    internal void DispatchTriggerExit(Collider other)
    {
        try { OnTriggerExit(other); }
        catch (Exception ex) { LogThrown(ex); }
    }

    internal enum FrameMethod { FixedUpdate, Update, LateUpdate }

    // Which frame methods each type has of its own (the base ones are empty), for the instance's per-frame passes.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool[]> frameMethods = new();

    internal bool Overrides(FrameMethod method) => frameMethods.GetOrAdd(GetType(), static t => new[]
    {
        DeclaresOwn(t, nameof(FixedUpdate)), DeclaresOwn(t, nameof(Update)), DeclaresOwn(t, nameof(LateUpdate)),
    })[(int)method];

    private static bool DeclaresOwn(Type type, string method) =>
        type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
            null, Type.EmptyTypes, null)?.DeclaringType != typeof(Behaviour);

    internal bool HasSequences => sequences.Count > 0;

    // Whether a type overrides the hit callback (the base one does nothing): a controller touching a dozen colliders
    // each physics step need not call every behaviour on its object.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> hitHandlers = new();

    private sbyte handlesHits = -1; // not looked up yet

    internal bool HandlesControllerHits
    {
        get
        {
            if (handlesHits < 0)
                handlesHits = hitHandlers.GetOrAdd(GetType(), static t =>
                    t.GetMethod(nameof(OnControllerColliderHit), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
                        null, new[] { typeof(ControllerHit) }, null)?.DeclaringType != typeof(Behaviour)) ? (sbyte)1 : (sbyte)0;
            return handlesHits == 1;
        }
    }

    internal void DispatchControllerHit(ControllerHit hit)
    {
        try { OnControllerColliderHit(hit); }
        catch (Exception ex) { LogThrown(ex); }
    }

    private void LogThrown(Exception ex) => Instance.Log.Error($"{GetType().Name} on '{GameObject.Name}' threw: {ex}");
}
