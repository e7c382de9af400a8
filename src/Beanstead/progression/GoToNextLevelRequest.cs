namespace Beanstead.Progression;

/// <summary>Asks for the move to the next level; a tag on a new entity, gone at the end of the frame.</summary>
public struct GoToNextLevelRequest
{
}
