/*
 * Keeps a bubble on screen for each order in progress, in two passes per Run. The first goes over
 * the owners, producing a bubble where one is missing and requesting destruction where the order
 * has stopped. The second goes over the bubbles and refreshes text, width, colours, bar and
 * position from the owner's present data. Only the bubble stores the link between the two, so
 * FindBubble has to search for it.
 */
using System.Numerics;
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Items;
using Beanstead.Ui;
using Engine.Scenes;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Customers;

/// <summary>
/// Floats a bubble over every order in progress with the items still missing and a bar that empties as the
/// owner's patience runs out.
/// </summary>
public sealed class OrderUiPanelSystem : IEcsRunSystem, IEcsDestroySystem
{
    public const int OrderUiPanelPrefabId = 5003;

    // Filled by injection; the world-space root is absent in some test worlds.
    private readonly WorldSpaceUiService? worldSpaceUiService = null;
    private readonly StaticData staticData = null!;
    private readonly EcsEntityGameObjectFactory factory = null!;
    private readonly EcsFilter<Inc<OrderOwner, ItemsContainer>> owners = null!;
    private readonly EcsFilter<Inc<OrderUiPanel, EcsEntityGameObjectRef>> bubbles = null!;
    private readonly EcsPool<OrderOwner> ownerPool = null!;
    private readonly EcsPool<ItemsContainer> containerPool = null!;
    private readonly EcsPool<OrderUiPanel> bubblePool = null!;
    private readonly EcsPool<EcsEntityGameObjectRef> gameObjectRefPool = null!;
    private readonly EcsPool<DestroyRequest> destroyPool = null!;
    /// <summary>
    /// Shared by all bubbles, so each text must be applied before the next one is built.
    /// </summary>
    private readonly CountsTextBuilder text = new();

    public void Run()
    {
        OrdersData data = staticData.UiData.Orders;
        foreach (Entity owner in owners)
        {
            OrderOwner order = ownerPool.Get(owner);
            Entity bubble = FindBubble(owner);
            // FindBubble ignores bubbles already marked for destruction, so an order that starts
            // again meanwhile gets a new one.
            if (order.IsOrderInProgress && bubble.IsNull)
            {
                Transform? root = worldSpaceUiService is { IsAlive: true } service ? service.RootTransform.Transform : null;
                EcsEntityGameObject bubbleObject = factory.Produce(OrderUiPanelPrefabId, root, default);
                // The rotation is set only here; later frames update just the position.
                bubbleObject.Transform.SetPositionAndRotation(OwnerPosition(order) + data.Offset, data.Rotation);
                // Without this link FindBubble would miss the bubble and another would be produced
                // in the next Run.
                bubblePool.Get(bubbleObject.Entity).LinkedOrderOwnerEntity = owner;
            }
            else if (!order.IsOrderInProgress && !bubble.IsNull)
            {
                destroyPool.Get(bubble);
            }
        }

        IReadOnlyDictionary<OrderMood, float> waitingTimes = staticData.CustomersData.WaitingForOrderTime;
        ItemsData? items = staticData.ItemsData;
        foreach (Entity bubbleEntity in bubbles)
        {
            OrderUiPanel bubble = bubblePool.Get(bubbleEntity);
            Entity owner = bubble.LinkedOrderOwnerEntity;
            // The first pass visits only existing owners, so a bubble whose owner has vanished is
            // caught here.
            if (!owner.IsAlive || !ownerPool.Has(owner))
            {
                destroyPool.Get(bubbleEntity);
                continue;
            }

            OrderOwner order = ownerPool.Get(owner);
            int lineCount = containerPool.Has(owner) ? text.Build(containerPool.Get(owner), items) : text.Clear();
            text.ApplyTo(bubble.CountsText);

            Vector2 size = bubble.BackgroundTransform.SizeDelta;
            // The base size already covers the first line: with a base of 100 and 40 per item,
            // three lines give 180, while one line or none gives 100.
            size.X = lineCount >= 1 ? data.BaseSize + (data.SizePerItem * (lineCount - 1)) : data.BaseSize;
            bubble.BackgroundTransform.SizeDelta = size;

            // An owner with no mood yet is shown as Happy, for the colours and the time limit
            // alike.
            OrderMood mood = order.Mood == OrderMood.None ? OrderMood.Happy : order.Mood;
            if (data.OrderMoodColors.TryGetValue(mood, out OrderMoodColorData? colors))
            {
                bubble.ProgressBarBackgroundImage.Color = colors.BackgroundColor;
                bubble.ProgressBarImage.Color = colors.Color;
            }

            float limit = waitingTimes.TryGetValue(mood, out float seconds) ? seconds : 0f;
            // With a limit of 20 and 5 seconds waited the bar stands at 0.75. A mood without a
            // positive limit keeps it full, which also avoids dividing by zero.
            bubble.ProgressBarImage.FillAmount = limit > 0f ? 1f - (order.CurrentWaitingTime / limit) : 1f;
            gameObjectRefPool.Get(bubbleEntity).Value.Transform.Position = OwnerPosition(order) + data.Offset;
        }
    }

    /// <summary>
    /// Recycles the bubbles directly instead of leaving destroy requests, and skips objects that
    /// are already gone.
    /// </summary>
    public void Destroy()
    {
        foreach (Entity bubbleEntity in bubbles)
        {
            EcsEntityGameObject bubbleObject = gameObjectRefPool.Get(bubbleEntity).Value;
            if (bubbleObject.IsAlive)
            {
                factory.Recycle(bubbleObject);
            }
        }
    }

    /// <summary>
    /// An owner without a transform counts as standing at the world origin.
    /// </summary>
    private static Vector3 OwnerPosition(in OrderOwner order) => order.Transform?.Position ?? Vector3.Zero;

    /// <summary>
    /// Scans the bubbles for each owner; Entity.Null tells Run that none is in use.
    /// </summary>
    private Entity FindBubble(Entity owner)
    {
        foreach (Entity bubbleEntity in bubbles)
        {
            if (bubblePool.Get(bubbleEntity).LinkedOrderOwnerEntity == owner && !destroyPool.Has(bubbleEntity))
            {
                return bubbleEntity;
            }
        }

        return Entity.Null;
    }
}
