/*
 * Gives other code read access to the level's data; it stays null until the serialized field or
 * Configure fills it.
 */
using Beanstead.Data;
using Engine.Content;
using Engine.Scenes;

namespace Beanstead.Progression;

/// <summary>Holds the level scene's configuration asset.</summary>
public sealed class LevelDataProvider : Component
{
    [Serialized]
    private LevelData? levelData;

    public LevelData? LevelData => levelData;

    internal void Configure(LevelData levelData) => this.levelData = levelData;
}
