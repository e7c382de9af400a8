using Library.Ecs;

namespace Beanstead.Services;

/// <summary>Asks for a sound on the channels of the entity that makes it.</summary>
public struct PlaySoundRequest
{
    public Entity SoundsSourceEntity;
    public int SoundId;
    public float? PitchStepMultiplier;
}

/// <summary>Asks for an interface sound.</summary>
public struct PlayUiSoundRequest
{
    public int SoundId;
}

/// <summary>Asks to stop a sound on the entity that makes it.</summary>
public struct StopSoundRequest
{
    public Entity SoundsSourceEntity;
    public int SoundId;
}
