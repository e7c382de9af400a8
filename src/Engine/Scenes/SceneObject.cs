using Engine.Tweening;

namespace Engine.Scenes;

/// <summary>A node of the scene graph: a name, an active flag, a transform and ordered components.</summary>
public sealed class SceneObject : ITweenTarget
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;

    internal SceneObject(EngineRuntime runtime, string name, Scene? scene)
    {
        Runtime = runtime;
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
    }

    public EngineRuntime Runtime { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>The scene the object lives in; null only for objects kept across scene loads.</summary>
    public Scene? Scene { get; private set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeSelf && !IsDestroyed && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);

    public bool IsDestroyed { get; private set; }

    public bool IsAlive => !IsDestroyed;

    public IReadOnlyList<Component> Components => components;

    /// <summary>Authoring id from the content file, if any; stable within its scene.</summary>
    public string? ContentId { get; set; }

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }

        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive)
        {
            Runtime.Lifecycle.HierarchyActivationChanged(this, isActive);
        }
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        }

        var component = (Component)Activator.CreateInstance(type)!;
        Attach(component);
        return component;
    }

    /// <summary>Sets the active flag of an object still being built, without any lifecycle calls.</summary>
    internal void SetActiveDormant(bool value) => activeSelf = value;

    /// <summary>Adds a component without running its lifecycle; loaders wake whole trees at once.</summary>
    internal void AttachDormant(Component component)
    {
        component.SceneObject = this;
        components.Add(component);
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (Component component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Every component of the type on this object, in authored order, appended to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (Component component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results;
    }

    /// <summary>First match on this object or its descendants, depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        T? own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        // By index: enumerating the read-only view of the children would box its enumerator.
        Transform transform = Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            T? found = transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(results);
        Transform transform = Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            transform.GetChild(i).SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>Nearest match on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (SceneObject? o = this; o != null; o = o.Parent)
        {
            T? found = o.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Destroys the object, its children and their components (disable first, then destroy).</summary>
    public void Destroy() => Runtime.Lifecycle.Destroy(this);

    public override string ToString() => Name;

    /// <summary>The object's path from its root, for error messages.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    internal void MarkDestroyed() => IsDestroyed = true;

    internal void DetachComponent(Component component) => components.Remove(component);

    internal void MoveToScene(Scene? scene)
    {
        Scene = scene;

        // An index loop: re-parenting pooled objects happens during play and must not allocate.
        IReadOnlyList<Transform> children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.MoveToScene(scene);
        }
    }

    internal void OnParentChanged()
    {
        // Activation may change with the new parent chain.
        Runtime.Lifecycle.Reconcile(this);
    }

    private void Attach(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Can't add {component.GetType().Name} to destroyed object {Name}");
        }

        AttachDormant(component);
        if (ActiveInHierarchy)
        {
            Runtime.Lifecycle.Wake(component);
        }
    }
}
