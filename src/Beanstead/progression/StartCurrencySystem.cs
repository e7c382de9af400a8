/*
 * Turns the level's start currency into a single request for a group of dollar items, placed at an
 * offset from the hero's spawn position. A flag in the save data keeps later starts from repeating
 * it.
 */
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Items;
using Beanstead.Persistence;
using Library.Ecs;

namespace Beanstead.Progression;

/// <summary>Drops the level's start cash in front of the hero's start, once per level.</summary>
public sealed class StartCurrencySystem : IEcsInitSystem
{
    public const float StartPileOffsetZ = 2.6f;
    public const float StartPileBlockedTime = 1f;

    // Filled by injection.
    private readonly StaticData? staticData = null;
    private readonly LevelData? levelData = null;
    private readonly SaveData? saveData = null;
    private readonly EcsWorld world = null!;
    private readonly EcsPool<CreateItemsGroupRequest> createGroupRequestPool = null!;

    public void Init()
    {
        if (saveData == null || levelData == null || saveData.IsStartCurrencyWasGiven)
        {
            return;
        }

        ItemsData itemsData = staticData?.ItemsData ?? throw new InvalidOperationException("Static data has no items data.");
        EconomicsData economics = staticData.EconomicsData ?? throw new InvalidOperationException("Static data has no economics data.");
        // The floor of 1 keeps the divisions below from dividing by zero. Each item stands for
        // this much currency: a start value of 100 with multiplier 5 gives 20 items.
        int multiplier = Math.Max(1, economics.GetItemWalletMultiplier(ItemType.DollarCurrency));
        int count = levelData.StartCurrencyValue / multiplier;
        createGroupRequestPool.Replace(world.NewEntity(), new CreateItemsGroupRequest
        {
            ItemPrefabId = itemsData[ItemType.DollarCurrency].PrefabId,
            ItemsCount = count,
            CenterPosition = levelData.StartHeroSpawnPosition + new System.Numerics.Vector3(0f, 0f, StartPileOffsetZ),
            ColumnHeight = count / multiplier,
            BlockedTime = StartPileBlockedTime,
        });
        // Set only after the request exists, so an exception over missing static data leaves the
        // grant still due.
        saveData.IsStartCurrencyWasGiven = true;
    }
}
