using System.Numerics;
using Beanstead.Items;
using Beanstead.Progression;
using Engine.Scenes;
using Engine.UI;
using Library.Binding;

namespace Beanstead.Narrative;

/// <summary>A goal on the HUD. It becomes active when its trigger holds and completes when its counts meet.</summary>
public abstract class Quest : Component
{
    public QuestId Id;

    public string HudText = "";

    public Sprite? IconSprite;

    /// <summary>The first trigger on or below the quest; a quest without one never activates.</summary>
    public NarrativeTrigger? Trigger { get; private set; }

    public void Collect() => Trigger = SceneObject.GetComponentInChildren<NarrativeTrigger>(includeInactive: true);
}

/// <summary>Items the hero picks up.</summary>
public sealed class CollectItemsQuest : Quest
{
    /// <summary><see cref="ItemType.Any"/> counts every type.</summary>
    public ItemType ItemType;
    public int TargetCount;
}

/// <summary>Orders finished by customers.</summary>
public sealed class CompleteOrdersQuest : Quest
{
    /// <summary><see cref="ItemType.Any"/> counts every order.</summary>
    public ItemType ItemType;
    public int TargetCount;
}

/// <summary>Items put into one container.</summary>
public sealed class FillItemsContainerQuest : Quest
{
    public EcsEntityGameObject? ItemsContainerEntityGameObject;
    public int ItemsCount;
}

/// <summary>An object shown (or hidden).</summary>
public sealed class OpenOpenableQuest : Quest
{
    public EcsEntityGameObject? OpenableEntityGameObject;
    public bool IsOpen;
}

public sealed class GoToNextLevelQuest : Quest
{
}

/// <summary>Upgrades bought.</summary>
public sealed class BuyUpgradeQuest : Quest
{
    public UpgradeSourceType UpgradeSourceType;
    public int UpgradeCount;
}

/// <summary>Never completes.</summary>
public sealed class DummyQuest : Quest
{
}

/// <summary>Guidance while the player learns a step: a hint on the HUD, an arrow at the hero and a marker on the target.</summary>
public abstract class Tutorial : Component
{
    public TutorialId Id;

    /// <summary>Where the arrow is attached, normally the hero; none for no arrow.</summary>
    public Transform? SourceTransform;

    /// <summary>None for no marker.</summary>
    public Transform? TargetTransform;

    public Vector3 TargetPositionOffset;

    /// <summary>Not recorded as completed: it starts again whenever its triggers hold.</summary>
    public bool IsRepeatable;

    public float DelayShowNavigation;

    public string TutorialHint = "";

    /// <summary>Every trigger on or below the tutorial; all must hold to start.</summary>
    public NarrativeTrigger[] StartTriggers { get; private set; } = [];

    public virtual bool IsTutorialComplete => false;

    public virtual void Init()
    {
    }

    public void Collect() => StartTriggers = NarrativeData.Below<NarrativeTrigger>(SceneObject);
}

/// <summary>Done once the source stands within <see cref="CompleteDistance"/> of the target on the ground.</summary>
public sealed class MoveTutorial : Tutorial
{
    public float CompleteDistance;

    public override bool IsTutorialComplete
    {
        get
        {
            if (SourceTransform is not { IsAlive: true } source || TargetTransform is not { IsAlive: true } target)
            {
                return false;
            }

            Vector3 from = source.Position;
            Vector3 to = target.Position;
            from.Y = 0f;
            to.Y = 0f;
            return Vector3.Distance(from, to) <= CompleteDistance;
        }
    }
}

/// <summary>Done once a container holds enough landed items of one kind.</summary>
public sealed class ItemsCollectedTutorial : Tutorial
{
    public EcsEntityGameObject? ItemsContainerEntity;
    public ItemType CollectableItemType;
    public int CollectableValue;
    public int CollectedItemsCount;

    public override bool IsTutorialComplete => CollectedItemsCount >= CollectableValue;

    public override void Init()
    {
        Library.Ecs.Entity entity = ItemsContainerEntity?.Entity ?? Library.Ecs.Entity.Null;
        CollectedItemsCount = entity.IsAlive && entity.Has<ItemsContainer>() ? entity.Get<ItemsContainer>().ApprovedItemsWallet[CollectableItemType] : 0;
    }
}

/// <summary>Done once enough items of any kind have gone into a container while it runs.</summary>
public sealed class FillContainerTutorial : Tutorial
{
    public EcsEntityGameObject? ItemsContainerEntity;
    public int FillValue;
    public int FillItemsCount;

    public override bool IsTutorialComplete => FillItemsCount >= FillValue;
}

/// <summary>Done once the container has room again.</summary>
public sealed class FullContainerTutorial : Tutorial
{
    public EcsEntityGameObject? ContainerEntityGameObject;

    public override bool IsTutorialComplete
    {
        get
        {
            Library.Ecs.Entity entity = ContainerEntityGameObject?.Entity ?? Library.Ecs.Entity.Null;
            return entity.IsAlive && entity.Has<ItemsContainer>() && !entity.Get<ItemsContainer>().StoredItemsWallet.IsFull;
        }
    }
}

/// <summary>Done once someone stands in the place.</summary>
public sealed class InteractionTutorial : Tutorial
{
    public EcsEntityGameObject? InteractionPlaceEntityGameObject;

    public override bool IsTutorialComplete
    {
        get
        {
            Library.Ecs.Entity entity = InteractionPlaceEntityGameObject?.Entity ?? Library.Ecs.Entity.Null;
            return entity.IsAlive && entity.Has<Hero.InteractionPlace>() && entity.Get<Hero.InteractionPlace>().InteractionEntities is { Count: > 0 };
        }
    }
}

/// <summary>Done once the object is shown in the level.</summary>
public sealed class OpenableTutorial : Tutorial
{
    public EcsEntityGameObject? OpenableEntityGameObject;

    public override bool IsTutorialComplete
    {
        get
        {
            Library.Ecs.Entity entity = OpenableEntityGameObject?.Entity ?? Library.Ecs.Entity.Null;
            return entity.IsAlive && entity.Has<Openable>() && entity.Get<Openable>().IsOpened;
        }
    }
}

/// <summary>Done once the quest is completed.</summary>
public sealed class QuestCompleteTutorial : Tutorial
{
    public QuestId QuestId;
    public bool IsQuestComplete;

    public override bool IsTutorialComplete => IsQuestComplete;
}

/// <summary>Done once an upgrade has been bought while it runs; its marker goes to the first spot whose object has no level yet.</summary>
public sealed class BuyUpgradeTutorial : Tutorial
{
    public List<EcsEntityGameObject> UpgradePlaceEntityGameObjects = [];
    public int CurrentUpgradesCount;

    public override bool IsTutorialComplete => CurrentUpgradesCount > 0;

    public override void Init()
    {
        foreach (EcsEntityGameObject place in UpgradePlaceEntityGameObjects ?? [])
        {
            Library.Ecs.Entity entity = place?.Entity ?? Library.Ecs.Entity.Null;
            if (!entity.IsAlive || !entity.Has<UpgradePlace>())
            {
                continue;
            }

            // A spot whose link was left empty is passed over.
            Library.Ecs.Entity linked = entity.Get<UpgradePlace>().LinkedUpgradeObjectEntity;
            if (linked.IsAlive && linked.Has<UpgradeObject>() && linked.Get<UpgradeObject>().UpgradeLevel <= 0)
            {
                TargetTransform = entity.Get<UpgradePlace>().Transform ?? place!.Transform;
                return;
            }
        }
    }
}
