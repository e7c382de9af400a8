namespace Beanstead.Persistence;

/// <summary>Asks for the progress to be saved; a tag on a new entity of its own.</summary>
public struct SaveProgressRequest
{
}
