namespace Engine.Scenes;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle: <see cref="Awake"/> once when the object first becomes
/// active, <see cref="OnEnable"/>/<see cref="OnDisable"/> as it and its object switch on and off,
/// <see cref="Start"/> before its first update, then per-frame and fixed-step updates, and
/// <see cref="OnDestroy"/> once. Only the hooks a type overrides are ever called per frame.
/// </summary>
public abstract partial class Component
{
    private bool enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public EngineRuntime Runtime => SceneObject.Runtime;

    public string Name => SceneObject.Name;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (SceneObject != null && SceneObject.ActiveInHierarchy && IsAwake && !IsDestroyed)
            {
                if (value)
                {
                    Runtime.Lifecycle.Enable(this);
                }
                else
                {
                    Runtime.Lifecycle.Disable(this);
                }
            }
        }
    }

    public bool IsActiveAndEnabled => IsEnabledInLifecycle;

    public bool IsDestroyed { get; internal set; }

    /// <summary>False once the component or its object is destroyed; handy for callbacks that outlive them.</summary>
    public bool IsAlive => !IsDestroyed && SceneObject is { IsAlive: true };

    internal bool IsAwake { get; set; }

    internal bool IsStarted { get; set; }

    internal bool IsEnabledInLifecycle { get; set; }

    internal int UpdateSlot { get; set; } = -1;

    internal int FixedUpdateSlot { get; set; } = -1;

    /// <summary>Components with a lower order update earlier in a frame; ties keep enabling order.</summary>
    public virtual int UpdateOrder => 0;

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>()
        where T : Component, new() => SceneObject.AddComponent<T>();

    public override string ToString() => $"{GetType().Name} on {SceneObject?.Name}";

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>The application lost focus or was minimised (true), or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>The application is about to quit; runs before any teardown.</summary>
    protected internal virtual void OnApplicationQuit()
    {
    }
}
