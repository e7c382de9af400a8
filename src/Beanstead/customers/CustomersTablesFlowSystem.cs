/*
 * Moves the members of a table's group through the states kept in CustomerAtTable. StartBuying
 * reserves a seat, MoveToTable waits for the arrival, StayNearTable plays the drinking loop, and
 * GetOut ends the visit from any of them. Run calls one handler per member, so a state set there
 * is acted on in the next Run. A seat goes from Free to Reserved to Occupied and back to Free in
 * the slot array its table shares with the whole group, and TableSlotIndex is the member's only
 * link to it. Init has to run first, because choosing an exit needs the random source.
 */
using System.Numerics;
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Hero;
using Beanstead.Items;
using Engine;
using Engine.Logging;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Customers;

/// <summary>
/// Walks each group member to a free seat of its table, sits it on the seat's chair, lets it drink while its plate
/// holds something, and sends it out with the table's mood shown once the order is over. Members still on their
/// way when the order ends leave as well, and a member that finds no free seat walks away.
/// </summary>
public sealed class CustomersTablesFlowSystem : IEcsInitSystem, IEcsRunSystem
{
    /// <summary>
    /// Plain distance to the agent's destination, not squared like the velocity limit below;
    /// exactly 0.85 still counts as arrived.
    /// </summary>
    public const float MinDistanceToCustomerTarget = 0.85f;
    public const string SlotsNotSetUpMessage = "Table's slots not setup. Table: ";

    /// <summary>
    /// Compared with a squared length, so the speed limit is about 0.32: a speed of 0.3 gives 0.09
    /// and counts as standing, 0.4 gives 0.16 and does not.
    /// </summary>
    private const float StandingVelocitySquared = 0.1f;

    // Filled by injection; the level data is absent in some test worlds.
    private readonly StaticData staticData = null!;
    private readonly LevelData? levelData = null;
    private readonly EcsEntityGameObjectFactory factory = null!;
    private readonly EcsFilter<Inc<Customer, CustomerAtTable>> members = null!;
    private readonly EcsPool<Customer> customerPool = null!;
    private readonly EcsPool<CustomerAtTable> atTablePool = null!;
    private readonly EcsPool<Table> tablePool = null!;
    private readonly EcsPool<OrderOwner> ownerPool = null!;
    private readonly EcsPool<ItemsContainer> containerPool = null!;
    private readonly EcsPool<UniqueAnimation> uniqueAnimationPool = null!;
    private readonly EcsPool<Seated> seatedPool = null!;
    private readonly EcsPool<WalkingAway> walkingAwayPool = null!;
    private readonly EcsPool<EcsEntityGameObjectRef> gameObjectRefPool = null!;
    private readonly EcsFilter<Inc<CustomerDestroyZone>> exits = null!;
    private readonly EcsPool<CustomerDestroyZone> exitPool = null!;
    // The run's seeded random when there is one; Init makes its own otherwise.
    private GameRandom? random;

    private CustomersData Customers => staticData.CustomersData;

    public void Init() => random ??= new GameRandom();

    public void Run()
    {
        foreach (Entity entity in members)
        {
            switch (atTablePool.Get(entity).State)
            {
                // No handler here takes a member out of these two states; after GetOut the member
                // is left to its WalkingAway component.
                case CustomerAtTableState.None:
                case CustomerAtTableState.GettingOut:
                    break;
                case CustomerAtTableState.StartBuying:
                    StartBuying(entity);
                    break;
                case CustomerAtTableState.MovingToTable:
                    MoveToTable(entity);
                    break;
                case CustomerAtTableState.StayingNearTable:
                    StayNearTable(entity);
                    break;
                default:
                    throw new InvalidOperationException(Log.Format("Unknown customer at table state: {0}", (int)atTablePool.Get(entity).State));
            }
        }
    }

    private void StartBuying(Entity entity)
    {
        ref CustomerAtTable member = ref atTablePool.Get(entity);

        // No seat is held yet, whatever the index says, so leaving from here frees none.
        member.TableSlotIndex = -1;
        Entity tableEntity = member.CurrentTableEntity;
        // The table entity can be gone by now; without it there is neither a seat to take nor a
        // mood to show.
        if (!tableEntity.IsAlive || !tablePool.Has(tableEntity))
        {
            GetOut(entity, showReaction: false);
            return;
        }

        ref Table table = ref tablePool.Get(tableEntity);
        if (table.State == TableState.OrderCompleted)
        {
            GetOut(entity, showReaction: true);
            return;
        }

        // The lowest free index wins: with seats Occupied, Reserved, Free, Free the member gets
        // seat 2. A slot still in state None does not count as free.
        int seat = -1;
        for (int i = 0; i < table.CustomersSlots.Length; i++)
        {
            if (table.CustomersSlots[i].State == TableSlotState.Free)
            {
                seat = i;
                break;
            }
        }

        // Reached both when the slot array is empty and when every seat is held, with the same
        // warning.
        if (seat < 0)
        {
            Log.Warning(SlotsNotSetUpMessage + "{0}", TableName(tableEntity, table));
            GetOut(entity, showReaction: false);
            return;
        }

        member.TableSlotIndex = seat;
        // Written into the table's own array before the next member is handled, so two members in
        // one Run cannot pick the same seat.
        table.CustomersSlots[seat].State = TableSlotState.Reserved;
        ref Customer customer = ref customerPool.Get(entity);
        Vector3 tablePosition = table.Transform.Position;
        if (customer.NavMeshAgent is { } agent)
        {
            // The offset is added along the world axes, without the table's rotation.
            // TableProvider.NearestChair makes the same sum, which keeps the chosen chair beside
            // the point walked to.
            agent.SetDestination(tablePosition + table.CustomersSlots[seat].Offset);
            agent.AvoidancePriority = Customers.MovingToTablePriority;
        }

        // The point to look at once arrived, read by Face and copied into Seated.
        customer.TargetRotationPosition = tablePosition;
        member.State = CustomerAtTableState.MovingToTable;
    }

    private void MoveToTable(Entity entity)
    {
        ref CustomerAtTable member = ref atTablePool.Get(entity);
        // Checked again in each Run, since the table may disappear while the member is walking.
        if (!member.CurrentTableEntity.IsAlive || !tablePool.Has(member.CurrentTableEntity))
        {
            GetOut(entity, showReaction: false);
            return;
        }

        ref Table table = ref tablePool.Get(member.CurrentTableEntity);
        // The order ended before this member sat down; GetOut turns its Reserved seat back to
        // Free.
        if (table.State == TableState.OrderCompleted)
        {
            GetOut(entity, showReaction: true);
            return;
        }

        ref Customer customer = ref customerPool.Get(entity);
        // Without an agent there is no arrival to detect, so the member keeps its reservation
        // until the table goes or the order completes.
        if (customer.NavMeshAgent is not { } agent)
        {
            return;
        }

        agent.AvoidancePriority = Customers.MovingToTablePriority;
        // Both tests are needed: slowness alone would also accept a member that has not set off or
        // is blocked on the way, and nearness alone one still moving past the spot.
        bool standing = agent.Velocity.LengthSquared() <= StandingVelocitySquared
            && Vector3.Distance(customer.Transform.Position, agent.Destination) <= MinDistanceToCustomerTarget;
        if (!standing)
        {
            return;
        }

        // The index is valid here because StartBuying sets it before entering this state and
        // GetOut clears it only while leaving the state. The ref makes the change land in the
        // shared array.
        ref CustomerAtTableSlot slot = ref table.CustomersSlots[member.TableSlotIndex];
        slot.State = TableSlotState.Occupied;
        Face(customer);
        if (slot.Chair is { } chair)
        {
            seatedPool.Replace(entity, new Seated { Chair = chair, FacePoint = customer.TargetRotationPosition });
        }

        member.State = CustomerAtTableState.StayingNearTable;
    }

    private void StayNearTable(Entity entity)
    {
        ref CustomerAtTable member = ref atTablePool.Get(entity);
        if (!member.CurrentTableEntity.IsAlive || !tablePool.Has(member.CurrentTableEntity))
        {
            GetOut(entity, showReaction: false);
            return;
        }

        Table table = tablePool.Get(member.CurrentTableEntity);
        Entity plate = table.CustomersSlots[member.TableSlotIndex].PlateEntity;
        // Evaluated in each Run, so the drinking loop starts when the plate gets its first item
        // and stops when the last one is gone.
        if (containerPool.Has(plate) && containerPool.Get(plate).StoredItemsWallet.ApprovedCount >= 1)
        {
            uniqueAnimationPool.Replace(entity, new UniqueAnimation { AnimationHash = staticData.HumanAnimationsData.DrinkingAnimationHash, IsLoop = true });
        }
        else
        {
            uniqueAnimationPool.Remove(entity);
        }

        // Comes after the animation step on purpose: GetOut removes the animation, and the Replace
        // above would otherwise put the drinking loop back on a leaving member.
        if (table.State == TableState.OrderCompleted)
        {
            GetOut(entity, showReaction: true);
        }
    }

    /// <summary>Frees the member's seat and sends it to an exit; the reaction shows the table's mood.</summary>
    private void GetOut(Entity entity, bool showReaction)
    {
        ref CustomerAtTable member = ref atTablePool.Get(entity);
        Entity tableEntity = member.CurrentTableEntity;
        bool hasTable = tableEntity.IsAlive && tablePool.Has(tableEntity);
        // An index of -1 means no seat is held, as when StartBuying gives up.
        if (hasTable && member.TableSlotIndex >= 0)
        {
            ref Table table = ref tablePool.Get(tableEntity);
            if (member.TableSlotIndex < table.CustomersSlots.Length)
            {
                table.CustomersSlots[member.TableSlotIndex].State = TableSlotState.Free;
            }
        }

        // Forgetting the index keeps a later call from freeing a seat that another member has
        // taken since.
        member.TableSlotIndex = -1;
        member.State = CustomerAtTableState.GettingOut;
        uniqueAnimationPool.Remove(entity);
        seatedPool.Remove(entity);
        // Called for its effect of marking the member as walking away; the returned component is
        // not used.
        walkingAwayPool.Get(entity);

        // A copy rather than a ref, so it stays usable after Produce below, when the pool's
        // storage may have moved.
        Customer customer = customerPool.Get(entity);
        if (customer.NavMeshAgent is { } agent)
        {
            agent.SetDestination(PickExit(customer));
            agent.AvoidancePriority = Customers.OrderFinishedQueuePriority;
        }

        // Last: producing may grow the pools.
        if (showReaction && hasTable && ownerPool.Has(tableEntity)
            && Customers.OrderMoodReactionsPrefabIds.TryGetValue(ownerPool.Get(tableEntity).Mood, out int reactionId))
        {
            // A table without an OrderOwner, or a mood with no entry in the map, lets the member
            // leave without a reaction.
            factory.Produce(reactionId, customer.Transform, staticData.UiData.Orders.ReactionOffset);
        }
    }

    /// <summary>Where a leaving member walks: a uniformly chosen exit, or the tables zone's entrance in a level without exits.</summary>
    private Vector3 PickExit(in Customer customer) => CustomerPlaces.RandomExit(exits, exitPool, random!, TablesEntrance(customer));

    /// <summary>
    /// The first zone with the Tables id decides. PickExit evaluates this before RandomExit runs,
    /// so it is computed even when the level has exits.
    /// </summary>
    private Vector3 TablesEntrance(in Customer customer)
    {
        if (levelData is not null)
        {
            IReadOnlyList<LevelZoneData> zones = levelData.Orders.LevelZones;
            for (int i = 0; i < zones.Count; i++)
            {
                if (zones[i].ZoneId == ZoneId.Tables)
                {
                    return zones[i].EntrancePosition;
                }
            }
        }

        // With no level data or no Tables zone, the destination is the place where the member
        // already stands.
        return customer.Transform.Position;
    }

    private static void Face(in Customer customer)
    {
        Vector3 direction = customer.TargetRotationPosition - customer.Transform.Position;
        // Dropping the height keeps the customer upright when the point lies higher or lower than
        // it does.
        direction.Y = 0f;
        // Normalizing a zero vector gives NaN, so a customer within about 0.001 of the point keeps
        // its rotation.
        if (direction.LengthSquared() > 1e-6f)
        {
            customer.Transform.Rotation = GameMath.LookRotation(Vector3.Normalize(direction));
        }
    }

    /// <summary>
    /// Prefers the name of the linked game object, then that of the table's transform, and falls
    /// back to an empty string so the warning can still be logged.
    /// </summary>
    private string TableName(Entity tableEntity, in Table table)
        => gameObjectRefPool.Has(tableEntity) && gameObjectRefPool.Get(tableEntity).Value is { } gameObject
            ? gameObject.SceneObject.Name
            : table.Transform?.SceneObject.Name ?? "";
}
