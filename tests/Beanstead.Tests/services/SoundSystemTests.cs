/*
 * Checks how play, interface and stop requests become calls on audio sources. A test typically
 * builds sounds with SoundHarness.Sound, adjusts them before handing them to the harness, posts
 * requests and calls Frame, which advances audio by 0.125 s and then runs the systems. Results are
 * read from the audio sources or from the recorded play count. Default clips last 0.05 s, less
 * than a frame, so a channel is free again by the next frame unless a test asks for a longer clip,
 * a loop or a delay.
 */
using Beanstead.Services;
using Beanstead.Tests.Frame;
using Engine.Audio;
using Library.Ecs;

namespace Beanstead.Tests.Services;

public class SoundSystemTests
{
    /// <summary>
    /// Sixteen frames of 0.125 s make 2 s, and a 0.5 s cooldown spans four of them, so one source
    /// plays 4 times. Two sources give 8; a cooldown shared between them would give only 4.
    /// </summary>
    [Fact]
    public void A_sound_with_a_half_second_cooldown_requested_every_frame_plays_twice_a_second_per_source()
    {
        Sound step = SoundHarness.Sound(1);
        step.Cooldown = 0.5f;
        using var harness = new SoundHarness(step);
        (Entity first, _) = harness.NewSoundsSource();
        (Entity second, _) = harness.NewSoundsSource();

        // Two seconds of frames.
        for (int frame = 0; frame < 16; frame++)
        {
            harness.Play(first, 1);
            harness.Play(second, 1);
            harness.Frame();
        }

        harness.Runtime.Step(SoundHarness.Dt);
        Assert.Equal(8, harness.Plays("Clip1"));
        // Requests refused by the cooldown must be removed as well, or they would pile up and play
        // late.
        Assert.Equal(0, harness.World.GetPool<PlaySoundRequest>().Count);
    }

    /// <summary>
    /// 5 s clips keep the single channel busy, so each later request is either dropped or takes it
    /// over. Regular 11 loses to Regular 10, Important 12 replaces 10, and Important 13 fails
    /// against 12 because a takeover needs a strictly higher priority.
    /// </summary>
    [Fact]
    public void On_a_busy_source_a_regular_sound_is_dropped_and_a_more_important_one_takes_a_less_important_channel()
    {
        using var harness = new SoundHarness(
            SoundHarness.Sound(10, clipSeconds: 5f),
            SoundHarness.Sound(11),
            SoundHarness.Sound(12, clipSeconds: 5f, priority: SoundChannelPriority.Important),
            SoundHarness.Sound(13, priority: SoundChannelPriority.Important));
        (Entity entity, AudioSource[] sources) = harness.NewSoundsSource();
        harness.Play(entity, 10);
        harness.Frame();

        harness.Play(entity, 11);
        harness.Frame();
        Assert.Equal("Clip10", sources[0].Clip!.Name);

        harness.Play(entity, 12);
        harness.Frame();
        Assert.Equal("Clip12", sources[0].Clip!.Name);
        // The channel's own SoundId must change along with the clip, since stop requests name a
        // sound by its id.
        Assert.Equal(12, harness.World.GetPool<SoundsSource>().Get(entity).SoundChannels[0].SoundId);

        // An equally important sound does not take the channel.
        harness.Play(entity, 13);
        harness.Frame();
        Assert.Equal("Clip12", sources[0].Clip!.Name);
    }

    /// <summary>
    /// Requests 0.125 s apart fall within the 0.5 s combo delay, so the pitch climbs through the
    /// list and holds at its last entry. Five silent frames plus the frame of the next request make
    /// 0.75 s, which is over the delay, so the pitch returns to 1.
    /// </summary>
    [Fact]
    public void A_pitch_combo_climbs_stays_on_its_last_pitch_and_starts_over_after_a_pause()
    {
        Sound pickUp = SoundHarness.Sound(2);
        pickUp.PitchCombo = [1f, 2f, 3f];
        pickUp.MaxPitchComboDelay = 0.5f;
        using var harness = new SoundHarness(pickUp);
        (Entity entity, AudioSource[] sources) = harness.NewSoundsSource();

        var pitches = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            harness.Play(entity, 2);
            harness.Frame();
            pitches.Add(sources[0].Pitch);
        }

        for (int i = 0; i < 5; i++)
        {
            harness.Frame();
        }

        harness.Play(entity, 2);
        harness.Frame();
        pitches.Add(sources[0].Pitch);

        Assert.Equal([1f, 2f, 3f, 3f, 3f, 1f], pitches);
    }

    /// <summary>
    /// The expected pitch is 1 + PitchStep × multiplier, so 3 gives 1 + 0.05 × 3 = 1.15. A given
    /// multiplier rules out the random pitch, and 0 counts as given: it yields exactly 1 even with
    /// IsRandomPitch set.
    /// </summary>
    [Theory]
    [InlineData(null, false, 1f)]
    [InlineData(3f, false, 1.15f)]
    [InlineData(3f, true, 1.15f)]
    [InlineData(0f, true, 1f)]
    public void A_pitch_step_multiplier_sets_the_pitch_before_any_random_pitch(float? multiplier, bool isRandomPitch, float expected)
    {
        Sound getItem = SoundHarness.Sound(4);
        getItem.PitchStep = 0.05f;
        getItem.IsRandomPitch = isRandomPitch;
        using var harness = new SoundHarness(getItem);
        (Entity entity, AudioSource[] sources) = harness.NewSoundsSource();

        harness.Play(entity, 4, multiplier);
        harness.Frame();

        if (multiplier == null && isRandomPitch)
        {
            Assert.InRange(sources[0].Pitch, 0.95f, 1.05f);
        }
        else
        {
            Assert.Equal(expected, sources[0].Pitch, 5);
        }
    }

    [Fact]
    public void A_random_pitch_stays_in_the_configured_range()
    {
        Sound step = SoundHarness.Sound(1);
        step.IsRandomPitch = true;
        using var harness = new SoundHarness(step);
        (Entity entity, AudioSource[] sources) = harness.NewSoundsSource();

        var pitches = new HashSet<float>();
        for (int i = 0; i < 20; i++)
        {
            harness.Play(entity, 1);
            harness.Frame();
            Assert.InRange(sources[0].Pitch, 0.95f, 1.05f);
            pitches.Add(sources[0].Pitch);
        }

        // A constant pitch of 1 would pass the range check, so at least two different values are
        // required too.
        Assert.True(pitches.Count > 1);
    }

    /// <summary>
    /// The second channel is there to catch a duplicate: if the repeated request were not matched
    /// to the running loop, it could start on sources[1]. The last request shows that after a stop
    /// the same id can start again.
    /// </summary>
    [Fact]
    public void A_looped_sound_requested_again_is_not_restarted_and_a_stop_request_ends_it()
    {
        Sound hum = SoundHarness.Sound(6, clipSeconds: 1f);
        hum.IsLooped = true;
        using var harness = new SoundHarness(hum);
        (Entity entity, AudioSource[] sources) = harness.NewSoundsSource(channels: 2);

        harness.Play(entity, 6);
        harness.Frame();
        harness.Play(entity, 6);
        harness.Frame();
        Assert.Equal(1, harness.Plays("Clip6"));
        Assert.True(sources[0].Loop);
        Assert.False(sources[1].IsPlaying);

        harness.Stop(entity, 6);
        harness.Frame();
        Assert.False(sources[0].IsPlaying);

        harness.Play(entity, 6);
        harness.Frame();
        Assert.Equal(2, harness.Plays("Clip6"));
    }

    [Fact]
    public void A_delayed_sound_holds_its_channel_and_starts_after_its_delay()
    {
        Sound buy = SoundHarness.Sound(16);
        buy.Delay = 0.25f;
        using var harness = new SoundHarness(buy, SoundHarness.Sound(17));
        (Entity entity, AudioSource[] sources) = harness.NewSoundsSource();

        harness.Play(entity, 16);
        harness.Frame();
        // The source already reports IsPlaying although no play has reached the backend; that is
        // what keeps the channel reserved during the delay.
        Assert.True(sources[0].IsPlaying);
        Assert.Equal(0, harness.Plays("Clip16"));

        // The waiting channel is busy for a regular sound.
        harness.Play(entity, 17);
        harness.Frame();
        harness.Frame();
        // With this step, 0.375 s have passed since the request was handled, which puts the 0.25 s
        // delay behind.
        harness.Runtime.Step(SoundHarness.Dt);
        Assert.Equal(1, harness.Plays("Clip16"));
        Assert.Equal(0, harness.Plays("Clip17"));
    }

    /// <summary>
    /// The popup's 5 s clip occupies the first interface source, so the click has to use the
    /// second. Clip names end in the sound id, which makes UiBrightClick 19. Haptics are read after
    /// each sound to show that the popup does not vibrate.
    /// </summary>
    [Fact]
    public void Interface_sounds_use_a_free_interface_source_and_the_bright_click_vibrates()
    {
        using var harness = new SoundHarness(
            SoundHarness.Sound(SoundId.UiShowPopup, clipSeconds: 5f),
            SoundHarness.Sound(SoundId.UiBrightClick, priority: SoundChannelPriority.Important));

        harness.PlayUi(SoundId.UiShowPopup);
        harness.Frame();
        Assert.Equal(0, harness.Haptics.LightImpacts);

        harness.PlayUi(SoundId.UiBrightClick);
        harness.Frame();
        Assert.Equal("Clip19", harness.UiSources[1].Clip!.Name);
        Assert.Equal(1, harness.Haptics.LightImpacts);
    }

    [Fact]
    public void With_every_interface_source_busy_a_regular_sound_is_dropped_and_an_important_one_replaces_a_regular_one()
    {
        using var harness = new SoundHarness(
            SoundHarness.Sound(SoundId.UiShowPopup, clipSeconds: 5f),
            SoundHarness.Sound(SoundId.UiHidePopup),
            SoundHarness.Sound(SoundId.UiBrightClick, priority: SoundChannelPriority.Important));
        // Two requests in one frame fill both interface sources with clip 17.
        harness.PlayUi(SoundId.UiShowPopup);
        harness.PlayUi(SoundId.UiShowPopup);
        harness.Frame();

        harness.PlayUi(SoundId.UiHidePopup);
        harness.Frame();
        Assert.All(harness.UiSources, s => Assert.Equal("Clip17", s.Clip!.Name));

        // Both sources hold regular sounds, so the first in the array gives way and the other
        // keeps its clip.
        harness.PlayUi(SoundId.UiBrightClick);
        harness.Frame();
        Assert.Equal("Clip19", harness.UiSources[0].Clip!.Name);
        Assert.Equal("Clip17", harness.UiSources[1].Clip!.Name);
    }

    [Fact]
    public void A_request_for_an_entity_without_a_sounds_source_is_skipped_and_the_request_is_removed()
    {
        using var harness = new SoundHarness(SoundHarness.Sound(3));
        Entity plain = harness.World.NewEntity();
        // This component makes it a live entity that merely lacks SoundsSource, while Entity.Null
        // below covers a request that names no entity.
        plain.Replace(new SoundCooldownState());

        harness.Play(plain, 3);
        harness.Play(Entity.Null, 3);
        harness.Frame();

        Assert.Equal(0, harness.Plays("Clip3"));
        Assert.Equal(0, harness.World.GetPool<PlaySoundRequest>().Count);
    }

    /// <summary>
    /// Init rejects a repeated id and a sound without clips, so bad data fails at load and not when
    /// the sound is first played. Get throws for an id outside the table.
    /// </summary>
    [Fact]
    public void Sound_ids_are_unique_and_every_sound_needs_a_clip()
    {
        var twice = new SoundsLookup { Sounds = [SoundHarness.Sound(1), SoundHarness.Sound(1)] };
        Assert.Contains("used twice", Assert.Throws<InvalidOperationException>(() => twice.Init()).Message);

        var silent = new SoundsLookup { Sounds = [new Sound { Id = 2 }] };
        Assert.Contains("no audio clip variants", Assert.Throws<InvalidOperationException>(() => silent.Init()).Message);

        var lookup = new SoundsLookup { Sounds = [SoundHarness.Sound(1)] };
        lookup.Init();
        Assert.Equal("Unknown sound id: 9", Assert.Throws<KeyNotFoundException>(() => lookup.Get(9)).Message);
    }

    [Fact]
    public void A_sounds_source_gets_one_channel_per_audio_source_of_its_object_in_order()
    {
        // The fragment starts with a comma because it continues a list the harness has already
        // opened. The two volumes are exact as floats and tell the sources apart, which proves the
        // channel order.
        using var world = new WorldHarness(""", { "type": "AudioSource", "fields": { "Volume": 0.25 } }, { "type": "AudioSource", "fields": { "Volume": 0.75 } }, { "type": "SoundsSourceProvider" }""");
        world.Frame();

        SoundsSource source = world.Lamp.Entity.Get<SoundsSource>();
        Assert.Equal([0.25f, 0.75f], source.SoundChannels.Select(c => c.AudioSource.Volume));
        Assert.All(source.SoundChannels, c => Assert.Equal(0, c.SoundId));
        Assert.Empty(source.CooldownStates);
    }

    [Fact]
    public void Ticking_cooldowns_and_combos_allocates_nothing()
    {
        Sound pickUp = SoundHarness.Sound(2);
        pickUp.Cooldown = 5f;
        pickUp.PitchCombo = [1f, 1.1f];
        pickUp.MaxPitchComboDelay = 5f;
        using var harness = new SoundHarness(pickUp);
        (Entity entity, _) = harness.NewSoundsSource(channels: 3);
        // These two frames are a warm-up: the first plays the sound and creates its cooldown and
        // combo state, the second ticks that state once, so one-time allocations fall outside the
        // measurement.
        harness.Play(entity, 2);
        harness.Frame();
        harness.Frame();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            // Only the systems run here, so allocations made by the runtime step are not counted.
            harness.Systems.Run();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The remaining state proves that the loop had a cooldown to tick; 5 s outlasts the two
        // frames played.
        Assert.Single(harness.World.GetPool<SoundsSource>().Get(entity).CooldownStates);
    }
}
