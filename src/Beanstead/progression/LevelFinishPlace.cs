using Library.Binding;

namespace Beanstead.Progression;

/// <summary>On the finish spot: the hero may leave the level through it once it is unlocked.</summary>
public struct LevelFinishPlace
{
    public bool IsLocked;
}

/// <summary>The finish spot is locked whenever it is bound: each world has to buy it again.</summary>
public sealed class LevelFinishPlaceProvider : EcsComponentProvider<LevelFinishPlace>
{
    public override void AddComponentToEntity(EcsEntityGameObject entityGameObject)
    {
        Component.IsLocked = true;
        base.AddComponentToEntity(entityGameObject);
    }
}

/// <summary>One-frame request: leave this level for the next one.</summary>
public struct GoToNextLevelRequest
{
    /// <summary>The level's played time when the hero finished it, reported once the level is left.</summary>
    public float LevelPlayedTime;
}
