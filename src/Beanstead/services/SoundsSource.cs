using Engine.Audio;
using Library.Binding;

namespace Beanstead.Services;

/// <summary>One audio source of a sounding object and the sound it carries (0 when free).</summary>
public struct SoundChannel
{
    public int SoundId;
    public AudioSource AudioSource;
}

public struct SoundCooldownState
{
    public float Cooldown;
}

public struct SoundPitchComboState
{
    public float CurrentPitchComboDelay;
    public int PitchComboCount;
}

/// <summary>An entity that makes sounds on its object's audio sources.</summary>
public struct SoundsSource
{
    public SoundChannel[] SoundChannels;
    public Dictionary<int, SoundCooldownState> CooldownStates;
    public Dictionary<int, SoundPitchComboState> PitchComboStates;
}

/// <summary>Gives the object a sounds source with one channel per audio source on it, in authored order.</summary>
public sealed class SoundsSourceProvider : EcsComponentProvider<SoundsSource>
{
    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        List<AudioSource> sources = SceneObject.GetComponents<AudioSource>();
        var channels = new SoundChannel[sources.Count];
        for (int i = 0; i < channels.Length; i++)
        {
            channels[i].AudioSource = sources[i];
        }

        Component.SoundChannels = channels;
        Component.CooldownStates = [];
        Component.PitchComboStates = [];
        base.Prepare(entityGameObject);
    }

    public override void AddComponentToEntity(EcsEntityGameObject entityGameObject)
    {
        // A pooled object comes back with the states of its last life.
        Component.CooldownStates.Clear();
        Component.PitchComboStates.Clear();
        for (int i = 0; i < Component.SoundChannels.Length; i++)
        {
            Component.SoundChannels[i].SoundId = 0;
        }

        base.AddComponentToEntity(entityGameObject);
    }
}
