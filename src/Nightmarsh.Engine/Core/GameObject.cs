using System.Numerics;

namespace Nightmarsh.Engine.Core;

/// <summary>A node of the scene: name, tag, layer, active flag, a transform and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool lastActiveInHierarchy;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        // Throws when no instance is current, so objects must be created inside Step, Run or an
        // Enter scope.
        Instance = GameInstance.Current;
        Name = name;
        Transform = new Transform(this);
        Instance.Register(this);
        if (parent is not null) Transform.SetParent(parent, false);
        lastActiveInHierarchy = ActiveInHierarchy;
    }

    public GameInstance Instance { get; }
    public string Name { get; set; }
    private string tag = "Untagged";
    public string Tag
    {
        get => tag;
        set
        {
            if (tag == value) return;
            tag = value;
            // Outdates the instance's per-tag lists; without it FindWithTag would keep searching
            // the old set.
            Instance.MarkTagsChanged();
        }
    }
    /// <summary>Physics layer 0..31.</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }
    public bool IsDestroyed { get; private set; }
    public bool SurvivesSceneLoad { get; private set; }
    public Transform? Parent => Transform.Parent;

    public bool ActiveSelf => activeSelf;
    /// <summary>Active itself and every parent up the chain; kept up to date by <see cref="SetActive"/> and re-parenting.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;
    // Read for every behaviour in every frame pass, so it is kept instead of walking the parents each time.
    private bool activeInHierarchy = true;

    /// <summary>Re-reads the kept active-in-hierarchy flag here and below, before anyone is told of a change.</summary>
    internal void RefreshActiveInHierarchy()
    {
        // Reads the parent's kept flag rather than walking up, so a parent must be refreshed
        // before its children; the recursion below keeps that order.
        activeInHierarchy = activeSelf && (Transform.Parent?.GameObject.activeInHierarchy ?? true);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.RefreshActiveInHierarchy();
    }

    public IReadOnlyList<Component> Components => components;
    internal Component[] ComponentsSnapshot() => components.ToArray();

    /// <summary>Copies the components into <paramref name="buffer"/> (grown when too small); returns how many.</summary>
    internal int CopyComponents(ref Component[] buffer)
    {
        // Growth at least doubles the buffer: 5 components and a buffer of 4 give 8 slots. Slots
        // past the returned count may hold stale entries.
        if (buffer.Length < components.Count) buffer = new Component[Math.Max(components.Count, 2 * buffer.Length)];
        components.CopyTo(buffer);
        return components.Count;
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        // The whole subtree gets its new flags before the first callback, so an OnEnable that
        // looks at a child sees the final state. Under an inactive parent the effective flag stays
        // false and nobody is notified.
        RefreshActiveInHierarchy();
        OnHierarchyChanged();
    }

    /// <summary>Keeps this object (a root) alive across scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        // DestroySceneObjects tests the survive flag on roots only, so a child left under its
        // parent would be destroyed along with it.
        if (Transform.Parent is not null) Transform.SetParent(null);
        SurvivesSceneLoad = true;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        // The link to the object is never cleared, so a component that was removed cannot be
        // attached again.
        if (component.GameObject is not null) throw new InvalidOperationException("Component already attached.");
        component.Attach(this);
        components.Add(component);
        Instance.MarkBehavioursDirty();
        // Awake runs even on an inactive object and already finds the component in the list;
        // OnEnable follows only if the object is active and the component is still enabled and
        // alive.
        component.RunAwake();
        if (ActiveInHierarchy) component.NotifyActivation(true);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The result is null when this returns false, despite the non-nullable out type.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (var c in components) if (!c.IsDestroyed && c is T t) found.Add(t);
        return found;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Depth first, with this object ahead of its children, so a match deep under the first
        // child wins over one on the second child itself.
        if ((includeInactive || ActiveInHierarchy) && GetComponent<T>() is { } own) return own;
        foreach (var child in Transform.Children)
        {
            var hit = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (hit is not null) return hit;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // Everything below an inactive object is inactive too, so the whole branch can be skipped.
        if (!includeInactive && !ActiveInHierarchy) return;
        list.AddRange(GetComponents<T>());
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // The search begins at this object itself and ignores active state.
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<T>() is { } hit) return hit;
        return null;
    }

    /// <summary>
    /// Calls every component's public or private method of this name (no arguments or one); warns when no
    /// behaviour of the object has one, as a call by name on a behaviour does.
    /// </summary>
    public void SendMessage(string method, object? argument = null)
    {
        bool received = false;
        foreach (var c in ComponentsSnapshot())
            if (c is Behaviour b && !b.IsDestroyed) received |= MethodCache.TryInvoke(b, method, argument);
        if (!received) Instance.Log.Warn($"No behaviour of '{Name}' has a method '{method}' to call.");
    }

    /// <summary>Destroys this object and its children at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        // Until the queue is flushed IsDestroyed stays false, so lookups can still return the
        // object. Queuing it twice has no further effect.
        Instance.QueueDestroy(this);
    }

    public void Destroy(float delaySeconds)
    {
        if (delaySeconds <= 0) { Destroy(); return; }
        // Due calls run before the flush within a step, so the object goes in the same frame its
        // delay ends.
        Instance.Scheduler.Schedule(this, "__destroy", delaySeconds, 0, Destroy);
    }

    internal void DestroyImmediate()
    {
        if (IsDestroyed) return;
        // Each child detaches itself while being destroyed, so the walk needs its own copy of the
        // list.
        foreach (var child in Transform.Children.ToList()) child.GameObject.DestroyImmediate();
        if (ActiveInHierarchy)
            foreach (var c in ComponentsSnapshot()) c.NotifyActivation(false);
        // RunDestroy calls OnDisable where OnEnable is still outstanding, then OnDestroy, with
        // this object still registered and not yet marked destroyed.
        foreach (var c in ComponentsSnapshot()) c.RunDestroy();
        IsDestroyed = true;
        Instance.Scheduler.CancelAll(this);
        Transform.SetParent(null, true);
        Instance.RemoveNow(this);
    }

    internal void RemoveComponent(Component c)
    {
        // Runs no callbacks; Component.Destroy has already done so before calling this.
        components.Remove(c);
        Instance.MarkBehavioursDirty();
    }

    /// <summary>Propagates enable and disable notifications when the effective active state flips.</summary>
    internal void OnHierarchyChanged()
    {
        bool now = ActiveInHierarchy;
        if (now != lastActiveInHierarchy)
        {
            // Stored before the callbacks, so a nested SetActive is compared with the state now
            // being announced.
            lastActiveInHierarchy = now;
            foreach (var c in ComponentsSnapshot()) c.NotifyActivation(now);
        }
        foreach (var child in Transform.Children) child.GameObject.OnHierarchyChanged();
    }

    // Convenience pass-throughs.
    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    public override string ToString() => $"GameObject({Name})";
}
