using Beanstead.Frame;
using Beanstead.Items;
using Beanstead.Ui;
using Engine;
using Engine.Content;
using Engine.Scenes;
using Library.Ecs;

namespace Beanstead.Demos;

/// <summary>
/// A stand-in for the hero in the HUD demo scene: an entity with a hero's counts, so the counters have
/// something to show, and four booster receivers, two of them active. Every few seconds a customer pays, so the cash counter bounces.
/// </summary>
public sealed class HudDemoHero : Component
{
    [Serialized]
    private int startCash = 1250;

    [Serialized]
    private float paySeconds = 2f;

    private Entity hero;
    private bool isMade;
    private float sincePay;

    private static void AddReceiver(EcsWorld world, string widgetId, bool isActive)
    {
        Entity receiver = world.NewEntity();
        world.GetPool<WidgetReceiver>().Replace(receiver, new WidgetReceiver { WidgetId = StableHash.Of(widgetId) });
        if (isActive)
        {
            world.GetPool<Active>().Get(receiver);
        }
    }

    protected override void Update()
    {
        GameplayEcsController? level = Runtime.Scenes.FindObjectOfType<GameplayEcsController>();
        if (level?.World is not { IsDestroyed: false } world)
        {
            return;
        }

        if (!isMade)
        {
            hero = world.NewEntity();
            world.GetPool<Hero.Hero>().Get(hero);
            var current = new ItemsWallet();
            current[ItemType.DollarCurrency] = startCash;
            current[ItemType.CoffeeBean] = 6;
            current[ItemType.Espresso] = 3;
            current[ItemType.Milk] = 2;
            world.GetPool<ItemsContainer>().Replace(hero, new ItemsContainer { CurrentItemsWallet = current, ApprovedItemsWallet = new ItemsWallet() });
            AddReceiver(world, "money_multiplier", isActive: true);
            AddReceiver(world, "unlim_backpack", isActive: false);
            AddReceiver(world, "all_upgrades", isActive: true);
            AddReceiver(world, "skins_outfits", isActive: false);
            isMade = true;
            return;
        }

        sincePay += Runtime.Time.DeltaTime;
        if (sincePay >= paySeconds && world.IsAlive(hero))
        {
            sincePay = 0f;
            world.GetPool<ItemsContainer>().Get(hero).CurrentItemsWallet[ItemType.DollarCurrency] += 35;
        }
    }
}
