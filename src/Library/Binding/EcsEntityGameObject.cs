using Engine.Scenes;
using Library.Ecs;

namespace Library.Binding;

/// <summary>
/// Marks a scene object that takes part in the entity world: it is bound to one entity at a time, and the
/// providers beside it put their components on that entity at every binding.
/// </summary>
public class EcsEntityGameObject : Component
{
    /// <summary>The providers on this object in their order on it; filled when the object is first prepared.</summary>
    [NonSerialized]
    public List<BaseEcsComponentProvider> ComponentsProviders = [];

    /// <summary>The object template id of template objects; -1 for unique scene objects.</summary>
    public int PrefabId = -1;

    /// <summary>The bound entity; stale once the object has been recycled.</summary>
    [NonSerialized]
    public Entity Entity;

    /// <summary>The position in its pool; -1 when the object belongs to no pool.</summary>
    [NonSerialized]
    public int IndexInPool = -1;

    // Set while a pooled object waits, hidden, for its next use; recycling it again then would hand one
    // object to two entities.
    internal bool IsWaitingInPool;

    /// <summary>Shows the object when the factory hands it out.</summary>
    public virtual void EnableInPool() => SceneObject.SetActive(true);

    /// <summary>Hides the object when it is constructed for a pool or goes back to it.</summary>
    public virtual void DisableInPool() => SceneObject.SetActive(false);
}
