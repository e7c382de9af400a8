/*
 * Keeps the receivers of one per-frame hook sorted while letting those hooks enable and disable
 * components, and finds out by reflection which types need listing. During a run, Add parks
 * newcomers in pendingAdds and Remove blanks the slot, so the indexes Run walks by stay valid; the
 * outermost Run then tidies up. Lifecycle.Enable asks ComponentHooks first, so types without an
 * override never cost a call per frame.
 */
using System.Reflection;

namespace Engine.Scenes;

/// <summary>
/// Components that receive a per-frame hook, ordered by <see cref="Component.UpdateOrder"/> and then by the
/// order they were enabled. Changes made while the list runs take effect after the run.
/// </summary>
internal sealed class OrderedComponentList
{
    private readonly bool fixedStep;
    private readonly List<Component?> items = [];
    private readonly List<Component> pendingAdds = [];
    /// <summary>
    /// Depth of nested Run calls, not a flag: only the outermost one may compact the list.
    /// </summary>
    private int running;
    /// <summary>
    /// Number of null slots in items, left by removals during a run.
    /// </summary>
    private int holes;

    public OrderedComponentList(bool fixedStep) => this.fixedStep = fixedStep;

    /// <summary>
    /// With 5 slots, 1 of them blanked, and 2 components waiting, this gives 5 - 1 + 2 = 6.
    /// </summary>
    public int Count => items.Count - holes + pendingAdds.Count;

    public void Add(Component component)
    {
        if (running > 0)
        {
            pendingAdds.Add(component);
            return;
        }

        Insert(component);
    }

    public void Remove(Component component)
    {
        // The waiting list comes first: a component disabled and enabled again during one run has
        // a blanked slot and a waiting entry, and only the latter is live.
        int pending = pendingAdds.IndexOf(component);
        if (pending >= 0)
        {
            pendingAdds.RemoveAt(pending);
            return;
        }

        int index = items.IndexOf(component);
        if (index < 0)
        {
            return;
        }

        if (running > 0)
        {
            // Shifting the items would make Run skip a component. A blanked one whose turn hasn't
            // come is not called in this run.
            items[index] = null;
            holes++;
        }
        else
        {
            items.RemoveAt(index);
        }
    }

    public void Run(Lifecycle lifecycle)
    {
        running++;
        try
        {
            int count = items.Count;
            for (int i = 0; i < count; i++)
            {
                Component? component = items[i];
                if (component == null)
                {
                    continue;
                }

                if (fixedStep)
                {
                    lifecycle.Invoke(component, nameof(Component.FixedUpdate), static c => c.FixedUpdate());
                }
                else
                {
                    lifecycle.Invoke(component, nameof(Component.Update), static c => c.Update());
                }
            }
        }
        finally
        {
            running--;
        }

        if (running == 0)
        {
            // Holes must go before the inserts, because Insert reads UpdateOrder from its
            // neighbours and would fail on a null.
            if (holes > 0)
            {
                items.RemoveAll(static c => c == null);
                holes = 0;
            }

            if (pendingAdds.Count > 0)
            {
                foreach (Component component in pendingAdds)
                {
                    Insert(component);
                }

                pendingAdds.Clear();
            }
        }
    }

    private void Insert(Component component)
    {
        int order = component.UpdateOrder;
        int index = items.Count;
        // Searches from the end and stops at an equal order, which keeps ties in the order they
        // were added: a new 0 in 0, 0, 10 passes the 10 and lands at index 2. A later change of
        // UpdateOrder moves nothing until the component is removed and added again.
        while (index > 0 && items[index - 1]!.UpdateOrder > order)
        {
            index--;
        }

        items.Insert(index, component);
    }
}

/// <summary>Which lifecycle hooks a component type overrides, found once per type.</summary>
internal sealed class ComponentHooks
{
    private static readonly Dictionary<Type, ComponentHooks> cache = [];
    private static readonly object gate = new();

    private ComponentHooks(Type type)
    {
        HasUpdate = Overrides(type, nameof(Component.Update));
        HasFixedUpdate = Overrides(type, nameof(Component.FixedUpdate));
        HasStart = Overrides(type, nameof(Component.Start));
    }

    public bool HasUpdate { get; }

    public bool HasFixedUpdate { get; }

    public bool HasStart { get; }

    public static ComponentHooks Of(Type type)
    {
        // Held during the reflection too, so each type is inspected once even if several threads
        // ask.
        lock (gate)
        {
            if (!cache.TryGetValue(type, out ComponentHooks? hooks))
            {
                hooks = new ComponentHooks(type);
                cache[type] = hooks;
            }

            return hooks;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        MethodInfo? info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // An override in an intermediate base class counts as well, since the declaring type is
        // then that class and not Component.
        return info != null && info.DeclaringType != typeof(Component);
    }
}
