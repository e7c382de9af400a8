/*
 * Turns item shortages into short announcements above the hint places. Init loads each receiver's
 * countdown with its waiting time, and Run counts it down while any NotEnoughItemsEvent exists,
 * reloading it as soon as there is none. When a countdown runs out, a MiniAnnouncerCreateRequest
 * on a new entity carries the position, text and duration. Shortages are not matched to places:
 * all receivers react to the same events and show the same item.
 */
using System.Globalization;
using Beanstead.Frame;
using Beanstead.Items;
using Beanstead.Services;
using Beanstead.Ui;
using Engine;
using Library.Ecs;

namespace Beanstead.Narrative;

/// <summary>
/// Shows a short "no" hint over every hint place once a shortage has lasted its waiting time without a break,
/// and again every cooldown while it lasts.
/// </summary>
public sealed class HintsSystem : IEcsInitSystem, IEcsRunSystem
{
    public const string NoKey = "game.no";
    private const string EnglishNo = "No";

    // Filled by injection.
    private readonly EngineRuntime runtime = null!;
    private readonly EcsWorld world = null!;
    private readonly RuntimeData runtimeData = null!;
    private readonly StaticData? staticData = null;
    private readonly LocalizationService? localization = null;
    private readonly EcsFilter<Inc<HintsReceiver>> receivers = null!;
    private readonly EcsFilter<Inc<NotEnoughItemsEvent>> shortages = null!;
    private readonly EcsPool<HintsReceiver> receiverPool = null!;
    private readonly EcsPool<NotEnoughItemsEvent> shortagePool = null!;
    private readonly EcsPool<MiniAnnouncerCreateRequest> announcerPool = null!;

    public void Init()
    {
        foreach (Entity entity in receivers)
        {
            // Taken by reference, so the countdown is written into the pool and not to a copy.
            ref HintsReceiver receiver = ref receiverPool.Get(entity);
            receiver.CurrentNotEnoughItemsHintCooldown = receiver.NotEnoughItemsHintWaitingTime;
        }
    }

    public void Run()
    {
        // Outside main gameplay the countdowns stand still; they are not reset.
        if (runtimeData.GameplayState != GameplayState.MainGameplay)
        {
            return;
        }

        bool hasShortage = shortages.Count > 0;
        foreach (Entity entity in receivers)
        {
            ref HintsReceiver receiver = ref receiverPool.Get(entity);
            if (!hasShortage)
            {
                receiver.CurrentNotEnoughItemsHintCooldown = receiver.NotEnoughItemsHintWaitingTime;
                continue;
            }

            // With a waiting time of 2 seconds and a cooldown of 5, an unbroken shortage shows
            // hints after about 2, 7 and 12 seconds. One run without a shortage brings back the
            // full waiting time.
            receiver.CurrentNotEnoughItemsHintCooldown -= runtime.Time.DeltaTime;
            if (receiver.CurrentNotEnoughItemsHintCooldown > 0f)
            {
                continue;
            }

            announcerPool.Get(world.NewEntity()) = new MiniAnnouncerCreateRequest
            {
                TargetPosition = receiver.Transform.Position + receiver.HintOffsetPosition,
                Value = HintText(FirstShortage()),
                CustomTime = receiver.HintShowingDuration,
            };
            receiver.CurrentNotEnoughItemsHintCooldown = receiver.HintCooldown;
        }
    }

    /// <summary>
    /// Takes the first event in filter order and ignores the others. Run calls it only when there
    /// is a shortage, so None is just the fallback for an empty filter.
    /// </summary>
    private ItemType FirstShortage()
    {
        foreach (Entity entity in shortages)
        {
            return shortagePool.Get(entity).ItemType;
        }

        return ItemType.None;
    }

    /// <summary>
    /// Works without static data or localization: the sprite index then falls back to 0 and the
    /// word to English, which also serves until localization is initialised.
    /// </summary>
    private string HintText(ItemType type)
    {
        int spriteIndex = staticData?.ItemsData?.Items is { } items ? SpriteIndexOf(items, type) : 0;
        string no = localization is { IsInitialised: true } ? localization.GetText(NoKey) : EnglishNo;
        return string.Format(CultureInfo.InvariantCulture, "{0} <sprite index=[{1}]>", no, spriteIndex);
    }

    private static int SpriteIndexOf(IReadOnlyList<Data.ItemData> items, ItemType type)
    {
        foreach (Data.ItemData item in items)
        {
            // Kinds are compared by their numeric values. The first match wins, and an unlisted
            // kind gets index 0.
            if ((int)item.ItemType == (int)type)
            {
                return item.SpriteIndex;
            }
        }

        return 0;
    }
}
