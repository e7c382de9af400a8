using System.Numerics;
using Beanstead.Items;
using Beanstead.Progression;
using Engine;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>
/// Fills each buy place's floor square with colour from its near edge as the price lands, easing after the cash
/// so every note that lands shows; a place that starts over after a purchase drains again.
/// </summary>
public sealed class BuyPlaceFillSystem : IEcsRunSystem
{
    /// <summary>Shares of the price the colour moves per second.</summary>
    public const float FillSpeed = 2.5f;

    // Filled by injection.
    private readonly EngineRuntime runtime = null!;
    private readonly EcsFilter<Inc<BuyPlaceFill, Sellable, ItemsContainer>> places = null!;
    private readonly EcsPool<BuyPlaceFill> fillPool = null!;
    private readonly EcsPool<ItemsContainer> containerPool = null!;

    /// <summary>The share of the price that has landed (items still flying in are not paid yet).</summary>
    public static float PaidShare(in ItemsContainer container)
    {
        int price = 0;
        int paid = 0;
        foreach (ItemType kind in container.ItemsFillTarget.GetItemsTypes())
        {
            int target = container.ItemsFillTarget[kind];
            price += target;
            paid += Math.Clamp(container.ApprovedItemsWallet[kind], 0, target);
        }

        return price > 0 ? (float)paid / price : 0f;
    }

    public void Run()
    {
        float step = FillSpeed * runtime.Time.DeltaTime;
        foreach (Entity entity in places)
        {
            ref BuyPlaceFill fill = ref fillPool.Get(entity);
            fill.Shown = GameMath.MoveTowards(fill.Shown, PaidShare(containerPool.Get(entity)), step);
            Show(fill);
        }
    }

    private static void Show(in BuyPlaceFill fill)
    {
        bool isShown = fill.Shown > 0.001f;
        if (fill.FillTransform.SceneObject.ActiveSelf != isShown)
        {
            fill.FillTransform.SceneObject.SetActive(isShown);
        }

        if (!isShown)
        {
            return;
        }

        Vector3 position = fill.FullPosition;
        position.Z += fill.FullDepth * (fill.Shown - 1f) * 0.5f;
        fill.FillTransform.LocalPosition = position;
        fill.FillTransform.LocalScale = fill.FullScale with { Z = fill.FullScale.Z * fill.Shown };
    }
}
