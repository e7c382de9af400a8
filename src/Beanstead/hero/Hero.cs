namespace Beanstead.Hero;

/// <summary>Marks the player's hero entity.</summary>
public struct Hero
{
}
