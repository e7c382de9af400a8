using System.Numerics;
using Beanstead.Persistence;
using Beanstead.Progression;
using Engine;
using Engine.Physics;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Items;

/// <summary>
/// Drops piles of loose items that settle under physics, and forgets a pile once its last item is gone. A
/// pile restored from a save is laid where its drop would have left it, asleep, so a café that comes back
/// with cash on the floor costs no more than one that settled it itself.
/// </summary>
public sealed class ItemsGroupSystem : IEcsInitSystem, IEcsRunSystem
{
    // A pile's list goes back here when the pile is gone.
    private readonly Stack<List<Entity>> freeLists = new(256);

    // What a straight drop lands on, for piles laid at rest: level geometry and the items laid so far.
    private readonly List<Collider> staticColliders = [];
    private readonly List<Bounds> laidItems = [];

    // Filled by injection.
    private readonly EngineRuntime runtime = null!;
    private readonly EcsWorld world = null!;
    private readonly EcsEntityGameObjectFactory factory = null!;
    private readonly EcsFilter<Inc<CreateItemsGroupRequest>> createItemsGroupRequestsFilter = null!;
    private readonly EcsFilter<Inc<ItemsGroup>> itemsGroupsFilter = null!;
    private readonly EcsFilter<Inc<ItemInGroup, ItemWithPhysics>> pileItemsFilter = null!;
    private readonly EcsPool<CreateItemsGroupRequest> requestPool = null!;
    private readonly EcsPool<ItemsGroup> groupPool = null!;
    private readonly EcsPool<ItemInGroup> inGroupPool = null!;
    private readonly EcsPool<ItemOnGround> onGroundPool = null!;
    private readonly EcsPool<ItemWithPhysics> withPhysicsPool = null!;
    private readonly EcsPool<TemporaryBlocked> blockedPool = null!;
    private readonly EcsPool<SaveProgressRequest> saveRequestPool = null!;

    public void Init()
    {
        // Room for the piles of a long session, so dropping one allocates no list in play.
        for (int i = freeLists.Count; i < 256; i++)
        {
            freeLists.Push(new List<Entity>(32));
        }

        CreateGroups();
        staticColliders.Clear();
        laidItems.Clear();
    }

    public void Run()
    {
        CreateGroups();
        foreach (Entity groupEntity in itemsGroupsFilter)
        {
            bool anyAlive = false;
            foreach (Entity item in groupPool.Get(groupEntity).ItemsEntitiesInGroup)
            {
                // A pooled item made again is a new entity: its handle from the pile no longer reads alive.
                if (item.IsAlive && inGroupPool.Has(item) && inGroupPool.Get(item).GroupEntity == groupEntity)
                {
                    anyAlive = true;
                    break;
                }
            }

            if (!anyAlive)
            {
                List<Entity> items = groupPool.Get(groupEntity).ItemsEntitiesInGroup;
                groupEntity.Destroy();
                saveRequestPool.Get(world.NewEntity());
                items.Clear();
                freeLists.Push(items);
            }
        }
    }

    private void CreateGroups()
    {
        foreach (Entity requestEntity in createItemsGroupRequestsFilter)
        {
            // Copied out before the component is removed, because CreateGroup still needs the
            // values.
            CreateItemsGroupRequest request = requestPool.Get(requestEntity);
            requestPool.Remove(requestEntity);
            // A count of 0 or less just uses up the request. An empty group would be destroyed by
            // Run and ask for a save, and a negative count would make the list's constructor
            // throw.
            if (request.ItemsCount > 0)
            {
                CreateGroup(request);
            }
        }
    }

    private void CreateGroup(in CreateItemsGroupRequest request)
    {
        Entity groupEntity = world.NewEntity();
        if (!freeLists.TryPop(out List<Entity>? items))
        {
            items = new List<Entity>(request.ItemsCount);
        }

        items.EnsureCapacity(request.ItemsCount);
        groupPool.Replace(groupEntity, new ItemsGroup
        {
            ItemPrefabId = request.ItemPrefabId,
            InitialCenterPosition = request.CenterPosition,
            InitialColumnHeight = request.ColumnHeight,
            InitialBlockedTime = request.BlockedTime,
            ItemsEntitiesInGroup = items,
        });

        // A height of 0 or less would divide by zero; such a pile is one item per column.
        int height = Math.Max(1, request.ColumnHeight);
        float fullColumns = MathF.Floor((float)request.ItemsCount / height) - 1f;
        Vector3 start = request.CenterPosition - new Vector3(0.25f * fullColumns, 0f, 0f);
        int columns = ((request.ItemsCount - 1) / height) + 1;
        start.Y += HeightOfPilesUnder(start.X - 0.5f, start.X + (0.5f * (columns - 1)) + 0.5f, start.Z - 0.5f, start.Z + 0.5f, start.Y);
        for (int i = 0; i < request.ItemsCount; i++)
        {
            int column = i / height;
            int row = i - (height * column);
            Entity item = factory.Produce(request.ItemPrefabId, start + new Vector3(0.5f * column, 1f + (0.25f * row), 0f)).Entity;
            if (withPhysicsPool.Has(item))
            {
                ItemWithPhysics physics = withPhysicsPool.Get(item);
                if (physics.Rigidbody is { } body)
                {
                    body.DetectCollisions = true;
                    body.UseGravity = true;
                    body.IsKinematic = false;
                }

                if (physics.Collider is { } collider)
                {
                    collider.Enabled = true;
                }

                if (request.AtRest && physics.Rigidbody is { } resting && physics.Collider is { } shape)
                {
                    LayAtRest(resting, shape, request.CenterPosition.Y);
                }
            }

            onGroundPool.Replace(item, default);
            if (request.BlockedTime > 0f)
            {
                blockedPool.Replace(item, new TemporaryBlocked { CurrentBlockedTime = request.BlockedTime });
            }

            items.Add(item);
            inGroupPool.Replace(item, new ItemInGroup { GroupEntity = groupEntity });
        }
    }

    /// <summary>
    /// How far the piles already lying where a new one drops reach above its centre: the new pile falls
    /// from that much higher, so cash paid again and again at one spot lands on the heap instead of being
    /// made inside it (which would burst the heap apart).
    /// </summary>
    private float HeightOfPilesUnder(float minX, float maxX, float minZ, float maxZ, float floor)
    {
        float top = floor;
        foreach (Entity entity in pileItemsFilter)
        {
            if (withPhysicsPool.Get(entity).Collider is not { Enabled: true } collider)
            {
                continue;
            }

            Bounds b = collider.Bounds;
            if (b.Max.X > minX && b.Min.X < maxX && b.Max.Z > minZ && b.Min.Z < maxZ)
            {
                top = MathF.Max(top, b.Max.Y);
            }
        }

        return top - floor;
    }

    /// <summary>
    /// Moves the item straight down onto what it would land on (level geometry under it, or the items laid
    /// before it) and puts it to sleep. Columns of flat items fall straight, so this is where they end.
    /// </summary>
    private void LayAtRest(Rigidbody body, Collider collider, float floor)
    {
        if (staticColliders.Count == 0 && runtime.TryGetModule<PhysicsWorld>() is { } physics)
        {
            physics.GetStaticColliders(staticColliders);
        }

        Bounds bounds = collider.Bounds;
        Vector3 min = bounds.Min, max = bounds.Max;
        float support = floor;
        foreach (Collider ground in staticColliders)
        {
            Bounds b = ground.Bounds;
            if (Overlaps(b, min, max) && b.Max.Y <= min.Y)
            {
                support = MathF.Max(support, b.Max.Y);
            }
        }

        foreach (Bounds laid in laidItems)
        {
            if (Overlaps(laid, min, max))
            {
                support = MathF.Max(support, laid.Max.Y);
            }
        }

        float drop = min.Y - support;
        body.Position -= new Vector3(0f, drop, 0f);
        laidItems.Add(new Bounds(bounds.Center - new Vector3(0f, drop, 0f), bounds.Extents));
        body.Sleep();
    }

    private static bool Overlaps(Bounds b, Vector3 min, Vector3 max)
        => b.Min.X < max.X && b.Max.X > min.X && b.Min.Z < max.Z && b.Max.Z > min.Z;
}
