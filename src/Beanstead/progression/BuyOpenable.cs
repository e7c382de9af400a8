using Library.Binding;
using Library.Ecs;

namespace Beanstead.Progression;

/// <summary>One object a purchase switches: on, or off.</summary>
public struct OpenableData
{
    public Entity Entity;
    public bool IsOpen;
}

/// <summary>The objects a buy place switches when it is bought, in order.</summary>
public struct BuyOpenable
{
    public OpenableData[] OpenableEntitiesData;
}

/// <summary>An authored link from a buy place to an object it switches.</summary>
public struct OpenableEntityGameObjectData
{
    public EcsEntityGameObject? EntityGameObject;
    public bool IsOpen;
}

/// <summary>Turns the authored object links into entities; the linked objects are bound by then.</summary>
public sealed class BuyOpenableProvider : EcsComponentProvider<BuyOpenable>
{
    public OpenableEntityGameObjectData[] openableEntitiesGameObjects = [];

    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        OpenableEntityGameObjectData[] links = openableEntitiesGameObjects ?? [];
        var data = new OpenableData[links.Length];
        for (int i = 0; i < links.Length; i++)
        {
            EcsEntityGameObject linked = links[i].EntityGameObject
                ?? throw new InvalidOperationException($"{Name} switches an object that is not set (entry {i})");
            data[i] = new OpenableData { Entity = linked.Entity, IsOpen = links[i].IsOpen };
        }

        Component.OpenableEntitiesData = data;
        base.Prepare(entityGameObject);
    }
}
