/*
 * Turns each CreateItemsGroupRequest into columns of loose items and a group entity that lists
 * them, then destroys the group once none of its items is left. Requests are served in Init and at
 * the start of Run, before the check for emptied piles. The link goes both ways: ItemsGroup lists
 * the items, ItemInGroup names the group, and an item counts only while both agree.
 */
using System.Numerics;
using Beanstead.Persistence;
using Beanstead.Progression;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Items;

/// <summary>Drops piles of loose items that settle under physics, and forgets a pile once its last item is gone.</summary>
public sealed class ItemsGroupSystem : IEcsInitSystem, IEcsRunSystem
{
    // Filled by injection.
    private readonly EcsWorld world = null!;
    private readonly EcsEntityGameObjectFactory factory = null!;
    private readonly EcsFilter<Inc<CreateItemsGroupRequest>> createItemsGroupRequestsFilter = null!;
    private readonly EcsFilter<Inc<ItemsGroup>> itemsGroupsFilter = null!;
    private readonly EcsPool<CreateItemsGroupRequest> requestPool = null!;
    private readonly EcsPool<ItemsGroup> groupPool = null!;
    private readonly EcsPool<ItemInGroup> inGroupPool = null!;
    private readonly EcsPool<ItemOnGround> onGroundPool = null!;
    private readonly EcsPool<ItemWithPhysics> withPhysicsPool = null!;
    private readonly EcsPool<TemporaryBlocked> blockedPool = null!;
    private readonly EcsPool<SaveProgressRequest> saveRequestPool = null!;

    public void Init() => CreateGroups();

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
                groupEntity.Destroy();
                // The save request goes on a new entity, since the group's own has just been
                // destroyed.
                saveRequestPool.Get(world.NewEntity());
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
        // The group component holds this same list, so items added in the loop show up in the
        // group.
        var items = new List<Entity>(request.ItemsCount);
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
        // Shifts left by half the 0.5 spacing for each gap between full columns: 8 items at height
        // 4 make 2 columns with 1 gap, which then stand at -0.25 and 0.25 from the centre.
        Vector3 start = request.CenterPosition - new Vector3(0.25f * fullColumns, 0f, 0f);
        for (int i = 0; i < request.ItemsCount; i++)
        {
            // Columns fill from the bottom up: at height 4, item 5 is in column 1, row 1, so 0.5
            // along and 1.25 up.
            int column = i / height;
            int row = i - (height * column);
            Entity item = factory.Produce(request.ItemPrefabId, start + new Vector3(0.5f * column, 1f + (0.25f * row), 0f)).Entity;
            // An item without physics skips this and still joins the pile.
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
            }

            onGroundPool.Replace(item, default);
            if (request.BlockedTime > 0f)
            {
                blockedPool.Replace(item, new TemporaryBlocked { CurrentBlockedTime = request.BlockedTime });
            }

            items.Add(item);
            // Without this back link Run would count the item as gone and destroy the group.
            inGroupPool.Replace(item, new ItemInGroup { GroupEntity = groupEntity });
        }
    }
}
