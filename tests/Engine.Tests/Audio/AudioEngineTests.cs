/*
 * Pins down the playback rules of AudioSource and AudioEngine: when a sound starts and ends, which
 * voice it gets and which volume reaches the backend. Tests take a runtime, scene, engine and
 * backend from AudioTestKit, start silent clips of a known length and step the runtime by hand, so
 * timing follows from the step sizes. Results are read from two sides, the state of the sources
 * and the calls noted by RecordingAudioBackend. Volume and mixer changes are looked for after a
 * further step, while a Play call is recorded at once.
 */
using Engine.Audio;
using Engine.Scenes;
using static Engine.Tests.Audio.AudioTestKit;

namespace Engine.Tests.Audio;

public class AudioEngineTests
{
    /// <summary>
    /// Calls Play from inside a frame's Update, which a test cannot do between two calls to Step.
    /// The frame number is matched by equality, so it fires in that one frame, and Source must be
    /// set before then.
    /// </summary>
    private sealed class PlayInUpdate : Component
    {
        public AudioSource Source { get; set; } = null!;

        public int AtFrame { get; set; }

        protected internal override void Update()
        {
            if (Runtime.Time.FrameCount == AtFrame)
            {
                Source.Play();
            }
        }
    }

    /// <summary>
    /// Playing time is clip length over pitch: 0.5 s at pitch 0.5 lasts 1 s, so it still plays
    /// after three steps of 0.25 s and has ended after the fourth. Reaching the end exactly counts
    /// as ended. A step of 0.25 has an exact binary form, so the sums carry no rounding error.
    /// </summary>
    [Theory]
    [InlineData(1f, 1, true)]
    [InlineData(1f, 2, false)]
    [InlineData(2f, 1, false)]
    [InlineData(0.5f, 3, true)]
    [InlineData(0.5f, 4, false)]
    public void A_source_plays_for_its_clip_length_over_its_pitch(float pitch, int frames, bool playing)
    {
        (EngineRuntime runtime, Scene scene, _, RecordingAudioBackend backend) = NewRuntime();
        AudioSource source = Source(scene, "Coin", 0.5f);
        source.Pitch = pitch;

        source.Play();
        Assert.True(source.IsPlaying);
        Run(runtime, 0.25f, frames);

        Assert.Equal(playing, source.IsPlaying);
        Assert.Equal(playing, backend.Playing.Values.Contains("Coin"));
        Assert.Single(backend.CallsOf(AudioCallKind.Play));
    }

    [Fact]
    public void A_sound_started_during_a_frame_counts_its_time_from_the_next_frame()
    {
        (EngineRuntime runtime, Scene scene, _, _) = NewRuntime();
        AudioSource source = Source(scene, "Coin", 0.5f);
        scene.CreateObject("Trigger").AddComponent<PlayInUpdate>().Source = source;
        // The trigger was created after the source's object, so it is the last root object.
        scene.RootObjects[^1].GetComponent<PlayInUpdate>()!.AtFrame = 2;

        // Play runs during frame 2, whose 0.25 s must not count, so Time is still 0 when that
        // frame ends. Frames 3 and 4 then make up the 0.5 s of the clip.
        Run(runtime, 0.25f, 2);
        Assert.Equal(0f, source.Time);
        runtime.Step(0.25f);
        Assert.Equal(0.25f, source.Time, 4);
        Assert.True(source.IsPlaying);
        runtime.Step(0.25f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_looping_source_plays_on_with_its_time_wrapping_until_stopped()
    {
        (EngineRuntime runtime, Scene scene, _, RecordingAudioBackend backend) = NewRuntime();
        AudioSource music = Source(scene, "Theme", 1f, priority: 0, group: AudioMixerGroup.Music);
        music.Loop = true;

        music.Play();
        // Nine steps make 2.25 s: two full rounds of the 1 s clip and 0.25 s of the third.
        Run(runtime, 0.25f, 9);

        Assert.True(music.IsPlaying);
        Assert.Equal(0.25f, music.Time, 4);
        // Looping is passed to the backend as a flag of the one Play call on voice 0; wrapping
        // round causes no further Play.
        Assert.Equal([new AudioBackendCall(AudioCallKind.Play, 0, "Theme", 1f, true)], backend.CallsOf(AudioCallKind.Play));

        music.Stop();
        Assert.False(music.IsPlaying);
        Assert.Empty(backend.Playing);
    }

    /// <summary>
    /// IsPlaying holds from the call on, but the backend gets the clip only when the delay has run
    /// out. For 0.5 s that is in the second step; with no delay it is at once, before any step.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1, false)]
    [InlineData(0.5f, 2, true)]
    [InlineData(0.25f, 1, true)]
    [InlineData(0f, 0, true)]
    public void A_delayed_play_waits_out_its_delay_yet_counts_as_playing(float delay, int frames, bool started)
    {
        (EngineRuntime runtime, Scene scene, _, RecordingAudioBackend backend) = NewRuntime();
        AudioSource source = Source(scene, "Chime", 0.5f);

        source.PlayDelayed(delay);
        Run(runtime, 0.25f, frames);

        Assert.True(source.IsPlaying);
        Assert.Equal(started, backend.Playing.Values.Contains("Chime"));
    }

    [Fact]
    public void A_delayed_sound_then_plays_its_full_length()
    {
        (EngineRuntime runtime, Scene scene, _, _) = NewRuntime();
        AudioSource source = Source(scene, "Chime", 0.5f);

        source.PlayDelayed(0.5f);
        // The delay uses up two steps and the third brings Time to 0.25. The fourth ends the clip,
        // so delay and length add up to 1 s.
        Run(runtime, 0.25f, 3);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.25f, source.Time, 4);
        runtime.Step(0.25f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Stopping_during_the_delay_cancels_the_play()
    {
        (EngineRuntime runtime, Scene scene, _, RecordingAudioBackend backend) = NewRuntime();
        AudioSource source = Source(scene, "Chime", 0.5f);

        source.PlayDelayed(0.5f);
        runtime.Step(0.25f);
        source.Stop();
        // Goes on to 1.25 s in total, well past the 0.5 s delay, so a play left pending would have
        // shown up in the backend's calls.
        Run(runtime, 0.25f, 4);

        Assert.False(source.IsPlaying);
        Assert.Empty(backend.CallsOf(AudioCallKind.Play));
    }

    [Fact]
    public void Playing_again_restarts_on_the_same_voice()
    {
        (EngineRuntime runtime, Scene scene, _, RecordingAudioBackend backend) = NewRuntime();
        AudioSource source = Source(scene, "Step", 1f);
        source.Play();
        Run(runtime, 0.25f, 2);

        source.Play();

        Assert.Equal(0f, source.Time);
        Assert.Equal([0, 0], backend.CallsOf(AudioCallKind.Play).Select(c => c.Voice));
        // Counted from the restart the clip is now at 0.75 s of its 1 s. Had the first 0.5 s still
        // counted, it would have ended.
        Run(runtime, 0.25f, 3);
        Assert.True(source.IsPlaying);
    }

    /// <summary>
    /// A lower number means a more important sound. The candidate is the busy voice with the
    /// highest number, and it is taken only if the newcomer's number is strictly lower: 100 against
    /// [100, 128] takes voice 1, while 100 against [80, 100] is dropped.
    /// </summary>
    public static TheoryData<int[], int, int> StealCases => new()
    {
        // Busy voices' priorities, the new sound's priority, the voice it takes (-1: dropped).
        { [128, 128], 128, -1 },
        { [128, 128], 100, 0 },
        { [100, 128], 100, 1 },
        { [80, 100], 100, -1 },
        { [80, 100], 0, 1 },
        { [256, 0], 255, 0 },
    };

    [Theory]
    [MemberData(nameof(StealCases))]
    public void With_every_voice_busy_only_a_more_important_sound_takes_the_least_important_voice(int[] busy, int priority, int taken)
    {
        (EngineRuntime runtime, Scene scene, AudioEngine engine, _) = NewRuntime(voices: busy.Length);
        var playing = busy.Select((p, i) => Source(scene, "Busy" + i, 5f, p)).ToList();
        foreach (AudioSource source in playing)
        {
            source.Play();
        }

        runtime.Step(0.1f);
        AudioSource newcomer = Source(scene, "New", 1f, priority);

        newcomer.Play();

        Assert.Equal(taken >= 0, newcomer.IsPlaying);
        for (int i = 0; i < playing.Count; i++)
        {
            Assert.Equal(i != taken, playing[i].IsPlaying);
        }

        // A play that finds no voice is counted by the engine rather than raising an error.
        Assert.Equal(taken >= 0 ? 0 : 1, engine.DroppedPlays);
    }

    [Fact]
    public void Among_equally_unimportant_voices_the_oldest_is_taken()
    {
        (EngineRuntime runtime, Scene scene, _, _) = NewRuntime(voices: 2);
        AudioSource first = Source(scene, "First", 5f);
        AudioSource second = Source(scene, "Second", 5f);
        // Started in the reverse of their creation order, so the test tells the oldest playback
        // from the source created first.
        second.Play();
        first.Play();
        runtime.Step(0.1f);

        Source(scene, "Urgent", 1f, 80).Play();

        Assert.True(first.IsPlaying);
        Assert.False(second.IsPlaying);
    }

    [Fact]
    public void Disabling_or_destroying_a_source_stops_it()
    {
        (EngineRuntime runtime, Scene scene, AudioEngine engine, _) = NewRuntime();
        AudioSource a = Source(scene, "A", 5f);
        AudioSource b = Source(scene, "B", 5f);
        a.Play();
        b.PlayDelayed(1f);

        a.SceneObject.SetActive(false);
        b.SceneObject.Destroy();
        // Two seconds pass. By then b's delay of 1 s would be over and a's 5 s clip would still be
        // running, so either one would hold a voice if it had survived.
        Run(runtime, 0.25f, 8);

        Assert.False(a.IsPlaying);
        Assert.False(b.IsPlaying);
        Assert.Equal(0, engine.BusyVoiceCount);
    }

    [Fact]
    public void A_source_without_a_clip_does_not_play()
    {
        (EngineRuntime runtime, Scene scene, _, RecordingAudioBackend backend) = NewRuntime();
        AudioSource source = scene.CreateObject("Empty").AddComponent<AudioSource>();

        source.Play();
        runtime.Step(0.1f);

        Assert.False(source.IsPlaying);
        // Without a clip the backend receives no call of any kind, not just no Play.
        Assert.Empty(backend.Calls);
    }

    [Fact]
    public void Voice_volume_is_the_source_volume_times_its_group_gain()
    {
        (EngineRuntime runtime, Scene scene, AudioEngine engine, RecordingAudioBackend backend) = NewRuntime();
        AudioSource click = Source(scene, "Click", 5f, group: AudioMixerGroup.Ui);
        click.Volume = 0.6f;
        click.Play();
        // The starting volume travels with the Play call, so it can be checked before any step.
        Assert.Equal(0.6f, backend.CallsOf(AudioCallKind.Play).Single().Value, 4);

        engine.Mixer.SetFloat(AudioMixer.UiVolume, -6f);
        runtime.Step(0.1f);
        // A level of -6 dB is a gain of about 0.501, so the voice goes from 0.6 to about 0.3.
        Assert.Equal(0.6f * AudioMixer.DecibelsToGain(-6f), backend.CallsOf(AudioCallKind.Volume).Last().Value, 4);

        click.Mute = true;
        runtime.Step(0.1f);
        Assert.Equal(0f, backend.CallsOf(AudioCallKind.Volume).Last().Value);

        click.Mute = false;
        // A source volume above 1 reaches the backend as 1.
        click.Volume = 2f;
        engine.Mixer.SetFloat(AudioMixer.UiVolume, 0f);
        runtime.Step(0.1f);
        Assert.Equal(1f, backend.CallsOf(AudioCallKind.Volume).Last().Value);
        // Nothing changes between the last two steps, so the second must send nothing: volumes go
        // out on change, not in every frame.
        int calls = backend.Calls.Count;
        runtime.Step(0.1f);
        Assert.Equal(calls, backend.Calls.Count);
    }

    [Fact]
    public void Turning_sound_off_silences_sounds_ui_and_ambience_but_leaves_music_playing()
    {
        (EngineRuntime runtime, Scene scene, AudioEngine engine, RecordingAudioBackend backend) = NewRuntime();
        AudioSource music = Source(scene, "Music", 60f, 0, AudioMixerGroup.Music);
        AudioSource ambience = Source(scene, "Murmur", 60f, 0, AudioMixerGroup.Ambient);
        AudioSource step = Source(scene, "Step", 60f);
        AudioSource click = Source(scene, "Click", 60f, group: AudioMixerGroup.Ui);
        AudioSource[] all = [music, ambience, step, click];
        foreach (AudioSource source in all)
        {
            source.Play();
        }

        runtime.Step(0.1f);
        // Drops the Play calls, so what is recorded from here on follows from the mixer change
        // alone.
        backend.Clear();

        foreach (string parameter in new[] { AudioMixer.AmbientVolume, AudioMixer.UiVolume, AudioMixer.SoundsVolume })
        {
            Assert.True(engine.Mixer.SetFloat(parameter, AudioMixer.SilentDecibels));
        }

        runtime.Step(0.1f);

        Assert.All(all, s => Assert.True(s.IsPlaying));
        // Voices were given out in play order: music 0, ambience 1, step 2, click 3. Sorting the
        // numbers keeps the test free of the order in which voices are updated. The level of music
        // did not change, so voice 0 gets no call at all.
        Assert.Equal([1, 2, 3], backend.CallsOf(AudioCallKind.Volume).Where(c => c.Value == 0f).Select(c => c.Voice).Order());
        Assert.DoesNotContain(backend.Calls, c => c.Voice == 0);
    }

    [Fact]
    public void Stepping_playing_sources_allocates_nothing()
    {
        // The null backend: a recording one would grow its own list of calls.
        var runtime = new EngineRuntime();
        Scene scene = runtime.Scenes.CreateScene("Test");
        AudioEngine engine = AudioEngine.Install(runtime, new NullAudioBackend(), 8);
        // Twelve sources share eight voices, with lengths from 0.3 s to 1.4 s and priorities from
        // 100 to 111. The loop below makes every second one repeat, so looping and ending sounds
        // are mixed.
        var sources = Enumerable.Range(0, 12).Select(i => Source(scene, "S" + i, 0.3f + (i * 0.1f), 100 + i)).ToList();
        foreach (AudioSource source in sources)
        {
            source.Loop = sources.IndexOf(source) % 2 == 0;
        }

        Run(runtime, 0.1f, 2);
        // The first pass lets one-time allocations happen before the count starts. Its 60 frames
        // are a multiple of each modulus used in Churn, so the measured pass makes the same calls
        // in the same order.
        Churn(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Churn(60);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        void Churn(int start)
        {
            for (int frame = start; frame < start + 60; frame++)
            {
                AudioSource source = sources[frame % sources.Count];
                // Together the two branches start each of the twelve sources in a pass: multiples
                // of 3 reach indices 0, 3, 6 and 9, and the remaining multiples of 5 reach the
                // other eight.
                if (frame % 3 == 0)
                {
                    source.Play();
                }
                else if (frame % 5 == 0)
                {
                    source.PlayDelayed(0.2f);
                }

                source.Volume = 0.5f + ((frame % 4) * 0.1f);
                engine.Mixer.SetFloat(AudioMixer.SoundsVolume, -(frame % 10));
                if (frame % 60 == 30)
                {
                    engine.Mixer.TransitionTo(engine.Mixer.Muffled, 0.25f);
                }

                runtime.Step(0.1f);
            }
        }
    }
}
