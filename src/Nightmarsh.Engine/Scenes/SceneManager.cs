using Nightmarsh.Engine.Core;

namespace Nightmarsh.Engine.Scenes;

/// <summary>Builds the scene content for a build index into the current instance.</summary>
public delegate void SceneBuilder(GameInstance instance);

/// <summary>
/// Scenes by build index. Loading destroys every object not marked to survive scene loads and
/// runs the scene's builder; listeners hear <see cref="SceneLoaded"/> with the build index.
/// </summary>
public sealed class SceneManager
{
    private readonly GameInstance instance;
    private readonly Dictionary<int, SceneBuilder> builders = new();
    private SceneLoadOperation? pending;

    internal SceneManager(GameInstance instance) => this.instance = instance;

    /// <summary>Build index of the scene shown now; -1 before the first load.</summary>
    public int ActiveSceneIndex { get; private set; } = -1;

    /// <summary>Raised after a scene has been built, with its build index.</summary>
    public event Action<int>? SceneLoaded;

    public void Register(int buildIndex, SceneBuilder builder) => builders[buildIndex] = builder;

    public bool HasScene(int buildIndex) => builders.ContainsKey(buildIndex);

    /// <summary>Loads a scene at once.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!builders.TryGetValue(buildIndex, out var builder))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex}.");
        using var _ = instance.Enter();
        instance.Log.Info($"Loading scene {buildIndex}");
        instance.DestroySceneObjects();
        ActiveSceneIndex = buildIndex;
        builder(instance);
        instance.Log.Info($"Scene loaded: build index {buildIndex}");
        SceneLoaded?.Invoke(buildIndex);
    }

    /// <summary>
    /// Loads a scene over the next frames; its progress climbs to 0.9 while loading and reaches 1
    /// when the new scene is in place. A second request replaces a pending one.
    /// </summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex, int frames = 6)
    {
        if (!builders.ContainsKey(buildIndex))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex}.");
        pending = new SceneLoadOperation(buildIndex, Math.Max(1, frames));
        return pending;
    }

    /// <summary>The pending asynchronous load, if any.</summary>
    public SceneLoadOperation? PendingLoad => pending;

    internal void RunPendingLoads()
    {
        if (pending is null) return;
        if (!pending.Tick()) return;
        var op = pending;
        pending = null;
        LoadScene(op.BuildIndex);
        op.Complete();
    }
}

public sealed class SceneLoadOperation
{
    private readonly int totalFrames;
    private int framesDone;

    internal SceneLoadOperation(int buildIndex, int frames)
    {
        BuildIndex = buildIndex;
        totalFrames = frames;
    }

    public int BuildIndex { get; }
    /// <summary>0..1.</summary>
    public float Progress { get; private set; }
    public bool IsDone { get; private set; }
    public event Action<SceneLoadOperation>? Completed;

    internal bool Tick()
    {
        framesDone++;
        Progress = Math.Min(0.9f, 0.9f * framesDone / totalFrames);
        return framesDone >= totalFrames;
    }

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
