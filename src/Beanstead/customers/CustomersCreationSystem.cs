/*
 * Turns CreateCustomerRequest components into customers. Init converts the configured skin meshes
 * into look paths and then serves the requests already waiting; Run serves later ones through the
 * same Create. Each request is used up and yields one customer, which gets a destination, the
 * strolling mark and, if asked for, a group. Dress hands out the looks in rotation, and the
 * position in that rotation is kept in RuntimeData, not in the system.
 */
using Beanstead.Data;
using Beanstead.Frame;
using Engine.Figures;
using Library.Binding;
using Library.Ecs;
using Library.Pools;

namespace Beanstead.Customers;

/// <summary>Makes the requested customers from their pool, sends them on their way and dresses them in the next look.</summary>
public sealed class CustomersCreationSystem : IEcsInitSystem, IEcsRunSystem
{
    public const int CustomerPrefabId = 1000;

    // Filled by injection.
    private readonly StaticData? staticData = null;
    private readonly RuntimeData runtimeData = null!;
    private readonly EcsEntityGameObjectFactory factory = null!;
    private readonly EcsFilter<Inc<CreateCustomerRequest>> requests = null!;
    private readonly EcsPool<CreateCustomerRequest> requestPool = null!;
    private readonly EcsPool<Customer> customerPool = null!;
    private readonly EcsPool<WalkingAround> walkingAroundPool = null!;
    private readonly EcsPool<CustomerInGroup> inGroupPool = null!;
    private readonly EcsPool<CustomersGroup> groupPool = null!;
    private string[] lookPaths = [];

    public void Init()
    {
        List<SkinData> skins = staticData?.VisualData.CustomersSkins ?? [];
        lookPaths = new string[skins.Count];
        for (int i = 0; i < skins.Count; i++)
        {
            lookPaths[i] = AssetPath.ConvertToResourcesPath(skins[i].MeshPath);
        }

        // Comes after lookPaths is filled, since Dress leaves customers as they are while that
        // array is empty.
        Create();
    }

    public void Run() => Create();

    private void Create()
    {
        foreach (Entity requestEntity in requests)
        {
            // Read before the removal below, because the rest of the loop still needs its
            // position, destination and group.
            CreateCustomerRequest request = requestPool.Get(requestEntity);
            requestPool.Remove(requestEntity);
            EcsEntityGameObject customerObject = factory.Produce(CustomerPrefabId, request.Position);
            Entity customer = customerObject.Entity;
            customerPool.Get(customer).NavMeshAgent.SetDestination(request.DefaultDestinationPosition);
            walkingAroundPool.Get(customer);
            // A single customer comes with a null group. Otherwise the link is written both ways,
            // as CustomersGroupSystem counts a listed member only if the member names the group
            // too.
            if (!request.CustomersGroupsEntity.IsNull && groupPool.Has(request.CustomersGroupsEntity))
            {
                inGroupPool.Replace(customer, new CustomerInGroup { CustomersGroupEntity = request.CustomersGroupsEntity });
                groupPool.Get(request.CustomersGroupsEntity).CustomersInGroupEntities.Add(customer);
            }

            Dress(customerObject);
        }
    }

    private void Dress(EcsEntityGameObject customerObject)
    {
        if (lookPaths.Length == 0)
        {
            return;
        }

        // With 3 looks the index runs 0, 1, 2, reaches 3 and wraps to 0 here.
        if (runtimeData.LastCustomerSkinIndex >= lookPaths.Length || runtimeData.LastCustomerSkinIndex < 0)
        {
            runtimeData.LastCustomerSkinIndex = 0;
        }

        if (customerObject.SceneObject.GetComponentInChildren<Figure>() is { } figure)
        {
            figure.LookPath = lookPaths[runtimeData.LastCustomerSkinIndex];
        }

        // Moves on even when no Figure was found, so such a customer still uses up a turn.
        runtimeData.LastCustomerSkinIndex++;
    }
}
