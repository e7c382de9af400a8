/*
 * Builds a small world in which the sound system runs without the full game and its output can be
 * read from a recording backend. The constructor sets up settings, audio, services and sound data
 * in that order, then injects them into the systems and initialises those. Tests make channels
 * with NewSoundsSource, queue work with Play, PlayUi or Stop, and count what reached the backend
 * with Plays.
 */
using Beanstead.Persistence;
using Beanstead.Services;
using Beanstead.Tests.Persistence;
using Engine;
using Engine.Audio;
using Engine.Scenes;
using Library.Ecs;

namespace Beanstead.Tests.Services;

/// <summary>A world with the sound system, a sound service with two interface sources, and recorded audio.</summary>
internal sealed class SoundHarness : LevelWorld
{
    /// <summary>
    /// An eighth of a second is exact in binary, so summed frame times carry no rounding: 8 frames
    /// make exactly 1 s.
    /// </summary>
    public const float Dt = 0.125f;

    private readonly TempFolder folder = new();

    public SoundHarness(params Sound[] sounds)
        : base(Dt)
    {
        Scene = Runtime.Scenes.CreateScene("Sounds");
        Backend = new RecordingAudioBackend();
        Audio = AudioEngine.Install(Runtime, Backend);
        Settings = new PlayerSettingsService(folder.Path, new FixedTimeProvider());
        Settings.Init();

        SceneObject serviceObject = Scene.CreateObject("SoundService");
        SoundService = serviceObject.AddComponent<SoundService>();
        UiSources = [NewSource("Ui1"), NewSource("Ui2")];
        SoundService.SetUiAudioSources(UiSources);
        // Settings are initialised before the services take them, and the fixed seed keeps the
        // random sequence from changing between runs.
        SoundService.Init(Settings, Audio.Mixer, new GameRandom(3));
        Haptics = new DesktopHaptics();
        VibrationService = serviceObject.AddComponent<VibrationService>();
        VibrationService.Haptics = Haptics;
        VibrationService.Init(Settings);

        AudioData = new AudioData();
        AudioData.SoundsLookup.Sounds.AddRange(sounds);
        AudioData.Init(null);

        Systems.Add(new SoundSystem()).OneFrame<PlaySoundRequest>().OneFrame<PlayUiSoundRequest>().OneFrame<StopSoundRequest>();
        Systems.Inject(Runtime).Inject(SoundService).Inject(VibrationService).Inject(AudioData);
        Systems.ResolveInjections();
        Systems.Init();
    }

    public Scene Scene { get; }

    public RecordingAudioBackend Backend { get; }

    public AudioEngine Audio { get; }

    public PlayerSettingsService Settings { get; }

    public SoundService SoundService { get; }

    public VibrationService VibrationService { get; }

    public DesktopHaptics Haptics { get; }

    public AudioSource[] UiSources { get; }

    public AudioData AudioData { get; }

    /// <summary>
    /// Name and clip both come from the id: Sound(7) has one variant named Clip7, which is the
    /// string to pass to Plays.
    /// </summary>
    public static Sound Sound(int id, float clipSeconds = 0.05f, SoundChannelPriority priority = SoundChannelPriority.Regular)
        => new() { Id = id, name = "Sound" + id, Priority = priority, AudioClipVariants = [AudioClip.Silent("Clip" + id, clipSeconds)] };

    public AudioSource NewSource(string name) => Scene.CreateObject(name).AddComponent<AudioSource>();

    /// <summary>An entity whose sounds play on the given number of fresh channels.</summary>
    public (Entity Entity, AudioSource[] Sources) NewSoundsSource(int channels = 1)
    {
        AudioSource[] sources = [.. Enumerable.Range(0, channels).Select(i => NewSource("Channel" + i))];
        Entity entity = World.NewEntity();
        entity.Replace(new SoundsSource
        {
            SoundChannels = [.. sources.Select(s => new SoundChannel { AudioSource = s })],
            CooldownStates = [],
            PitchComboStates = [],
        });
        return (entity, sources);
    }

    /// <summary>
    /// The request sits on an entity of its own, so two calls before a frame make two requests
    /// instead of one replacing the other.
    /// </summary>
    public void Play(Entity source, int soundId, float? pitchStepMultiplier = null)
        => World.NewEntity().Replace(new PlaySoundRequest { SoundsSourceEntity = source, SoundId = soundId, PitchStepMultiplier = pitchStepMultiplier });

    public void PlayUi(int soundId) => World.NewEntity().Replace(new PlayUiSoundRequest { SoundId = soundId });

    public void Stop(Entity source, int soundId) => World.NewEntity().Replace(new StopSoundRequest { SoundsSourceEntity = source, SoundId = soundId });

    public int Plays(string clip) => Backend.CallsOf(AudioCallKind.Play).Count(c => c.Clip == clip);

    public override void Dispose()
    {
        base.Dispose();
        World.Destroy();
        // The folder goes last, after the world, because the settings service was built on its
        // path.
        folder.Dispose();
    }
}
