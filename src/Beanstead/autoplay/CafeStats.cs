using Beanstead.Customers;
using Beanstead.Progression;
using Library.Ecs;

namespace Beanstead.Autoplay;

/// <summary>
/// Counts what happens in a café as a spectator would: orders served and orders given up in anger (with how
/// long the served ones waited), purchases, and the cash that came into play. One per run; it follows each
/// level's world as it comes.
/// </summary>
public sealed class CafeStats
{
    private readonly Dictionary<Entity, (double Start, double LastWaiting, OrderMood Mood)> orders = [];
    private readonly List<Entity> ended = [];
    private readonly Dictionary<Entity, (SellableState State, bool Blocked, bool Unlocked)> sellables = [];
    private readonly Dictionary<Entity, int> upgradeLevels = [];
    private EcsWorld? world;
    private EcsFilter<Inc<OrderOwner>>? owners;
    private EcsPool<OrderOwner>? ownerPool;
    private EcsPool<Table>? tablePool;
    private int lastHeld = -1;
    private double waitSum;

    public int Served { get; private set; }

    public int LostToAnger { get; private set; }

    public double MeanWait => Served == 0 ? 0 : waitSum / Served;

    /// <summary>Buy places bought (finish spots and hires included) and upgrade levels bought.</summary>
    public int Purchases { get; private set; }

    /// <summary>Of <see cref="Purchases"/>, the upgrade levels.</summary>
    public int Upgrades { get; private set; }

    /// <summary>Dollars that came into play after each café's start: customers' payments and gifts.</summary>
    public long Earned { get; private set; }

    /// <summary>Set in the frame a purchase was seen; the recorder marks it.</summary>
    public bool PurchasedThisFrame { get; private set; }

    /// <summary>Follows a new level's world; nothing of its first look counts as new.</summary>
    public void Attach(CafeView view)
    {
        world = view.World;
        owners = world.Filter<Inc<OrderOwner>>();
        ownerPool = world.GetPool<OrderOwner>();
        tablePool = world.GetPool<Table>();
        orders.Clear();
        sellables.Clear();
        foreach ((Entity entity, SellableState state, _, bool blocked, bool unlocked) in view.SellableStates())
        {
            sellables[entity] = (state, blocked, unlocked);
        }

        upgradeLevels.Clear();
        foreach (UpgradeView upgrade in view.Upgrades)
        {
            upgradeLevels[upgrade.Entity] = upgrade.Level;
        }

        lastHeld = -1;
    }

    public void Observe(CafeView view, double now)
    {
        PurchasedThisFrame = false;
        if (world == null || world.IsDestroyed || owners == null)
        {
            return;
        }

        ObserveOrders(now);
        ObservePurchases(view);
        int held = view.HeldDollars + view.LooseDollars;
        if (lastHeld >= 0 && held > lastHeld)
        {
            Earned += held - lastHeld;
        }

        lastHeld = held;
    }

    private void ObserveOrders(double now)
    {
        foreach (Entity entity in owners!)
        {
            OrderOwner owner = ownerPool!.Get(entity);
            bool waiting = owner.IsOrderInProgress
                || (tablePool!.Has(entity) && tablePool.Get(entity).State == TableState.OrderInProgress && orders.ContainsKey(entity));
            if (!waiting)
            {
                continue;
            }

            if (orders.TryGetValue(entity, out (double Start, double LastWaiting, OrderMood Mood) order))
            {
                orders[entity] = (order.Start, owner.IsOrderInProgress ? now : order.LastWaiting, owner.Mood);
            }
            else if (owner.IsOrderInProgress)
            {
                orders[entity] = (now, now, owner.Mood);
            }
        }

        ended.Clear();
        foreach ((Entity entity, (double start, double lastWaiting, OrderMood mood)) in orders)
        {
            bool stillWaiting = entity.IsAlive && ownerPool!.Has(entity)
                && (ownerPool.Get(entity).IsOrderInProgress || (tablePool!.Has(entity) && tablePool.Get(entity).State == TableState.OrderInProgress));
            if (stillWaiting)
            {
                continue;
            }

            ended.Add(entity);
            if (mood == OrderMood.Angry)
            {
                LostToAnger++;
            }
            else
            {
                Served++;
                waitSum += lastWaiting - start;
            }
        }

        foreach (Entity entity in ended)
        {
            orders.Remove(entity);
        }
    }

    private void ObservePurchases(CafeView view)
    {
        foreach ((Entity entity, SellableState state, bool isFinish, bool blocked, bool unlocked) in view.SellableStates())
        {
            if (sellables.TryGetValue(entity, out (SellableState State, bool Blocked, bool Unlocked) before))
            {
                bool bought = (state == SellableState.Bought && before.State != SellableState.Bought)
                    || (isFinish ? unlocked && !before.Unlocked : blocked && !before.Blocked && state != SellableState.Bought);
                if (bought)
                {
                    Purchases++;
                    PurchasedThisFrame = true;
                }
            }

            sellables[entity] = (state, blocked, unlocked);
        }

        foreach (UpgradeView upgrade in view.Upgrades)
        {
            // An object that comes into the café (a hired assistant) starts at the level it has.
            if (upgradeLevels.TryGetValue(upgrade.Entity, out int before) && upgrade.Level > before)
            {
                Purchases += upgrade.Level - before;
                Upgrades += upgrade.Level - before;
                PurchasedThisFrame = true;
            }

            upgradeLevels[upgrade.Entity] = upgrade.Level;
        }
    }
}
