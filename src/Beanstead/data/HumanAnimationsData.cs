/*
 * Turns animator state names into the integer ids used to play them. Idle and order animations
 * come from lists that can be configured, while the other states use the fixed names in
 * AnimationNames. Init has to run before any id is read: until then the id lists are empty and the
 * single ids are 0.
 */
using Engine;

namespace Beanstead.Data;

/// <summary>The animator states people play, by name; <see cref="Init"/> turns the names into state ids.</summary>
public sealed class HumanAnimationsData
{
    /// <summary>
    /// Setting this replaces the default entry. Idle has no id property of its own, so a list
    /// without it leaves that state without an id here.
    /// </summary>
    public List<string> IdleAnimations { get; set; } = [AnimationNames.Idle];

    public List<string> OrderAnimations { get; set; } = [];

    /// <summary>
    /// Filled by Init in the order of the names, so the id at a position belongs to the name at the
    /// same position. Later changes to the names show up only after another Init.
    /// </summary>
    public List<int> IdleAnimationsHashes { get; } = [];

    public List<int> OrderAnimationsHashes { get; } = [];

    public int RunningAnimationHash { get; private set; }

    public int WalkingAnimationHash { get; private set; }

    public int CarryWalkAnimationHash { get; private set; }

    public int CarryRunAnimationHash { get; private set; }

    public int CarryIdleAnimationHash { get; private set; }

    public int DrinkingAnimationHash { get; private set; }

    /// <summary>Seated at a table.</summary>
    public int SittingAnimationHash { get; private set; }

    /// <summary>Seated, drinking: the drinking arm over the sitting body.</summary>
    public int SittingDrinkingAnimationHash { get; private set; }

    public int PushingAnimationHash { get; private set; }

    public int PushingIdleAnimationHash { get; private set; }

    public int AttackAxeAnimationHash { get; private set; }

    public int WalkWithAnimationHash { get; private set; }

    public int IdleWithAnimationHash { get; private set; }

    public void Init()
    {
        // Clearing first lets Init run again without doubling the entries. The list object stays
        // the same, so a reference held elsewhere sees the new ids.
        IdleAnimationsHashes.Clear();
        IdleAnimationsHashes.AddRange(IdleAnimations.Select(StableHash.Of));
        OrderAnimationsHashes.Clear();
        OrderAnimationsHashes.AddRange(OrderAnimations.Select(StableHash.Of));
        RunningAnimationHash = StableHash.Of(AnimationNames.Running);
        WalkingAnimationHash = StableHash.Of(AnimationNames.Walking);
        CarryWalkAnimationHash = StableHash.Of(AnimationNames.CarryWalk);
        CarryRunAnimationHash = StableHash.Of(AnimationNames.CarryRun);
        CarryIdleAnimationHash = StableHash.Of(AnimationNames.CarryIdle);
        DrinkingAnimationHash = StableHash.Of(AnimationNames.Drinking);
        SittingAnimationHash = StableHash.Of(AnimationNames.Sitting);
        SittingDrinkingAnimationHash = StableHash.Of(AnimationNames.SittingDrinking);
        PushingAnimationHash = StableHash.Of(AnimationNames.Pushing);
        PushingIdleAnimationHash = StableHash.Of(AnimationNames.PushingIdle);
        AttackAxeAnimationHash = StableHash.Of(AnimationNames.AttackAxe);
        WalkWithAnimationHash = StableHash.Of(AnimationNames.WalkWith);
        IdleWithAnimationHash = StableHash.Of(AnimationNames.IdleWith);
    }
}

/// <summary>Animator state names the code plays.</summary>
public static class AnimationNames
{
    /// <summary>
    /// The text, not the identifier, is what gets hashed: changing it changes the id, which then no
    /// longer matches an animator state with the old name.
    /// </summary>
    public const string Idle = "Idle";
    public const string Running = "Running";
    public const string Walking = "Walking";
    public const string CarryWalk = "CarryWalk";
    public const string CarryRun = "CarryRun";
    public const string CarryIdle = "CarryIdle";
    public const string Drinking = "Drinking";
    public const string Sitting = "Sitting";
    public const string SittingDrinking = "SittingDrinking";
    public const string Pushing = "Pushing";
    public const string PushingIdle = "PushingIdle";
    public const string AttackAxe = "AttackAxe";
    public const string WalkWith = "WalkWith";
    public const string IdleWith = "IdleWith";
}
