using Beanstead.Frame;
using Beanstead.Items;
using Library.Ecs;

namespace Beanstead.Assistants;

/// <summary>Sets up every assistant's backpack at level start, and puts hired ones to work.</summary>
public sealed class ItemsAssistantInitialSystem : IEcsInitSystem, IEcsRunSystem
{
    // Filled by injection.
    private readonly EcsFilter<Inc<ItemsAssistant, ItemsContainer>> itemsCarrierAssistantsFilter = null!;
    private readonly EcsFilter<Inc<ItemsAssistant, Active>> activeItemsCarrierAssistantsFilter = null!;
    private readonly EcsPool<ItemsAssistant> itemsAssistantPool = null!;
    private readonly EcsPool<ItemsContainer> containerPool = null!;

    public void Init()
    {
        foreach (Entity entity in itemsCarrierAssistantsFilter)
        {
            itemsAssistantPool.Get(entity).State = ItemsAssistantState.WaitingForBuy;

            // The backpack takes nothing until a kind is planned.
            containerPool.Get(entity).ItemsFilter = new ItemsFilter(ItemsFilterCondition.IncludeOnly, []);
        }
    }

    public void Run()
    {
        foreach (Entity entity in activeItemsCarrierAssistantsFilter)
        {
            ref ItemsAssistant assistant = ref itemsAssistantPool.Get(entity);
            if (assistant.State == ItemsAssistantState.WaitingForBuy)
            {
                assistant.State = ItemsAssistantState.LookingForContainers;
            }
        }
    }
}
