/*
 * Handles the entities through which the skins shop asks the game for something. A request carries
 * ShopItemByAds or ExtraItems; once ReceivedRewardedAdsEvent is on it too, Run settles it, adds
 * the matching processed event and destroys the entity on the next Run. Init grants the free
 * outfits and dresses the heroes, and Run dresses them again when they carry ChangeHeroSkinEvent.
 * Ownership, video progress and the selected outfit live in the player settings, which the shop
 * pages also read.
 */
using Beanstead.Frame;
using Beanstead.Items;
using Beanstead.Persistence;
using Beanstead.Services;
using Engine.Figures;
using Engine.Logging;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>
/// The game side of the skins shop: answers its video requests (a video towards an outfit, cash for a video),
/// puts the selected outfit on the hero at level start and whenever it changes, and clears answered requests a
/// frame after their answer, so the shop has seen it and nothing is left behind when the shop is closed.
/// </summary>
public sealed class SkinsShopSystem : IEcsInitSystem, IEcsRunSystem
{
    public const int ChangeSkinEffectPrefabId = 4091;

    // Filled by injection.
    private readonly StaticData? staticData = null;
    private readonly PlayerSettingsService? playerSettingsService = null;
    private readonly EcsEntityGameObjectFactory? factory = null;
    private readonly EcsFilter<Inc<Hero.Hero>> heroes = null!;
    private readonly EcsFilter<Inc<Hero.Hero, ChangeHeroSkinEvent>> changedHeroes = null!;
    private readonly EcsFilter<Inc<Hero.Hero, ChangeHeroSkinEffectEvent>> effectHeroes = null!;
    private readonly EcsFilter<Inc<ShopItemByAds, ReceivedRewardedAdsEvent>> videoPayments = null!;
    private readonly EcsFilter<Inc<ExtraItems, ReceivedRewardedAdsEvent>> extraItemsVideos = null!;
    /// <summary>
    /// Requests that already carry this system's answer; being in one of these two filters at the
    /// start of Run means the entity is due to be destroyed.
    /// </summary>
    private readonly EcsFilter<Inc<ShopItemByAds, ShopItemByAdsProcessedEvent>> answeredPayments = null!;
    private readonly EcsFilter<Inc<ExtraItems, ExtraItemsProcessedEvent>> answeredExtraItems = null!;
    private readonly EcsPool<Hero.Hero> heroPool = null!;
    private readonly EcsPool<ShopItemByAds> paymentPool = null!;
    private readonly EcsPool<ExtraItems> extraItemsPool = null!;
    private readonly EcsPool<ReceivedRewardedAdsEvent> videoAnswerPool = null!;
    private readonly EcsPool<ShopItemByAdsProcessedEvent> paymentAnswerPool = null!;
    private readonly EcsPool<ExtraItemsProcessedEvent> extraItemsAnswerPool = null!;
    private readonly EcsPool<ChangeHeroSkinEffectEvent> effectPool = null!;
    private readonly EcsPool<ItemsContainer> containerPool = null!;
    /// <summary>
    /// The look the first dressed figure had before any outfit was put on, used for all heroes.
    /// </summary>
    private string? defaultLookPath;

    public void Init()
    {
        // Free outfits are granted before the heroes are dressed, because Dress puts on only what
        // is owned. Settings are saved only if something was added.
        if (playerSettingsService != null && staticData != null && SkinsRoulette.OwnFreeItems(playerSettingsService.SettingsData, staticData.ShopData))
        {
            playerSettingsService.SaveSettings();
        }

        foreach (Entity hero in heroes)
        {
            Dress(hero);
        }
    }

    public void Run()
    {
        // Destroying comes before answering. An answer given in this Run thus stays until the next
        // one, which gives the shop page time to read it; the other way round it would be gone at
        // once.
        foreach (Entity entity in answeredPayments)
        {
            entity.Destroy();
        }

        foreach (Entity entity in answeredExtraItems)
        {
            entity.Destroy();
        }

        foreach (Entity entity in videoPayments)
        {
            AnswerPayment(entity);
        }

        foreach (Entity entity in extraItemsVideos)
        {
            AnswerExtraItems(entity);
        }

        foreach (Entity hero in changedHeroes)
        {
            Dress(hero);
        }

        foreach (Entity hero in effectHeroes)
        {
            // Removed before the effect is made, so one change gives one puff; without a factory
            // the event is used up and nothing appears.
            effectPool.Remove(hero);
            factory?.Produce(ChangeSkinEffectPrefabId, heroPool.Get(hero).Transform.Position);
        }
    }

    private void AnswerPayment(Entity entity)
    {
        bool isReceived = videoAnswerPool.Get(entity).IsReceived;
        // Taking the video's result off also takes the entity out of videoPayments, so one video
        // counts once.
        videoAnswerPool.Remove(entity);
        if (isReceived && playerSettingsService != null && staticData != null)
        {
            ShopItemId id = paymentPool.Get(entity).ShopItemId;
            // With AdsCount 3, the first two videos only raise the progress and return false, and
            // the third makes the outfit owned. The progress must last, so settings are saved
            // after each received video.
            if (SkinsRoulette.CountVideo(playerSettingsService.SettingsData, staticData.ShopData, id))
            {
                Log.Info("Skin {0} is paid with videos", id);
            }

            playerSettingsService.SaveSettings();
        }

        // Success means that the video was received, not that the outfit is owned now.
        paymentAnswerPool.Replace(entity, new ShopItemByAdsProcessedEvent { IsSuccessfully = isReceived });
    }

    private void AnswerExtraItems(Entity entity)
    {
        bool isReceived = videoAnswerPool.Get(entity).IsReceived;
        videoAnswerPool.Remove(entity);
        ExtraItems extra = extraItemsPool.Get(entity);
        // The receiver was stored when the video was asked for and may have died since. Then
        // nothing is paid and the answer says so.
        bool isPaid = isReceived && extra.ItemsCount > 0 && extra.ReceiverEntity.IsAlive && containerPool.Has(extra.ReceiverEntity);
        if (isPaid)
        {
            ItemsContainer container = containerPool.Get(extra.ReceiverEntity);
            // Both wallets change by the same amount, as they do when a spin is paid.
            container.CurrentItemsWallet.Increment(extra.ItemsType, extra.ItemsCount);
            container.ApprovedItemsWallet.Increment(extra.ItemsType, extra.ItemsCount);
        }

        extraItemsAnswerPool.Replace(entity, new ExtraItemsProcessedEvent { IsSuccessfully = isPaid });
    }

    /// <summary>The selected outfit's look, or the hero's own when none is selected or the selection is not owned.</summary>
    private void Dress(Entity hero)
    {
        if (heroPool.Get(hero).Transform?.SceneObject.GetComponent<Figure>() is not { } figure)
        {
            return;
        }

        // Has to be read before the first assignment below; afterwards LookPath may hold an
        // outfit's path, and the hero's own look could not be found again.
        defaultLookPath ??= figure.LookPath;
        string? lookPath = defaultLookPath;
        if (playerSettingsService != null && staticData != null)
        {
            ShopItemId selected = playerSettingsService.SettingsData.SelectedSkinId;
            if (SkinsRoulette.IsBought(playerSettingsService.SettingsData, selected)
                && staticData.HeroSkinsData.TryGetLookPath(selected, out string skinPath))
            {
                lookPath = skinPath;
            }
        }

        // Skipping an equal path makes it harmless to dress the same hero again.
        if (!string.IsNullOrEmpty(lookPath) && lookPath != figure.LookPath)
        {
            figure.LookPath = lookPath;
        }
    }
}
