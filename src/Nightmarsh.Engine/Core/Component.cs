namespace Nightmarsh.Engine.Core;

/// <summary>Anything attached to a game object. Carries the enabled flag and the basic lifecycle.</summary>
public abstract class Component
{
    private bool enabled = true;
    private bool enabledNotified;

    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public GameInstance Instance => GameObject.Instance;
    public bool IsDestroyed { get; private set; }
    public string Tag => GameObject.Tag;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            SyncEnabled();
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Removes this component from its object.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        if (enabledNotified) { enabledNotified = false; OnDisable(); }
        RunDestroy();
        GameObject.RemoveComponent(this);
    }

    /// <summary>Called once, when the component is added.</summary>
    protected internal virtual void Awake() { }
    /// <summary>Called each time the component becomes enabled on an active object.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Called each time the component stops being enabled on an active object.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Called once, when the component or its object is destroyed.</summary>
    protected internal virtual void OnDestroy() { }

    internal void Attach(GameObject go) => GameObject = go;

    internal void RunAwake() => Awake();

    internal void NotifyActivation(bool objectActive) => SyncEnabled();

    internal void RunDestroy()
    {
        if (IsDestroyed) return;
        if (enabledNotified) { enabledNotified = false; OnDisable(); }
        IsDestroyed = true;
        OnDestroy();
    }

    private void SyncEnabled()
    {
        if (IsDestroyed || GameObject is null) return;
        bool shouldBe = enabled && GameObject.ActiveInHierarchy;
        if (shouldBe == enabledNotified) return;
        enabledNotified = shouldBe;
        if (shouldBe) OnEnable(); else OnDisable();
        OnEnabledChanged(shouldBe);
    }

    /// <summary>Engine-side hook for components that register with a system while enabled.</summary>
    private protected virtual void OnEnabledChanged(bool nowEnabled) { }
}
