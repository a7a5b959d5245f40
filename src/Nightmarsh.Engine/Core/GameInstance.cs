using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Diagnostics;
using Nightmarsh.Engine.Input;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Engine.Scenes;
using Nightmarsh.Engine.Settings;
using Nightmarsh.Engine.Timing;
using Nightmarsh.Engine.UI;

namespace Nightmarsh.Engine.Core;

/// <summary>
/// One running client: its own objects, scenes, clocks, random source, settings, input, UI and audio.
/// Static facades (<see cref="Time"/>, <see cref="Rng"/>, the game's singletons) resolve to
/// <see cref="Current"/>, which the host sets while it steps this instance, so several clients
/// can be stepped in turn inside one process.
/// </summary>
public sealed class GameInstance
{
    [ThreadStatic] private static GameInstance? current;

    private readonly List<GameObject> objects = new();
    private readonly List<Behaviour> pendingStart = new();
    private readonly List<Behaviour> startScratch = new();
    private readonly List<GameObject> pendingDestroy = new();
    private readonly Dictionary<Type, object> services = new();
    private float physicsAccumulator;
    private bool stepping;

    public GameInstance(string name = "client", int seed = 0, SettingsStore? settings = null, IAudioBackend? audio = null)
    {
        Name = name;
        Clock = new GameClock();
        Random = new GameRandom(seed);
        Log = new GameLog(name);
        Settings = settings ?? SettingsStore.InMemory();
        Settings.Log = Log;
        Scheduler = new Scheduler(Clock);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        Input = new InputState();
        HostInput = new HostInput();
        Ui = new UiSystem(this);
        Audio = new AudioSystem(audio ?? new NullAudioBackend());
    }

    /// <summary>The instance being stepped on this thread. Throws when none is.</summary>
    public static GameInstance Current => current ?? throw new InvalidOperationException("No game instance is current on this thread.");

    /// <summary>The current instance, or null outside of any instance.</summary>
    public static GameInstance? CurrentOrNull => current;

    public string Name { get; }
    public GameClock Clock { get; }
    public GameRandom Random { get; }
    public GameLog Log { get; }
    public SettingsStore Settings { get; }

    private long transformStamp;

    /// <summary>A new stamp for a transform change, larger than every earlier one of this instance.</summary>
    internal long NextTransformStamp() => Interlocked.Increment(ref transformStamp);
    public Scheduler Scheduler { get; }
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; }
    public InputState Input { get; }
    /// <summary>What the window reported since the last frame; played into <see cref="Input"/> and <see cref="Ui"/> when the frame starts.</summary>
    public HostInput HostInput { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }
    public RenderEnvironment Environment { get; } = new();

    /// <summary>Live objects (active or not), in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => objects;

    /// <summary>Set by a behaviour that wants the whole program to stop (the quit button).</summary>
    public bool QuitRequested { get; set; }

    /// <summary>Makes this instance current until the returned scope is disposed.</summary>
    public Scope Enter() => new(this);

    /// <summary>Runs <paramref name="action"/> with this instance current.</summary>
    public void Run(Action action)
    {
        using var _ = Enter();
        action();
    }

    public T Run<T>(Func<T> func)
    {
        using var _ = Enter();
        return func();
    }

    /// <summary>Per-instance singletons keyed by type (the game's "static" controllers live here).</summary>
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var v) ? (T)v : null;

    public void SetService<T>(T? value) where T : class
    {
        if (value is null) services.Remove(typeof(T));
        else services[typeof(T)] = value;
    }

    /// <summary>
    /// Advances one frame: starts new behaviours, runs as many physics steps as the accumulated
    /// frame time asks for, then per-frame work, delayed calls, sequences and late per-frame work.
    /// </summary>
    public void Step(float deltaSeconds)
    {
        using var _ = Enter();
        if (stepping) throw new InvalidOperationException("Step is not re-entrant.");
        stepping = true;
        try
        {
            Clock.BeginFrame(deltaSeconds);
            HostInput.PlayInto(this);
            RunStarts();

            physicsAccumulator += deltaSeconds;
            int steps = 0;
            while (physicsAccumulator >= GameClock.FixedDelta - 1e-6f && steps < 8)
            {
                physicsAccumulator -= GameClock.FixedDelta;
                steps++;
                Clock.BeginFixedStep();
                ForEachActiveBehaviour(Pass.Fixed, b => b.FixedUpdate());
                Physics.Step(GameClock.FixedDelta);
                Clock.EndFixedStep();
            }
            if (steps == 8) physicsAccumulator = 0; // a long stall: drop the backlog rather than spiral

            ForEachActiveBehaviour(Pass.Update, b => b.Update());
            Scheduler.RunDue();
            ForEachActiveBehaviour(Pass.Sequences, b => b.RunSequences());
            ForEachActiveBehaviour(Pass.Late, b => b.LateUpdate());
            Audio.Tick();
            Ui.EndFrame();
            Input.EndFrame();
            Scenes.RunPendingLoads();
            FlushDestroyed();
        }
        finally
        {
            stepping = false;
        }
    }

    internal void Register(GameObject go)
    {
        objects.Add(go);
        MarkBehavioursDirty();
    }

    internal void QueueStart(Behaviour b) => pendingStart.Add(b);

    internal void QueueDestroy(GameObject go)
    {
        if (!pendingDestroy.Contains(go)) pendingDestroy.Add(go);
    }

    internal void RemoveNow(GameObject go)
    {
        objects.Remove(go);
        MarkBehavioursDirty();
    }

    public IEnumerable<GameObject> FindObjectsWithTag(string tag)
    {
        var found = new List<GameObject>();
        FindObjectsWithTag(tag, found);
        return found;
    }

    /// <summary>Fills <paramref name="into"/> with what the one-argument form lists, for a caller that looks every frame with one kept list.</summary>
    public void FindObjectsWithTag(string tag, List<GameObject> into)
    {
        into.Clear();
        var all = AllWithTag(tag);
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag) into.Add(o);
        }
    }

    public GameObject? FindWithTag(string tag)
    {
        // An indexed walk: a foreach over the read-only list would box its enumerator on every call.
        var all = AllWithTag(tag);
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag) return o;
        }
        return null;
    }

    private int tagVersion;
    private readonly Dictionary<string, (int Structure, int Tags, GameObject[] All)> objectsByTag = new();

    internal void MarkTagsChanged() => tagVersion++;

    /// <summary>
    /// Every object with a tag in creation order; read again only after an object came or went or a tag changed,
    /// so finding by tag does not walk the whole scene each frame.
    /// </summary>
    private IReadOnlyList<GameObject> AllWithTag(string tag)
    {
        if (tag is null) return objects;
        if (objectsByTag.TryGetValue(tag, out var cached) && cached.Structure == structureVersion && cached.Tags == tagVersion) return cached.All;
        var all = new List<GameObject>();
        foreach (var o in objects)
            if (o.Tag == tag) all.Add(o);
        var array = all.ToArray();
        objectsByTag[tag] = (structureVersion, tagVersion, array);
        return array;
    }

    public GameObject? Find(string name) => objects.FirstOrDefault(o => !o.IsDestroyed && o.ActiveInHierarchy && o.Name == name);

    public T? FindObjectOfType<T>() where T : Component
    {
        foreach (var c in AllOfType<T>())
            if (!c.IsDestroyed && !c.GameObject.IsDestroyed && c.GameObject.ActiveInHierarchy) return (T)c;
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : Component
    {
        var found = new List<T>();
        foreach (var c in AllOfType<T>())
            if (IsFindable(c)) found.Add((T)c);
        return found;
    }

    /// <summary>Fills <paramref name="into"/> with what the no-argument form lists, for a caller that looks every frame with one kept list.</summary>
    public void FindObjectsOfType<T>(List<T> into) where T : Component
    {
        into.Clear();
        foreach (var c in AllOfType<T>())
            if (IsFindable(c)) into.Add((T)c);
    }

    /// <summary>Whether the finding methods list a component: it and its object are alive and the object is active.</summary>
    internal static bool IsFindable(Component c) => !c.IsDestroyed && !c.GameObject.IsDestroyed && c.GameObject.ActiveInHierarchy;

    private int structureVersion;
    private readonly Dictionary<Type, (int Version, Component[] All)> componentsByType = new();

    /// <summary>
    /// Every component of a type in object creation order, then component order; read again only after an object or
    /// component came or went, so finding by type does not walk the whole scene each frame.
    /// </summary>
    internal Component[] AllOfType<T>() where T : Component
    {
        if (componentsByType.TryGetValue(typeof(T), out var cached) && cached.Version == structureVersion) return cached.All;
        var all = new List<Component>();
        foreach (var o in objects)
        {
            var components = o.Components;
            for (int j = 0; j < components.Count; j++)
                if (components[j] is T) all.Add(components[j]);
        }
        var array = all.ToArray();
        componentsByType[typeof(T)] = (structureVersion, array);
        return array;
    }

    /// <summary>Destroys every object not marked to survive scene loads, at once.</summary>
    internal void DestroySceneObjects()
    {
        foreach (var go in objects.Where(o => o.Parent is null && !o.SurvivesSceneLoad).ToList())
            go.DestroyImmediate();
    }


    private void RunStarts()
    {
        // Starting a behaviour may create objects whose behaviours start in the same frame.
        // A behaviour on an inactive object or a disabled one waits until it is enabled.
        for (int pass = 0; pass < 16 && pendingStart.Count > 0; pass++)
        {
            startScratch.Clear();
            TakeReadyToStart(startScratch);
            if (startScratch.Count == 0) break;
            foreach (var b in startScratch)
                if (!b.IsDestroyed) b.RunStart();
        }
    }

    /// <summary>Moves the behaviours that can start now from the waiting list to <paramref name="ready"/>, both in queue order.</summary>
    private void TakeReadyToStart(List<Behaviour> ready)
    {
        int waiting = 0;
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            if (b.IsDestroyed || b.IsActiveAndEnabled) ready.Add(b);
            else pendingStart[waiting++] = b;
        }
        pendingStart.RemoveRange(waiting, pendingStart.Count - waiting);
    }

    private enum Pass { Fixed, Update, Sequences, Late }

    // Per pass, the behaviours that take part: those whose type has that frame method of its own (the base ones do
    // nothing), every behaviour for the sequences. Calling only these is the same frame as calling all of them.
    // The lists are kept and refilled: they are rebuilt only at the start of a pass, never while one walks them.
    private readonly List<Behaviour>[] passes = { new(), new(), new(), new() };
    private bool behavioursDirty = true;

    /// <summary>Called when an object or component comes or goes, so the per-frame passes re-read the list.</summary>
    internal void MarkBehavioursDirty()
    {
        behavioursDirty = true;
        structureVersion++;
    }

    private void ForEachActiveBehaviour(Pass pass, Action<Behaviour> action)
    {
        if (behavioursDirty)
        {
            // Object creation order, then component order; rebuilt only when something was added or removed.
            foreach (var list in passes) list.Clear();
            for (int i = 0; i < objects.Count; i++)
            {
                var components = objects[i].Components;
                for (int j = 0; j < components.Count; j++)
                {
                    if (components[j] is not Behaviour b) continue;
                    if (b.Overrides(Behaviour.FrameMethod.FixedUpdate)) passes[(int)Pass.Fixed].Add(b);
                    if (b.Overrides(Behaviour.FrameMethod.Update)) passes[(int)Pass.Update].Add(b);
                    passes[(int)Pass.Sequences].Add(b);
                    if (b.Overrides(Behaviour.FrameMethod.LateUpdate)) passes[(int)Pass.Late].Add(b);
                }
            }
            behavioursDirty = false;
        }
        bool sequences = pass == Pass.Sequences;
        var members = passes[(int)pass];
        for (int i = 0; i < members.Count; i++)
        {
            var b = members[i];
            if (sequences && !b.HasSequences) continue;
            if (!b.Started || b.IsDestroyed || !b.IsActiveAndEnabled) continue;
            try { action(b); }
            catch (Exception ex) { Log.Error($"{b.GetType().Name} on '{b.GameObject.Name}' threw: {ex}"); }
        }
    }

    private void FlushDestroyed()
    {
        while (pendingDestroy.Count > 0)
        {
            var batch = pendingDestroy.ToList();
            pendingDestroy.Clear();
            foreach (var go in batch) go.DestroyImmediate();
        }
    }

    public readonly struct Scope : IDisposable
    {
        private readonly GameInstance? previous;
        internal Scope(GameInstance instance)
        {
            previous = current;
            current = instance;
        }
        public void Dispose() => current = previous;
    }
}
