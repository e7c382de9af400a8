/*
 * Drives the buy places as a small state machine kept in Sellable.State. Init turns the price into
 * the container's filter and fill target and finishes places restored as bought, so it has to come
 * before Run. Run then moves a place from waiting for current items to waiting for approved items
 * and on to Buy, while a place counting video views goes to Buy directly. Buy marks the entity
 * with BoughtEvent, which BuyOpenableSystem and LevelFinishSystem filter on, and asks for a save.
 * UpdatePriceLabel serves all these steps and remembers the last lines per label.
 */
using System.Globalization;
using System.Text;
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Items;
using Beanstead.Persistence;
using Beanstead.Services;
using Engine.Logging;
using Engine.Scenes;
using Engine.UI;
using Library.Ecs;
using HeroComponent = Beanstead.Hero.Hero;

namespace Beanstead.Progression;

/// <summary>
/// Runs the buy places: the container takes no more than the price, the label counts down what has not landed
/// yet, and the place is bought once the whole price has landed, then it switches off or starts over.
/// </summary>
public sealed class SellableSystem : IEcsInitSystem, IEcsRunSystem
{
    // Stand-ins for the sprite of a label line that counts video views instead of items.
    private const int AdsCurrentLine = -1;
    private const int AdsTotalLine = -2;

    // Filled by injection.
    private readonly StaticData staticData = null!;
    private readonly EcsWorld world = null!;
    private readonly EcsFilter<Inc<Sellable>> sellables = null!;
    private readonly EcsFilter<Inc<HeroComponent>> heroes = null!;
    private readonly EcsPool<Sellable> sellablePool = null!;
    private readonly EcsPool<ItemsContainer> containerPool = null!;
    private readonly EcsPool<AdsContainer> adsPool = null!;
    private readonly EcsPool<LockedByNarrative> lockPool = null!;
    private readonly EcsPool<BoughtEvent> boughtPool = null!;
    private readonly EcsPool<TemporaryBlocked> blockedPool = null!;
    private readonly EcsPool<DeactivateGameObjectRequest> deactivatePool = null!;
    private readonly EcsPool<PlaySoundRequest> playSoundPool = null!;
    private readonly EcsPool<SaveProgressRequest> saveRequestPool = null!;

    // The lines last written to each price label, so a refresh that changes nothing makes no string.
    private readonly Dictionary<Label, List<(int Sprite, int Count)>> written = [];
    /// <summary>
    /// Scratch buffer refilled by UpdatePriceLabel; its contents hold only until the next call, so
    /// copy them if they must outlive it.
    /// </summary>
    private readonly List<(int Sprite, int Count)> lines = [];
    private readonly StringBuilder text = new();

    private ItemsData ItemsData => staticData.ItemsData ?? throw new InvalidOperationException("Static data has no items data.");

    public void Init()
    {
        foreach (Entity entity in sellables)
        {
            // Sellable is a struct, so it is taken by reference; a state set on a local copy would
            // be lost.
            ref Sellable sellable = ref sellablePool.Get(entity);
            sellable.Price ??= new Dictionary<ItemType, int>(ItemTypeComparer.Instance);
            if (containerPool.Has(entity))
            {
                ref ItemsContainer container = ref containerPool.Get(entity);
                // The filter lists just the kinds in the price, and the fill target below gives
                // the amount of each.
                container.ItemsFilter = new ItemsFilter(ItemsFilterCondition.IncludeOnly, [.. sellable.Price.Keys]);
                foreach ((ItemType kind, int count) in sellable.Price)
                {
                    container.ItemsFillTarget[kind] = count;
                }
            }

            if (sellable.State == SellableState.Bought)
            {
                if (containerPool.Has(entity))
                {
                    ItemsContainer container = containerPool.Get(entity);
                    foreach ((ItemType kind, int count) in sellable.Price)
                    {
                        // A restored place counts as fully paid, so nothing is missing on its
                        // label; with Reset behaviour, SetUpAfterPurchase empties the wallets
                        // again right after.
                        container.CurrentItemsWallet[kind] = count;
                        container.ApprovedItemsWallet[kind] = count;
                    }
                }

                // Called directly rather than through Buy, so a restored purchase raises no
                // BoughtEvent, sound or save request here.
                SetUpAfterPurchase(entity, ref sellable);
            }
            else if (sellable.State == SellableState.None)
            {
                sellable.State = SellableState.WaitingForCurrentItems;
            }

            UpdatePriceLabel(entity, sellable);
        }
    }

    public void Run()
    {
        foreach (Entity entity in sellables)
        {
            ref Sellable sellable = ref sellablePool.Get(entity);
            // One state is handled per entity and run, so a place with a container needs at least
            // two runs from full payment to purchase. None throws in the default branch; Init has
            // to have replaced it by then.
            switch (sellable.State)
            {
                case SellableState.WaitingForCurrentItems:
                    if (containerPool.Has(entity))
                    {
                        ItemsContainer container = containerPool.Get(entity);
                        if (HasReachedTarget(container.CurrentItemsWallet, container.ItemsFillTarget))
                        {
                            // The current wallet is full but items may not have landed yet. With a
                            // price of 50, current 50 and approved 30, the place waits here while
                            // its label still shows 20.
                            sellable.State = SellableState.WaitingForApprovedItems;
                        }
                        else
                        {
                            UpdatePriceLabel(entity, sellable);
                        }
                    }
                    else if (adsPool.Has(entity) && adsPool.Get(entity).CurrentAdsCount >= adsPool.Get(entity).AdsCount)
                    {
                        // Views have no approved stage, so the place is bought as soon as the
                        // count is reached, such as 5 of 5. A needed count of 0 is met at once.
                        Buy(entity, ref sellable);
                    }
                    else
                    {
                        UpdatePriceLabel(entity, sellable);
                    }

                    break;
                case SellableState.WaitingForApprovedItems:
                    if (containerPool.Has(entity) && HasReachedTarget(containerPool.Get(entity).ApprovedItemsWallet, containerPool.Get(entity).ItemsFillTarget))
                    {
                        Buy(entity, ref sellable);
                    }
                    else
                    {
                        UpdatePriceLabel(entity, sellable);
                    }

                    break;
                case SellableState.Bought:
                    break;
                default:
                    throw new InvalidOperationException(Log.Format("Unknown sellable state: {0}", (int)sellable.State));
            }
        }
    }

    /// <summary>What a place does once bought: switch itself off for good, or empty itself for the next purchase.</summary>
    public void SetUpAfterPurchase(Entity sellableEntity, ref Sellable sellable)
    {
        // BehaviourAfterBought must be Reset or Deactivate by the time a place is bought; None
        // ends in the default branch and throws.
        switch (sellable.BehaviourAfterBought)
        {
            case SellableBehaviourAfterBought.Reset:
                if (containerPool.Has(sellableEntity))
                {
                    ItemsContainer container = containerPool.Get(sellableEntity);
                    foreach (ItemType kind in container.ItemsFillTarget.GetItemsTypes())
                    {
                        container.CurrentItemsWallet[kind] = 0;
                        container.ApprovedItemsWallet[kind] = 0;
                    }
                }

                // Refreshed after the wallets are emptied, so the label shows the full price
                // again.
                UpdatePriceLabel(sellableEntity, sellable);
                blockedPool.Replace(sellableEntity, new TemporaryBlocked { CurrentBlockedTime = sellable.ResetTime });
                // Back to the first waiting state, so the place can be bought again; the
                // Deactivate branch leaves it in Bought, where Run does nothing.
                sellable.State = SellableState.WaitingForCurrentItems;
                break;
            case SellableBehaviourAfterBought.Deactivate:
                deactivatePool.Get(sellableEntity);
                sellable.State = SellableState.Bought;
                break;
            default:
                throw new InvalidOperationException("Unknown sellable behaviour after bought");
        }
    }

    /// <summary>Shows what is still missing, or hides the label while the story holds the place back.</summary>
    public void UpdatePriceLabel(Entity sellableEntity, in Sellable sellable)
    {
        bool isShown = !(lockPool.Has(sellableEntity) && lockPool.Get(sellableEntity).IsLocked);
        SetShown(sellable.Icon, isShown);
        SetShown(sellable.InfoTextMesh?.SceneObject, isShown);
        SetShown(sellable.PriceTextMesh?.SceneObject, isShown);
        if (!isShown || sellable.PriceTextMesh is not { } priceText)
        {
            // The text is not rebuilt while hidden; the next call after the lock opens compares
            // against the lines last written and catches up.
            return;
        }

        lines.Clear();
        if (containerPool.Has(sellableEntity))
        {
            ItemsContainer container = containerPool.Get(sellableEntity);
            foreach (ItemType kind in container.ItemsFillTarget.GetItemsTypes())
            {
                // Counts against the approved wallet, not the current one, so the number drops as
                // items land. Kinds already paid in full get no line.
                int missing = container.ItemsFillTarget[kind] - container.ApprovedItemsWallet[kind];
                if (missing > 0)
                {
                    lines.Add((ItemsData[kind].SpriteIndex, missing));
                }
            }
        }
        else if (adsPool.Has(sellableEntity))
        {
            AdsContainer ads = adsPool.Get(sellableEntity);
            lines.Add((AdsCurrentLine, ads.CurrentAdsCount));
            lines.Add((AdsTotalLine, ads.AdsCount));
        }

        // A label not seen before is written even when there are no lines, which clears whatever
        // text it had.
        if (written.TryGetValue(priceText, out List<(int Sprite, int Count)>? last) && IsSame(last, lines))
        {
            return;
        }

        if (last is null)
        {
            last = [];
            written[priceText] = last;
        }

        last.Clear();
        // The lines are copied because the shared buffer is cleared on the next call; storing the
        // buffer itself would make the comparison above always find them equal.
        last.AddRange(lines);
        priceText.Text = Compose(lines);
    }

    private void Buy(Entity sellableEntity, ref Sellable sellable)
    {
        boughtPool.Get(sellableEntity);
        // Runs before the save is requested, so the place already has its state after the
        // purchase, Bought or waiting again.
        SetUpAfterPurchase(sellableEntity, ref sellable);
        foreach (Entity hero in heroes)
        {
            playSoundPool.Replace(world.NewEntity(), new PlaySoundRequest { SoundsSourceEntity = hero, SoundId = SoundId.AfterBuy });
            // One sound per purchase, from the first hero found; without a hero there is none.
            break;
        }

        saveRequestPool.Get(world.NewEntity());
    }

    private string Compose(List<(int Sprite, int Count)> priceLines)
    {
        text.Clear();
        // Recognises the view counter by its marker, so a real sprite index must not be -1. Views
        // 3 of 5 give "3/5", while 20 missing items with sprite 4 give "<sprite index=[4]> 20" and
        // a line break.
        if (priceLines.Count == 2 && priceLines[0].Sprite == AdsCurrentLine)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0}/{1}", priceLines[0].Count, priceLines[1].Count);
        }

        foreach ((int sprite, int count) in priceLines)
        {
            text.AppendFormat(CultureInfo.InvariantCulture, "<sprite index=[{0}]> {1}\n", sprite, count);
        }

        return text.ToString();
    }

    private static bool HasReachedTarget(ItemsWallet wallet, ItemsFillTarget fillTarget)
    {
        // Checks the target's kinds alone: a surplus passes, other kinds in the wallet are
        // ignored, and a target without kinds counts as reached.
        foreach (ItemType kind in fillTarget.GetItemsTypes())
        {
            if (wallet[kind] < fillTarget[kind])
            {
                return false;
            }
        }

        return true;
    }

    private static bool IsSame(List<(int Sprite, int Count)> a, List<(int Sprite, int Count)> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        for (int i = 0; i < a.Count; i++)
        {
            // Compares position by position, so the same lines in another order count as a change.
            if (a[i] != b[i])
            {
                return false;
            }
        }

        return true;
    }

    private static void SetShown(SceneObject? sceneObject, bool isShown)
    {
        // Touches the object only when its own active flag differs, since this runs on each label
        // refresh; a missing icon or label is skipped.
        if (sceneObject is not null && sceneObject.ActiveSelf != isShown)
        {
            sceneObject.SetActive(isShown);
        }
    }
}
