using Library.Ecs;

namespace Beanstead.Services;

/// <summary>Asks for a sound on an entity's <see cref="SoundsSource"/>.</summary>
public struct PlaySoundRequest
{
    public Entity SoundsSourceEntity;
    public int SoundId;

    /// <summary>When set, the pitch is 1 + the sound's pitch step × this.</summary>
    public float? PitchStepMultiplier;
}

/// <summary>Asks for an interface sound.</summary>
public struct PlayUiSoundRequest
{
    public int SoundId;
}

/// <summary>Stops a sound playing on an entity's <see cref="SoundsSource"/>.</summary>
public struct StopSoundRequest
{
    public Entity SoundsSourceEntity;
    public int SoundId;
}
