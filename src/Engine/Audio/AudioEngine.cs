/*
 * Plays sources on a fixed set of voices and keeps the backend in step with them. A play request
 * either takes a voice at once or waits in a list until its delay has run out. The frame step
 * moves the mixer first, then starts waiting sources whose delay is over, then advances the busy
 * voices and sends the backend only values that changed. A voice's array index is also its backend
 * channel, and a playing source and its voice point at each other, so both links must be set and
 * cleared together.
 */
using Engine.Hosting;
using Engine.Logging;

namespace Engine.Audio;

/// <summary>
/// Voices, the mixer and the backend, stepped once per frame in <see cref="FramePhase.Audio"/>. The engine keeps
/// every voice's time itself (clip length over pitch), so a source stops playing after its clip on any backend,
/// the null one included. A sound started during a frame starts at that frame's time: its clip time and any
/// delay count from the next frame on. Allocates nothing per frame.
/// </summary>
public sealed class AudioEngine : IFrameModule, IDisposable
{
    public const int DefaultVoiceLimit = 24;

    private readonly Voice[] voices;
    private readonly List<AudioSource> scheduled = [];
    private GameClock? clock;
    private long startSerial;
    /// <summary>
    /// Mixer versions count up from 1, so -1 makes the first frame see the levels as changed.
    /// </summary>
    private int mixerVersion = -1;
    private float sentLowPass = AudioMixer.NoLowPass;

    public AudioEngine(IAudioBackend backend, int voiceLimit = DefaultVoiceLimit)
    {
        ArgumentNullException.ThrowIfNull(backend);
        // FindVoice indexes its worst voice without a check, which needs at least one voice to
        // exist.
        ArgumentOutOfRangeException.ThrowIfLessThan(voiceLimit, 1);
        Backend = backend;
        voices = new Voice[voiceLimit];
        for (int i = 0; i < voices.Length; i++)
        {
            voices[i] = new Voice();
        }

        // The lambda reads the field at each call because Install sets the clock only after this
        // constructor has run.
        Mixer = new AudioMixer(() => clock?.FrameCount ?? -1);
    }

    public IAudioBackend Backend { get; }

    public AudioMixer Mixer { get; }

    public int VoiceLimit => voices.Length;

    public int BusyVoiceCount
    {
        get
        {
            int count = 0;
            foreach (Voice voice in voices)
            {
                if (voice.Source != null)
                {
                    count++;
                }
            }

            return count;
        }
    }

    /// <summary>Plays refused because every voice carried a sound at least as important.</summary>
    public int DroppedPlays { get; private set; }

    /// <summary>Sets up the engine of a runtime with a backend; call once, before any source plays.</summary>
    public static AudioEngine Install(EngineRuntime runtime, IAudioBackend backend, int voiceLimit = DefaultVoiceLimit)
    {
        if (runtime.TryGetModule<AudioEngine>() != null)
        {
            throw new InvalidOperationException("The runtime already has an audio engine");
        }

        var engine = new AudioEngine(backend, voiceLimit) { clock = runtime.Time };
        runtime.AddModule(engine, FramePhase.Audio);
        return engine;
    }

    /// <summary>The runtime's engine; a silent one is set up when the host installed none.</summary>
    public static AudioEngine For(EngineRuntime runtime)
        => runtime.TryGetModule<AudioEngine>() ?? Install(runtime, new NullAudioBackend());

    public void Run(FramePhase phase, float deltaTime)
    {
        int frame = clock?.FrameCount ?? -1;
        Mixer.Advance(deltaTime);
        bool levelsChanged = Mixer.Version != mixerVersion;
        mixerVersion = Mixer.Version;
        if (Mixer.LowPassCutoff != sentLowPass)
        {
            sentLowPass = Mixer.LowPassCutoff;
            Backend.SetLowPass(sentLowPass);
        }

        for (int i = 0; i < scheduled.Count; i++)
        {
            AudioSource source = scheduled[i];
            // A 0.05 s delay with 0.02 s frames leaves 0.03, 0.01, then -0.01, so the sound starts
            // on the third frame after the request. The overshoot is not added to the clip time.
            if (source.ScheduledFrame != frame)
            {
                source.DelayRemaining -= deltaTime;
            }

            if (source.DelayRemaining <= 1e-6)
            {
                scheduled.RemoveAt(i);
                // Removal shifts the next source into this slot, so the index steps back to visit
                // it.
                i--;
                source.IsScheduled = false;
                Start(source, frame);
            }
        }

        for (int v = 0; v < voices.Length; v++)
        {
            Voice voice = voices[v];
            AudioSource? source = voice.Source;
            if (source == null)
            {
                continue;
            }

            float pitch = ClampPitch(source.Pitch);
            if (voice.StartFrame != frame)
            {
                // Time is in clip seconds: at pitch 2 a 0.02 s frame moves it 0.04 s.
                voice.Time += deltaTime * pitch;
                float length = voice.Clip!.Length;
                if (voice.Time >= length - 1e-5)
                {
                    // An empty clip ends even when looping, since the remainder by zero below
                    // would turn the time into NaN.
                    if (!source.Loop || length <= 0f)
                    {
                        Release(v);
                        continue;
                    }

                    // Keeps the overshoot so loops don't drift: 1.03 s into a 1 s clip becomes
                    // 0.03 s.
                    voice.Time %= length;
                }
            }

            if (source.Loop != voice.SentLoop)
            {
                voice.SentLoop = source.Loop;
                Backend.SetLoop(v, source.Loop);
            }

            if (pitch != voice.SentPitch)
            {
                voice.SentPitch = pitch;
                Backend.SetPitch(v, pitch);
            }

            // The volume is worked out again only when the mixer's version or the source's own
            // volume or mute has changed.
            if (levelsChanged || source.Volume != voice.SourceVolume || source.Mute != voice.SourceMute)
            {
                float volume = VolumeOf(source);
                if (volume != voice.SentVolume)
                {
                    voice.SentVolume = volume;
                    Backend.SetVolume(v, volume);
                }

                voice.SourceVolume = source.Volume;
                voice.SourceMute = source.Mute;
            }
        }

        Backend.Update(deltaTime);
    }

    public void Dispose()
    {
        for (int v = 0; v < voices.Length; v++)
        {
            if (voices[v].Source != null)
            {
                Release(v);
            }
        }

        Backend.Dispose();
    }

    internal float TimeOf(int voice) => (float)voices[voice].Time;

    internal void Play(AudioSource source, float delay)
    {
        // Dropping any earlier wait first keeps a source in the list at most once.
        Unschedule(source);
        if (delay > 0.0001f)
        {
            // A delayed replay cuts the sound already playing now, not when the delay ends.
            if (source.VoiceIndex >= 0)
            {
                Release(source.VoiceIndex);
            }

            source.IsScheduled = true;
            source.DelayRemaining = delay;
            source.ScheduledFrame = clock?.FrameCount ?? -1;
            scheduled.Add(source);
            return;
        }

        Start(source, clock?.FrameCount ?? -1);
    }

    internal void Stop(AudioSource source)
    {
        Unschedule(source);
        if (source.VoiceIndex >= 0)
        {
            Release(source.VoiceIndex);
        }
    }

    private void Start(AudioSource source, int frame)
    {
        AudioClip? clip = source.Clip;
        // Checked here as well as for immediate plays because the clip or the source may have gone
        // during a delay.
        if (clip == null || !source.IsAlive)
        {
            if (source.VoiceIndex >= 0)
            {
                Release(source.VoiceIndex);
            }

            return;
        }

        int v = source.VoiceIndex;
        if (v >= 0)
        {
            // A source that already holds a voice restarts on it, so a restart is never refused
            // for priority.
            Backend.Stop(v);
        }
        else
        {
            v = FindVoice(source.Priority);
            if (v < 0)
            {
                DroppedPlays++;
                return;
            }

            if (voices[v].Source != null)
            {
                // Clears the previous owner's voice index before the voice changes hands;
                // otherwise two sources would claim it.
                Release(v);
            }
        }

        Voice voice = voices[v];
        voice.Source = source;
        voice.Clip = clip;
        voice.Time = 0.0;
        voice.StartFrame = frame;
        voice.Serial = ++startSerial;
        voice.Priority = source.Priority;
        // Recording exactly what Play is given below stops the next frame step from sending the
        // same values again.
        voice.SentVolume = VolumeOf(source);
        voice.SentPitch = ClampPitch(source.Pitch);
        voice.SentLoop = source.Loop;
        voice.SourceVolume = source.Volume;
        voice.SourceMute = source.Mute;
        source.VoiceIndex = v;
        Backend.Play(v, clip, voice.SentVolume, voice.SentPitch, voice.SentLoop);
    }

    /// <summary>A free voice, else the busy voice of the least important sound if this one beats it, else -1.</summary>
    private int FindVoice(int priority)
    {
        // Larger numbers matter less, and the oldest start loses a tie. With priorities 128, 200,
        // 200 started in that order, a newcomer of 150 takes the second voice, while one of 200
        // gets -1.
        int worst = -1;
        for (int v = 0; v < voices.Length; v++)
        {
            Voice voice = voices[v];
            if (voice.Source == null)
            {
                return v;
            }

            if (worst < 0 || voice.Priority > voices[worst].Priority
                || (voice.Priority == voices[worst].Priority && voice.Serial < voices[worst].Serial))
            {
                worst = v;
            }
        }

        return priority < voices[worst].Priority ? worst : -1;
    }

    /// <summary>
    /// Unlinks both sides, then silences the channel; natural ends, stops and takeovers all come
    /// through here.
    /// </summary>
    private void Release(int v)
    {
        Voice voice = voices[v];
        if (voice.Source != null)
        {
            voice.Source.VoiceIndex = -1;
        }

        voice.Source = null;
        voice.Clip = null;
        Backend.Stop(v);
    }

    private void Unschedule(AudioSource source)
    {
        if (source.IsScheduled)
        {
            source.IsScheduled = false;
            scheduled.Remove(source);
        }
    }

    /// <summary>
    /// Volume 0.5 in a group at -20 dB (gain 0.1) gives 0.05. Only the source's volume is capped at
    /// 1, so a boosted group can push the result above it.
    /// </summary>
    private float VolumeOf(AudioSource source)
        => source.Mute ? 0f : Math.Clamp(source.Volume, 0f, 1f) * Mixer.GetGroupGain(source.MixerGroup);

    /// <summary>
    /// The floor of 0.01 keeps clip time moving forward, so a non-looping sound still ends; NaN and
    /// infinity play at normal pitch.
    /// </summary>
    private static float ClampPitch(float pitch) => float.IsFinite(pitch) ? Math.Clamp(pitch, 0.01f, 8f) : 1f;

    /// <summary>
    /// The Sent fields hold what the backend was last told, the Source fields the raw inputs behind
    /// the sent volume. Priority is copied at the start, so later changes on the source don't
    /// affect takeovers.
    /// </summary>
    private sealed class Voice
    {
        public AudioSource? Source;
        public AudioClip? Clip;
        public double Time;
        public int StartFrame;
        public long Serial;
        public int Priority;
        public float SentVolume;
        public float SentPitch;
        public bool SentLoop;
        public float SourceVolume;
        public bool SourceMute;
    }
}
