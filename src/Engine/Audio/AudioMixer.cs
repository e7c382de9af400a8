namespace Engine.Audio;

/// <summary>The mixer group a source plays through.</summary>
public enum AudioMixerGroup
{
    Sounds,
    Ui,
    Ambient,
    Music,
}

/// <summary>
/// A mix setting the mixer can move to: an attenuation per group in decibels (0 leaves the group alone) and a
/// low-pass cut-off that backends able to filter apply to the game's output.
/// </summary>
public sealed class AudioMixerSnapshot
{
    public AudioMixerSnapshot(string name) => Name = name;

    public string Name { get; }

    public float SoundsDecibels { get; set; }

    public float UiDecibels { get; set; }

    public float AmbientDecibels { get; set; }

    public float MusicDecibels { get; set; }

    /// <summary>Hz; <see cref="AudioMixer.NoLowPass"/> or above means no filtering.</summary>
    public float LowPassCutoff { get; set; } = AudioMixer.NoLowPass;

    public float DecibelsOf(AudioMixerGroup group) => group switch
    {
        AudioMixerGroup.Sounds => SoundsDecibels,
        AudioMixerGroup.Ui => UiDecibels,
        AudioMixerGroup.Ambient => AmbientDecibels,
        _ => MusicDecibels,
    };

    public override string ToString() => Name;
}

/// <summary>
/// Group levels and snapshots. Each group has an exposed volume parameter in decibels ("SoundsVolume",
/// "UiVolume", "AmbientVolume", "MusicVolume"; 0 is full, -80 and below is silent); the current snapshot
/// adds its attenuation on top. Snapshot transitions move linearly in decibels and in cut-off over their
/// time, advanced by the <see cref="AudioEngine"/> each frame.
/// </summary>
public sealed class AudioMixer
{
    public const float SilentDecibels = -80f;
    public const float MaxDecibels = 20f;
    public const float NoLowPass = 22050f;

    public const string SoundsVolume = "SoundsVolume";
    public const string UiVolume = "UiVolume";
    public const string AmbientVolume = "AmbientVolume";
    public const string MusicVolume = "MusicVolume";

    private const int GroupCount = 4;
    private static readonly string[] parameterNames = [SoundsVolume, UiVolume, AmbientVolume, MusicVolume];

    private readonly Func<int> frameClock;
    private readonly float[] parameters = new float[GroupCount];
    private readonly float[] snapshotDecibels = new float[GroupCount];
    private readonly float[] fromDecibels = new float[GroupCount];
    private readonly float[] gains = new float[GroupCount];
    private readonly List<AudioMixerSnapshot> snapshots;
    private float lowPass = NoLowPass;
    private float fromLowPass = NoLowPass;
    private float transitionTime;
    private double transitionElapsed;
    private int transitionFrame = -1;

    public AudioMixer()
        : this(static () => -1)
    {
    }

    /// <param name="frameClock">The current frame number: a transition asked for in a frame starts counting in the next.</param>
    public AudioMixer(Func<int> frameClock)
    {
        this.frameClock = frameClock;
        Normal = new AudioMixerSnapshot("Normal");
        Muffled = new AudioMixerSnapshot("Muffled")
        {
            SoundsDecibels = -10f,
            AmbientDecibels = -12f,
            MusicDecibels = -8f,
            LowPassCutoff = 900f,
        };
        snapshots = [Normal, Muffled];
        CurrentSnapshot = Normal;
        RefreshGains();
    }

    /// <summary>The game's everyday mix.</summary>
    public AudioMixerSnapshot Normal { get; }

    /// <summary>The mix under a screen that covers the game: world sounds and music lowered and dulled.</summary>
    public AudioMixerSnapshot Muffled { get; }

    public IReadOnlyList<AudioMixerSnapshot> Snapshots => snapshots;

    /// <summary>The snapshot last transitioned to (the target while a transition runs).</summary>
    public AudioMixerSnapshot CurrentSnapshot { get; private set; }

    public bool IsTransitioning => transitionTime > 0f;

    /// <summary>The low-pass cut-off in Hz at this moment of the mix.</summary>
    public float LowPassCutoff => lowPass;

    /// <summary>Incremented whenever a level, a gain or the cut-off changes.</summary>
    public int Version { get; private set; }

    public static IReadOnlyList<string> ParameterNames => parameterNames;

    public AudioMixerSnapshot? FindSnapshot(string name)
    {
        foreach (AudioMixerSnapshot snapshot in snapshots)
        {
            if (snapshot.Name == name)
            {
                return snapshot;
            }
        }

        return null;
    }

    public AudioMixerSnapshot AddSnapshot(string name)
    {
        if (FindSnapshot(name) != null)
        {
            throw new ArgumentException($"The mixer already has a snapshot named {name}", nameof(name));
        }

        var snapshot = new AudioMixerSnapshot(name);
        snapshots.Add(snapshot);
        return snapshot;
    }

    /// <summary>Sets an exposed parameter, clamped to -80..20 dB; false (and nothing changes) for an unknown name.</summary>
    public bool SetFloat(string name, float decibels)
    {
        int index = Array.IndexOf(parameterNames, name);
        if (index < 0 || float.IsNaN(decibels))
        {
            return false;
        }

        parameters[index] = Math.Clamp(decibels, SilentDecibels, MaxDecibels);
        RefreshGains();
        return true;
    }

    public bool GetFloat(string name, out float decibels)
    {
        int index = Array.IndexOf(parameterNames, name);
        decibels = index >= 0 ? parameters[index] : 0f;
        return index >= 0;
    }

    /// <summary>Linear gain of a group now: its parameter and the snapshot's attenuation together.</summary>
    public float GetGroupGain(AudioMixerGroup group) => gains[(int)group];

    /// <summary>The snapshot's attenuation of a group at this moment of a transition, in decibels.</summary>
    public float GetSnapshotDecibels(AudioMixerGroup group) => snapshotDecibels[(int)group];

    /// <summary>Moves the mix to the snapshot over <paramref name="seconds"/> (0: at once), from wherever it stands.</summary>
    public void TransitionTo(AudioMixerSnapshot snapshot, float seconds)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        CurrentSnapshot = snapshot;
        Array.Copy(snapshotDecibels, fromDecibels, GroupCount);
        fromLowPass = lowPass;
        transitionElapsed = 0.0;
        transitionFrame = frameClock();
        transitionTime = seconds > 0f ? seconds : 0f;
        if (transitionTime == 0f)
        {
            Settle();
        }
    }

    /// <summary>Advances a running transition.</summary>
    public void Advance(float deltaTime)
    {
        if (transitionTime <= 0f)
        {
            return;
        }

        if (transitionFrame != frameClock())
        {
            transitionElapsed += deltaTime;
        }

        if (transitionElapsed >= transitionTime - 1e-6)
        {
            Settle();
            return;
        }

        float t = (float)(transitionElapsed / transitionTime);
        AudioMixerSnapshot target = CurrentSnapshot;
        for (int g = 0; g < GroupCount; g++)
        {
            snapshotDecibels[g] = fromDecibels[g] + ((target.DecibelsOf((AudioMixerGroup)g) - fromDecibels[g]) * t);
        }

        lowPass = fromLowPass + ((target.LowPassCutoff - fromLowPass) * t);
        RefreshGains();
    }

    /// <summary>Linear gain of a level in decibels; -80 and below is silence.</summary>
    public static float DecibelsToGain(float decibels) => decibels <= SilentDecibels ? 0f : MathF.Pow(10f, decibels / 20f);

    private void Settle()
    {
        AudioMixerSnapshot target = CurrentSnapshot;
        for (int g = 0; g < GroupCount; g++)
        {
            snapshotDecibels[g] = target.DecibelsOf((AudioMixerGroup)g);
        }

        lowPass = target.LowPassCutoff;
        transitionTime = 0f;
        RefreshGains();
    }

    private void RefreshGains()
    {
        for (int g = 0; g < GroupCount; g++)
        {
            gains[g] = parameters[g] <= SilentDecibels ? 0f : DecibelsToGain(parameters[g] + snapshotDecibels[g]);
        }

        Version++;
    }
}
