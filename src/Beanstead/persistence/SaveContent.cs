using Library.Binding;

namespace Beanstead.Persistence;

/// <summary>The save id of a scene object, unique within its level.</summary>
public struct SaveContent
{
    public int ContentId;
}

public sealed class SaveContentProvider : EcsComponentProvider<SaveContent>
{
}
