/*
 * Checks the AudioMixer alone and inside a running AudioEngine, then the choice of backend. A
 * group's gain depends on two separate decibel levels: the one set by parameter through SetFloat,
 * and the one of the snapshot mix, which TransitionTo moves over time. Tests of parameters and
 * instant snapshots use a bare mixer, while those that need time or recorded calls go through
 * NewRuntime, because the runtime's steps move a transition on. The last tests cover
 * AudioBackends.OpenOrNull and the silent engine that a runtime gets when none was installed.
 */
using Engine.Audio;
using Engine.Logging;
using Engine.Scenes;
using static Engine.Tests.Audio.AudioTestKit;

namespace Engine.Tests.Audio;

public class AudioMixerTests
{
    [Theory]
    [InlineData(AudioMixer.SoundsVolume, AudioMixerGroup.Sounds)]
    [InlineData(AudioMixer.UiVolume, AudioMixerGroup.Ui)]
    [InlineData(AudioMixer.AmbientVolume, AudioMixerGroup.Ambient)]
    [InlineData(AudioMixer.MusicVolume, AudioMixerGroup.Music)]
    public void Each_group_has_its_exposed_volume_parameter(string parameter, AudioMixerGroup group)
    {
        var mixer = new AudioMixer();

        Assert.True(mixer.GetFloat(parameter, out float initial));
        Assert.Equal(0f, initial);
        Assert.Equal(1f, mixer.GetGroupGain(group));

        Assert.True(mixer.SetFloat(parameter, -80f));
        Assert.True(mixer.GetFloat(parameter, out float off));
        Assert.Equal(-80f, off);
        Assert.Equal(0f, mixer.GetGroupGain(group));
        // Silencing one group must leave the gain of the others at 1.
        Assert.All(Enum.GetValues<AudioMixerGroup>().Where(g => g != group), g => Assert.Equal(1f, mixer.GetGroupGain(g)));

        Assert.True(mixer.SetFloat(parameter, 0f));
        Assert.Equal(1f, mixer.GetGroupGain(group));
    }

    /// <summary>
    /// Gain is 10 to the power of dB / 20, so -20 gives 0.1 and -6 about 0.501. The level is first
    /// clamped to -80..20: 30 is stored as 20 with gain 10, and -200 as -80. At that floor the
    /// formula would give 0.0001, but the gain is 0, so the group is truly silent.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(-6f, -6f, 0.501187f)]
    [InlineData(-20f, -20f, 0.1f)]
    [InlineData(-80f, -80f, 0f)]
    [InlineData(-200f, -80f, 0f)]
    [InlineData(30f, 20f, 10f)]
    public void Levels_are_clamped_decibels_and_minus_80_is_silence(float set, float stored, float gain)
    {
        var mixer = new AudioMixer();

        mixer.SetFloat(AudioMixer.MusicVolume, set);

        mixer.GetFloat(AudioMixer.MusicVolume, out float value);
        Assert.Equal(stored, value);
        Assert.Equal(gain, mixer.GetGroupGain(AudioMixerGroup.Music), 4);
    }

    [Fact]
    public void An_unknown_parameter_is_refused()
    {
        var mixer = new AudioMixer();

        // An unknown name is answered with false, not an exception, and must leave the gain of
        // each group as it was.
        Assert.False(mixer.SetFloat("MasterVolume", -10f));
        Assert.False(mixer.GetFloat("soundsvolume", out _));
        Assert.All(Enum.GetValues<AudioMixerGroup>(), g => Assert.Equal(1f, mixer.GetGroupGain(g)));
    }

    /// <summary>
    /// Muffled stands at -10 dB for sounds with a cutoff of 900. The change takes 0.25 s, or two
    /// steps: after one, both values are halfway, at -5 dB and (22050 + 900) / 2 = 11475. The third
    /// step shows that the mix stays at its target once it gets there.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 900f)]
    [InlineData(1, -5f, 11475f)]
    [InlineData(2, -10f, 900f)]
    [InlineData(3, -10f, 900f)]
    public void A_snapshot_transition_moves_linearly_over_its_time(int frames, float soundsDb, float lowPass)
    {
        (EngineRuntime runtime, _, AudioEngine engine, _) = NewRuntime();
        AudioMixer mixer = engine.Mixer;
        runtime.Step(0.125f);

        mixer.TransitionTo(mixer.Muffled, 0.25f);
        Run(runtime, 0.125f, frames);

        // With no step since the request no time has passed, so the mix must still be the normal
        // one: 0 dB and no low pass.
        if (frames == 0)
        {
            Assert.Equal(0f, mixer.GetSnapshotDecibels(AudioMixerGroup.Sounds));
            Assert.Equal(AudioMixer.NoLowPass, mixer.LowPassCutoff);
            return;
        }

        Assert.Equal(soundsDb, mixer.GetSnapshotDecibels(AudioMixerGroup.Sounds), 3);
        Assert.Equal(lowPass, mixer.LowPassCutoff, 1);
        Assert.Equal(frames < 2, mixer.IsTransitioning);
        // The target counts as the current snapshot while the mix is still moving towards it, as
        // the one-step case shows.
        Assert.Same(mixer.Muffled, mixer.CurrentSnapshot);
        Assert.Equal(0f, mixer.GetSnapshotDecibels(AudioMixerGroup.Ui));
    }

    [Fact]
    public void A_transition_asked_for_during_a_frame_starts_counting_in_the_next()
    {
        (EngineRuntime runtime, Scene scene, AudioEngine engine, _) = NewRuntime();
        scene.CreateObject("Screen").AddComponent<MuffleInUpdate>().AtFrame = 1;

        // The request comes during frame 1, whose 0.125 s must not count, so the level is still 0
        // dB when that frame ends. The next two steps make up the whole 0.25 s.
        runtime.Step(0.125f);
        Assert.True(engine.Mixer.IsTransitioning);
        Assert.Equal(0f, engine.Mixer.GetSnapshotDecibels(AudioMixerGroup.Sounds));
        Run(runtime, 0.125f, 2);
        Assert.False(engine.Mixer.IsTransitioning);
        Assert.Equal(-10f, engine.Mixer.GetSnapshotDecibels(AudioMixerGroup.Sounds));
    }

    [Fact]
    public void Going_back_mid_transition_starts_from_where_the_mix_stands()
    {
        (EngineRuntime runtime, _, AudioEngine engine, _) = NewRuntime();
        AudioMixer mixer = engine.Mixer;
        mixer.TransitionTo(mixer.Muffled, 0.25f);
        runtime.Step(0.125f);

        // The mix stands at -5 dB here, and the way back takes a full 0.25 s from that point. One
        // step therefore leaves -2.5 dB; a start from Muffled's own -10 dB would leave -5.
        mixer.TransitionTo(mixer.Normal, 0.25f);
        runtime.Step(0.125f);

        Assert.Equal(-2.5f, mixer.GetSnapshotDecibels(AudioMixerGroup.Sounds), 3);
        runtime.Step(0.125f);
        Assert.Equal(0f, mixer.GetSnapshotDecibels(AudioMixerGroup.Sounds));
        Assert.Equal(AudioMixer.NoLowPass, mixer.LowPassCutoff);
    }

    [Fact]
    public void The_muffled_mix_lowers_playing_voices_and_reaches_the_backend_filter()
    {
        (EngineRuntime runtime, Scene scene, AudioEngine engine, RecordingAudioBackend backend) = NewRuntime();
        AudioSource step = Source(scene, "Steps", 10f);
        step.Loop = true;
        step.Play();
        runtime.Step(0.1f);

        // A duration of 0 needs no time to pass, but the step lets the engine hand the new mix to
        // the playing voice and the filter before the calls are checked.
        engine.Mixer.TransitionTo(engine.Mixer.Muffled, 0f);
        runtime.Step(0.1f);

        // The source plays at full volume and its group parameter is at 0 dB, so the snapshot's
        // -10 dB alone sets the gain, about 0.316.
        Assert.Equal(AudioMixer.DecibelsToGain(-10f), backend.CallsOf(AudioCallKind.Volume).Last().Value, 4);
        Assert.Equal(900f, backend.CallsOf(AudioCallKind.LowPass).Last().Value);

        engine.Mixer.TransitionTo(engine.Mixer.Normal, 0f);
        runtime.Step(0.1f);
        Assert.Equal(1f, backend.CallsOf(AudioCallKind.Volume).Last().Value);
        Assert.Equal(AudioMixer.NoLowPass, backend.CallsOf(AudioCallKind.LowPass).Last().Value);
    }

    [Fact]
    public void Snapshots_are_found_by_name_and_new_ones_may_be_added()
    {
        var mixer = new AudioMixer();

        Assert.Same(mixer.Normal, mixer.FindSnapshot("Normal"));
        Assert.Same(mixer.Muffled, mixer.FindSnapshot("Muffled"));
        Assert.Null(mixer.FindSnapshot("Underwater"));
        AudioMixerSnapshot quiet = mixer.AddSnapshot("Quiet");
        quiet.MusicDecibels = -20f;
        Assert.Same(quiet, mixer.FindSnapshot("Quiet"));
        // Snapshot names are unique: adding a second "Quiet" throws and does not replace the
        // first.
        Assert.Throws<ArgumentException>(() => mixer.AddSnapshot("Quiet"));

        // No runtime steps this mixer, so a transition of 0 s has to take effect within the call.
        // The snapshot's -20 dB then gives a gain of 0.1.
        mixer.TransitionTo(quiet, 0f);
        Assert.Equal(0.1f, mixer.GetGroupGain(AudioMixerGroup.Music), 4);
    }

    [Fact]
    public void Without_a_device_the_null_backend_takes_over_with_one_warning()
    {
        using var capture = Log.Capture();

        // A device can be missing in two ways: the opener returns null or it throws. Both lead to
        // the null backend, and each call logs a warning of its own, hence two messages.
        IAudioBackend none = AudioBackends.OpenOrNull(() => null);
        IAudioBackend failed = AudioBackends.OpenOrNull(() => throw new DllNotFoundException("no libasound"));

        Assert.IsType<NullAudioBackend>(none);
        Assert.IsType<NullAudioBackend>(failed);
        Assert.Equal([AudioBackends.UnavailableMessage, AudioBackends.UnavailableMessage], capture.Messages(LogLevel.Warning));
        // The check above compares the constant with itself and would pass with any wording, so
        // the text is pinned here.
        Assert.Equal("Audio device unavailable; continuing without sound", AudioBackends.UnavailableMessage);
    }

    [Fact]
    public void An_opened_device_is_used_without_a_word()
    {
        using var capture = Log.Capture();
        var device = new RecordingAudioBackend();

        Assert.Same(device, AudioBackends.OpenOrNull(() => device));
        Assert.Empty(capture.Lines);
    }

    [Fact]
    public void On_the_null_backend_the_game_carries_on_and_sounds_still_end_on_time()
    {
        var runtime = new EngineRuntime();
        Scene scene = runtime.Scenes.CreateScene("Test");
        AudioEngine engine = AudioEngine.Install(runtime, AudioBackends.OpenOrNull(() => null));
        AudioSource source = Source(scene, "Pop", 0.3f);

        // The end of a sound follows from the runtime's steps and needs no device: 0.3 s is over
        // with the third step of 0.1 s.
        source.Play();
        Run(runtime, 0.1f, 2);
        Assert.True(source.IsPlaying);
        Run(runtime, 0.1f, 1);
        Assert.False(source.IsPlaying);
        Assert.IsType<NullAudioBackend>(engine.Backend);
    }

    [Fact]
    public void A_runtime_without_an_installed_engine_gets_a_silent_one()
    {
        var runtime = new EngineRuntime();
        AudioSource source = Source(runtime.Scenes.CreateScene("Test"), "Pop", 0.3f);

        // Audio used without an installed engine brings a silent one into the runtime, and that
        // one stays: a later Install throws. Install must therefore come before audio is first
        // used.
        source.Play();

        Assert.IsType<NullAudioBackend>(runtime.GetModule<AudioEngine>().Backend);
        Assert.Throws<InvalidOperationException>(() => AudioEngine.Install(runtime, new NullAudioBackend()));
    }

    /// <summary>
    /// Asks for the transition in the middle of a frame, through the engine that belongs to its
    /// runtime. Matching the frame by equality keeps it to one request; repeated ones would start
    /// the transition anew.
    /// </summary>
    private sealed class MuffleInUpdate : Component
    {
        public int AtFrame { get; set; }

        protected internal override void Update()
        {
            if (Runtime.Time.FrameCount == AtFrame)
            {
                AudioMixer mixer = AudioEngine.For(Runtime).Mixer;
                mixer.TransitionTo(mixer.Muffled, 0.25f);
            }
        }
    }
}
