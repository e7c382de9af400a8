/*
 * Runs once per frame over the entities that have a SoundsSource and over three kinds of sound
 * request. It first ages the state kept in each source, so channels and cooldowns that ended are
 * free before new requests are judged. Interface sounds then go straight to the sound service,
 * while entity sounds must pass the cooldown check and win a channel before a pitch is picked.
 * Stops come last, so they can also reach a sound started in the same run. Requests are only read
 * here, not removed.
 */
using Engine;
using Library.Ecs;

namespace Beanstead.Services;

/// <summary>Keeps every sounds source's channels, cooldowns and pitch combos, then serves the frame's sound requests.</summary>
public sealed class SoundSystem : IEcsRunSystem
{
    /// <summary>
    /// Cooldowns no longer than this are not stored, so a sound with cooldown 0 can repeat within
    /// one frame.
    /// </summary>
    private const float MinimalTime = 0.0001f;

    // Walks the state maps without allocating.
    private readonly List<int> soundsKeys = [];

    // Filled by injection.
    private readonly EngineRuntime runtime = null!;
    private readonly SoundService? soundService = null;
    private readonly VibrationService? vibrationService = null;
    private readonly AudioData? audioData = null;
    private readonly EcsFilter<Inc<SoundsSource>> soundsSources = null!;
    private readonly EcsFilter<Inc<PlayUiSoundRequest>> playUiSoundRequests = null!;
    private readonly EcsFilter<Inc<PlaySoundRequest>> playSoundRequests = null!;
    private readonly EcsFilter<Inc<StopSoundRequest>> stopSoundRequests = null!;
    private readonly EcsPool<SoundsSource> soundsSourcePool = null!;
    private readonly EcsPool<PlayUiSoundRequest> playUiSoundRequestPool = null!;
    private readonly EcsPool<PlaySoundRequest> playSoundRequestPool = null!;
    private readonly EcsPool<StopSoundRequest> stopSoundRequestPool = null!;

    public void Run()
    {
        // A level started without the audio services has nothing to play on.
        if (soundService == null || audioData == null)
        {
            return;
        }

        UpdateSources(runtime.Time.DeltaTime);
        PlayUiSounds();
        PlaySounds();
        StopSounds();
    }

    private void UpdateSources(float deltaTime)
    {
        foreach (Entity entity in soundsSources)
        {
            ref SoundsSource source = ref soundsSourcePool.Get(entity);
            SoundChannel[] channels = source.SoundChannels;
            for (int i = 0; i < channels.Length; i++)
            {
                if (!channels[i].AudioSource.IsPlaying)
                {
                    // Id 0 means no sound. If a finished loop kept its id, ChooseChannel would
                    // take it as still running and refuse to start it again.
                    channels[i].SoundId = 0;
                }
            }

            // The keys are copied first because the next loop removes and rewrites entries of the
            // same dictionary.
            soundsKeys.Clear();
            foreach (int id in source.CooldownStates.Keys)
            {
                soundsKeys.Add(id);
            }

            foreach (int id in soundsKeys)
            {
                // With a cooldown of 0.1 and frames of 0.04 this leaves 0.06, then 0.02, then
                // drops the entry in the third frame, where the sound may play again.
                float left = source.CooldownStates[id].Cooldown - deltaTime;
                if (left <= 0f)
                {
                    source.CooldownStates.Remove(id);
                }
                else
                {
                    source.CooldownStates[id] = new SoundCooldownState { Cooldown = left };
                }
            }

            soundsKeys.Clear();
            foreach (int id in source.PitchComboStates.Keys)
            {
                soundsKeys.Add(id);
            }

            foreach (int id in soundsKeys)
            {
                SoundPitchComboState state = source.PitchComboStates[id];
                state.CurrentPitchComboDelay += deltaTime;
                // A gap exactly as long as the limit keeps the combo; a longer one removes it, and
                // the next play starts again from the first pitch.
                if (state.CurrentPitchComboDelay > audioData!.SoundsLookup.Get(id).MaxPitchComboDelay)
                {
                    source.PitchComboStates.Remove(id);
                }
                else
                {
                    source.PitchComboStates[id] = state;
                }
            }
        }
    }

    private void PlayUiSounds()
    {
        foreach (Entity entity in playUiSoundRequests)
        {
            int id = playUiSoundRequestPool.Get(entity).SoundId;
            // Interface sounds use no source channels, so no cooldown or pitch combo is checked
            // here.
            soundService!.PlayUiSound(audioData!.SoundsLookup.Get(id));
            if (id == SoundId.UiBrightClick)
            {
                vibrationService?.PlayVibration();
            }
        }
    }

    private void PlaySounds()
    {
        foreach (Entity entity in playSoundRequests)
        {
            PlaySoundRequest request = playSoundRequestPool.Get(entity);
            Entity sourceEntity = request.SoundsSourceEntity;
            // The source may have died or lost its component since the request was made; the
            // request is then skipped.
            if (!sourceEntity.IsAlive || !soundsSourcePool.Has(sourceEntity))
            {
                continue;
            }

            ref SoundsSource source = ref soundsSourcePool.Get(sourceEntity);
            Sound sound = audioData!.SoundsLookup.Get(request.SoundId);
            // A sound still cooling down on this source is dropped, not queued. Other sources keep
            // their own cooldowns.
            if (source.CooldownStates.ContainsKey(sound.Id))
            {
                continue;
            }

            int channel = ChooseChannel(source.SoundChannels, sound);
            if (channel < 0)
            {
                continue;
            }

            // Advanced only once a channel is won, so refused requests do not raise the pitch, and
            // before PitchOf, which reads the state this creates.
            if (sound.HasPitchCombo)
            {
                AdvancePitchCombo(source.PitchComboStates, sound);
            }

            soundService!.PlaySound(source.SoundChannels[channel].AudioSource, sound, PitchOf(request, sound, source.PitchComboStates));
            if (sound.Cooldown > MinimalTime)
            {
                source.CooldownStates[sound.Id] = new SoundCooldownState { Cooldown = sound.Cooldown };
            }

            // ChooseChannel and StopSounds find the running sound by this id.
            source.SoundChannels[channel].SoundId = sound.Id;
        }
    }

    private void StopSounds()
    {
        foreach (Entity entity in stopSoundRequests)
        {
            StopSoundRequest request = stopSoundRequestPool.Get(entity);
            if (!request.SoundsSourceEntity.IsAlive || !soundsSourcePool.Has(request.SoundsSourceEntity))
            {
                continue;
            }

            foreach (SoundChannel channel in soundsSourcePool.Get(request.SoundsSourceEntity).SoundChannels)
            {
                // Only the first playing match stops. Its id stays on the channel until
                // UpdateSources sees the source silent.
                if (channel.SoundId == request.SoundId && channel.AudioSource.IsPlaying)
                {
                    soundService!.StopSound(channel.AudioSource);
                    break;
                }
            }
        }
    }

    /// <summary>The channel index for the sound, or -1 when it must not play.</summary>
    internal static int ChooseChannel(SoundChannel[] channels, Sound sound)
    {
        // Reusing the sound's own channel restarts it instead of layering a second copy; sounds
        // that ignore this rule may overlap themselves.
        if (!sound.IsIgnoringSelfChannel)
        {
            for (int i = 0; i < channels.Length; i++)
            {
                if (channels[i].SoundId == sound.Id)
                {
                    // A loop that plays already goes on as it is.
                    return sound.IsLooped ? -1 : i;
                }
            }
        }

        for (int i = 0; i < channels.Length; i++)
        {
            if (!channels[i].AudioSource.IsPlaying)
            {
                return i;
            }
        }

        // Regular sounds never cut off another one, so they are dropped when all channels are
        // busy.
        if (sound.Priority == SoundChannelPriority.Regular)
        {
            return -1;
        }

        for (int i = 0; i < channels.Length; i++)
        {
            // A lower number is stronger: Important (100) takes a channel at 128 but not one at
            // 100, as equals do not displace each other. The first weaker channel is taken, not
            // the weakest.
            if (channels[i].AudioSource.Priority > (int)sound.Priority)
            {
                return i;
            }
        }

        return -1;
    }

    private static void AdvancePitchCombo(Dictionary<int, SoundPitchComboState> states, Sound sound)
    {
        if (!states.TryGetValue(sound.Id, out SoundPitchComboState state))
        {
            // Starting at -1 lets the increment below land on index 0 for the first play.
            state = new SoundPitchComboState { CurrentPitchComboDelay = 0f, PitchComboCount = -1 };
        }

        // The index stops at the last pitch: with three pitches, successive plays use 0, 1, 2, 2.
        if (state.PitchComboCount < sound.PitchCombo.Count - 1)
        {
            state.PitchComboCount++;
        }

        state.CurrentPitchComboDelay = 0f;
        states[sound.Id] = state;
    }

    private float PitchOf(in PlaySoundRequest request, Sound sound, Dictionary<int, SoundPitchComboState> states)
    {
        // A multiplier in the request outranks combo and random pitch: a step of 0.1 times 3 gives
        // 1.3.
        if (request.PitchStepMultiplier is { } multiplier)
        {
            return 1f + (sound.PitchStep * multiplier);
        }

        if (sound.HasPitchCombo)
        {
            // The index is in range because AdvancePitchCombo has just run for this sound and caps
            // it at the last entry.
            return sound.PitchCombo[states[sound.Id].PitchComboCount];
        }

        return sound.IsRandomPitch ? soundService!.Random.Range(audioData!.LowPitchRange, audioData.HighPitchRange) : 1f;
    }
}
