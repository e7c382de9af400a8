using Beanstead.Items;
using Engine.Scenes;
using Library.Binding;

namespace Beanstead.Narrative;

/// <summary>A condition of the script; each kind is told apart by its type.</summary>
public abstract class NarrativeTrigger : Component
{
}

/// <summary>The object was shown by request.</summary>
public sealed class ActiveObjectTrigger : NarrativeTrigger
{
    public EcsEntityGameObject? EntityGameObject;
}

public sealed class ActiveQuestTrigger : NarrativeTrigger
{
    public QuestId QuestId;
}

public sealed class AllQuestsCompletedTrigger : NarrativeTrigger
{
}

/// <summary>The hero's stack is full and no container would take anything from it.</summary>
public sealed class CantCompleteOrderTrigger : NarrativeTrigger
{
}

/// <summary>A customer waits at the bar's serving place for the order.</summary>
public sealed class CustomerNearCoffeeBar : NarrativeTrigger
{
    public EcsEntityGameObject? CoffeeBarEntityGameObject;
}

/// <summary>Never holds.</summary>
public sealed class CustomerNearItemsShelfTrigger : NarrativeTrigger
{
    public ItemType ItemsShelfType;
}

/// <summary>Never holds.</summary>
public sealed class CustomerNearOrderPlaceTrigger : NarrativeTrigger
{
}

/// <summary>Never holds.</summary>
public sealed class DummyTrigger : NarrativeTrigger
{
}

/// <summary>No sequence of the current period has completed yet.</summary>
public sealed class GameStartedTrigger : NarrativeTrigger
{
}

/// <summary>Never holds.</summary>
public sealed class HelpWithTrashCanNotShownTrigger : NarrativeTrigger
{
}

public sealed class HeroFullStoredItemsWalletTrigger : NarrativeTrigger
{
}

/// <summary>The hero holds at least <see cref="ItemCount"/> landed items of the type.</summary>
public sealed class HeroHasItemTrigger : NarrativeTrigger
{
    public ItemType ItemType;
    public int ItemCount;
}

/// <summary>Always holds.</summary>
public sealed class NoActiveCustomersTrigger : NarrativeTrigger
{
}

public sealed class QuestCompletedTrigger : NarrativeTrigger
{
    public QuestId QuestId;
}

public sealed class QuestNotCompletedTrigger : NarrativeTrigger
{
    public QuestId QuestId;
}

/// <summary>The quest is active or already completed.</summary>
public sealed class QuestStartedTrigger : NarrativeTrigger
{
    public QuestId QuestId;
}

/// <summary>The buy place has been bought.</summary>
public sealed class SellableBoughtTrigger : NarrativeTrigger
{
    public EcsEntityGameObject? SellableEntityGameObject;
}

public sealed class SequenceCompletedTrigger : NarrativeTrigger
{
    public SequenceId SequenceId;
}

public sealed class TutorialCompletedTrigger : NarrativeTrigger
{
    public TutorialId TutorialId;
}
