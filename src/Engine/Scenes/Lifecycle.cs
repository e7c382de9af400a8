/*
 * Moves components through waking, enabling, starting, disabling and destruction, and runs the
 * hook that belongs to each transition. Wake leads into Enable, which registers the component for
 * updates and queues its Start; RunPendingStarts later drains that queue, and Disable undoes the
 * registration. Tree walks apply the same transitions to whole subtrees. Progress is kept as flags
 * on the component, set before the matching hook runs, so a hook that calls back in here finds the
 * transition already made.
 */
using Engine.Logging;

namespace Engine.Scenes;

/// <summary>
/// Drives component lifecycles and keeps the lists of components that update per frame or per fixed
/// step. A fault in one component's hook is logged and never stops the others.
/// </summary>
internal sealed class Lifecycle
{
    private readonly EngineRuntime runtime;
    /// <summary>
    /// Disabling a component leaves its entry here, so the list can hold disabled or repeated
    /// components; RunPendingStarts filters them by their flags.
    /// </summary>
    private readonly List<Component> pendingStart = [];
    private readonly List<Component> startBatch = [];

    public Lifecycle(EngineRuntime runtime)
    {
        this.runtime = runtime;
        Updates = new OrderedComponentList(false);
        FixedUpdates = new OrderedComponentList(true);
    }

    public OrderedComponentList Updates { get; }

    public OrderedComponentList FixedUpdates { get; }

    public void Wake(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        if (!component.IsAwake)
        {
            component.IsAwake = true;
            Invoke(component, nameof(Component.Awake), static c => c.Awake());
        }

        // Read only after Awake, which may have disabled or destroyed the component or deactivated
        // its object. If Awake switched Enabled on, the setter has already enabled the component
        // and this call returns at Enable's guard.
        if (component.Enabled && !component.IsDestroyed && component.SceneObject.ActiveInHierarchy)
        {
            Enable(component);
        }
    }

    public void Enable(Component component)
    {
        if (component.IsEnabledInLifecycle || component.IsDestroyed)
        {
            return;
        }

        component.IsEnabledInLifecycle = true;
        ComponentHooks hooks = ComponentHooks.Of(component.GetType());
        if (hooks.HasUpdate)
        {
            Updates.Add(component);
        }

        if (hooks.HasFixedUpdate)
        {
            FixedUpdates.Add(component);
        }

        // A type without a Start hook counts as started at once. A component disabled before its
        // Start ran still has IsStarted false, so enabling it again queues it again.
        if (!component.IsStarted && hooks.HasStart)
        {
            pendingStart.Add(component);
        }
        else
        {
            component.IsStarted = true;
        }

        // Runs after registration, so an OnEnable that disables its own component has its list
        // entries removed again.
        Invoke(component, nameof(Component.OnEnable), static c => c.OnEnable());
    }

    public void Disable(Component component)
    {
        // A host that stops being active and enabled takes its routines with it, even one disabled mid-Awake.
        if (component.RoutineCount > 0)
        {
            runtime.Routines.StopAll(component);
        }

        if (!component.IsEnabledInLifecycle)
        {
            return;
        }

        component.IsEnabledInLifecycle = false;
        Updates.Remove(component);
        FixedUpdates.Remove(component);
        Invoke(component, nameof(Component.OnDisable), static c => c.OnDisable());
    }

    /// <summary>Brings every component of a subtree in line with its object's activation.</summary>
    public void HierarchyActivationChanged(SceneObject root, bool active) => Reconcile(root);

    public void Reconcile(SceneObject sceneObject)
    {
        // Takes inactive ancestors into account, and a destroyed object counts as inactive.
        bool active = sceneObject.ActiveInHierarchy;
        if (!active)
        {
            // Children first would disable leaves before parents; keep the authored order instead.
            DisableTree(sceneObject);
            return;
        }

        WakeTree(sceneObject);
    }

    /// <summary>Awakes and enables a freshly built tree after all its references are in place.</summary>
    public void WakeTree(SceneObject sceneObject)
    {
        // Checked again at each level, so an inactive child cuts off its own subtree while its
        // siblings still wake.
        if (!sceneObject.ActiveInHierarchy)
        {
            return;
        }

        // Index loops: a hook may add components or children while we walk.
        IReadOnlyList<Component> components = sceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Wake(components[i]);
        }

        IReadOnlyList<Transform> children = sceneObject.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            WakeTree(children[i].SceneObject);
        }
    }

    public void Destroy(SceneObject sceneObject)
    {
        if (sceneObject.IsDestroyed)
        {
            return;
        }

        // The whole subtree is disabled before any of it is destroyed. Unlinking from the parent
        // or scene comes last, so OnDestroy hooks can still reach the parent and the full path.
        DisableTree(sceneObject);
        DestroyTree(sceneObject);
        Transform? parent = sceneObject.Transform.Parent;
        if (parent != null)
        {
            parent.RemoveChildForDestroy(sceneObject.Transform);
        }
        else
        {
            sceneObject.Scene?.RemoveRoot(sceneObject);
        }
    }

    public void Destroy(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        Disable(component);
        // Set after Disable, so OnDisable still sees IsDestroyed false, and before OnDestroy, so a
        // nested Destroy from that hook returns at the guard.
        component.IsDestroyed = true;
        // A component whose object was never active has had no Awake and so gets no OnDestroy.
        if (component.IsAwake)
        {
            Invoke(component, nameof(Component.OnDestroy), static c => c.OnDestroy());
        }

        component.SceneObject.DetachComponent(component);
    }

    /// <summary>Runs Start for every component enabled since the last call.</summary>
    public void RunPendingStarts()
    {
        // A Start hook may enable further components, which lands them in pendingStart. Copying to
        // a batch keeps the enumerated list unchanged, and the loop gives the newcomers their
        // Start within this same call.
        while (pendingStart.Count > 0)
        {
            startBatch.AddRange(pendingStart);
            pendingStart.Clear();
            foreach (Component component in startBatch)
            {
                // A component enabled, disabled and enabled again before this call has two
                // entries: the first runs Start, the second finds IsStarted true and is skipped.
                if (component.IsEnabledInLifecycle && !component.IsStarted)
                {
                    component.IsStarted = true;
                    Invoke(component, nameof(Component.Start), static c => c.Start());
                }
            }

            startBatch.Clear();
        }
    }

    public void RunUpdates() => Updates.Run(this);

    public void RunFixedUpdates() => FixedUpdates.Run(this);

    /// <summary>Calls an application event on every enabled component of every loaded scene.</summary>
    public void Broadcast(Action<Component> hook, string hookName)
    {
        foreach (Scene scene in runtime.Scenes.LoadedScenes)
        {
            for (int i = 0; i < scene.RootObjects.Count; i++)
            {
                BroadcastTree(scene.RootObjects[i], hook, hookName);
            }
        }
    }

    /// <summary>
    /// The fault is logged only when FailOnContent returns false. When it returns true the filter
    /// rejects the catch and the exception reaches the caller, ending the walk in progress.
    /// </summary>
    internal void Invoke(Component component, string hookName, Action<Component> hook)
    {
        try
        {
            hook(component);
        }
        catch (Exception exception) when (!runtime.FailOnContent(exception))
        {
            Log.Error("{0} of {1} on {2} failed: {3}", hookName, component.GetType().Name, component.SceneObject.Path, exception);
        }
    }

    private void BroadcastTree(SceneObject sceneObject, Action<Component> hook, string hookName)
    {
        IReadOnlyList<Component> components = sceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            // Tested as the walk arrives, so a component disabled by an earlier hook is passed
            // over. Inactive objects need no check of their own, since their components are not
            // enabled in the lifecycle.
            if (components[i].IsEnabledInLifecycle)
            {
                Invoke(components[i], hookName, hook);
            }
        }

        IReadOnlyList<Transform> children = sceneObject.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            BroadcastTree(children[i].SceneObject, hook, hookName);
        }
    }

    /// <summary>
    /// Unlike WakeTree this doesn't stop at inactive objects: the root is often inactive already
    /// when the walk begins, and Disable ignores components that are not enabled.
    /// </summary>
    private void DisableTree(SceneObject sceneObject)
    {
        IReadOnlyList<Component> components = sceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Disable(components[i]);
        }

        IReadOnlyList<Transform> children = sceneObject.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            DisableTree(children[i].SceneObject);
        }
    }

    /// <summary>
    /// Children go before their parent, the reverse of DisableTree, so a component's OnDestroy runs
    /// while its own object and the ancestors are not yet marked destroyed.
    /// </summary>
    private void DestroyTree(SceneObject sceneObject)
    {
        IReadOnlyList<Transform> children = sceneObject.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            DestroyTree(children[i].SceneObject);
        }

        IReadOnlyList<Component> components = sceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component component = components[i];
            if (!component.IsDestroyed)
            {
                component.IsDestroyed = true;
                if (component.IsAwake)
                {
                    Invoke(component, nameof(Component.OnDestroy), static c => c.OnDestroy());
                }
            }
        }

        sceneObject.MarkDestroyed();
    }
}
