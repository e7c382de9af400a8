using Library.Binding;

namespace Beanstead.Progression;

/// <summary>An object that purchases or the story switch on and off.</summary>
public struct Openable
{
    public bool IsOpenedOnStart;

    /// <summary>Whether the object is shown in the level right now.</summary>
    public bool IsOpened;
}

public sealed class OpenableProvider : EcsComponentProvider<Openable>
{
}
