using Library.Ecs;

namespace Beanstead.Services;

/// <summary>Asks for a sound from the audio sources of an entity; made on a new entity of its own.</summary>
public struct PlaySoundRequest
{
    public Entity SoundsSourceEntity;
    public int SoundId;
    public float? PitchStepMultiplier;
}
