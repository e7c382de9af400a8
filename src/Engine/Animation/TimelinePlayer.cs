using Engine.Logging;
using Engine.Scenes;

namespace Engine.Animation;

/// <summary>
/// Plays one clip-like timeline on its object and children when told to: the curves drive properties by path
/// as an animator's clips do, and events reach the object's <see cref="IAnimationEventHandler"/> components.
/// A timeline plays once (or loops when its clip loops) and, at its end, leaves its last pose in place.
/// Nothing waits for the end; <see cref="Stopped"/> says when it comes.
/// </summary>
public sealed class TimelinePlayer : Component
{
    private readonly List<string> pendingEvents = [];
    private readonly List<IAnimationEventHandler> handlers = [];
    private AnimationClip? timeline;
    private bool loadTried;
    private PoseBinding? binding;
    private double time;
    private bool eventsFromStart;
    private int startFrame = -1;
    private AnimationModule? module;

    /// <summary>The timeline; when empty, the clip loaded from <see cref="TimelinePath"/>.</summary>
    public AnimationClip? Timeline
    {
        get
        {
            EnsureTimeline();
            return timeline;
        }
        set
        {
            Stop();
            timeline = value;
            loadTried = value != null;
            binding = null;
        }
    }

    /// <summary>Resources path of a clip file, such as "Animations/Timelines/Opening".</summary>
    public string? TimelinePath { get; set; }

    public bool PlayOnAwake { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds since <see cref="Play"/>.</summary>
    public double Time => time;

    public float Duration => Timeline?.Length ?? 0f;

    /// <summary>Called when a play reaches its end (not when stopped).</summary>
    public event Action<TimelinePlayer>? Stopped;

    /// <summary>Called with each event's name, after the object's handlers.</summary>
    public event Action<string>? AnimationEventReceived;

    /// <summary>Starts the timeline from its beginning (again, if it plays already).</summary>
    public void Play()
    {
        EnsureTimeline();
        if (timeline == null)
        {
            Log.Warning("Timeline player on {0} has no timeline to play", SceneObject?.Path);
            return;
        }

        binding ??= new PoseBinding(timeline.Layout);
        if (!IsPlaying)
        {
            // Rest values are taken when a play starts from still objects, never mid-play.
            binding.Bind(SceneObject);
        }

        time = 0.0;
        eventsFromStart = true;
        IsPlaying = true;
        startFrame = Runtime.Time.FrameCount;
        if (IsActiveAndEnabled)
        {
            (module ??= AnimationModule.For(Runtime)).Register(this);
        }
    }

    /// <summary>Stops where it is; the pose stays.</summary>
    public void Stop()
    {
        IsPlaying = false;
        module?.Unregister(this);
    }

    protected internal override void Awake() => EnsureTimeline();

    protected internal override void OnEnable()
    {
        module = AnimationModule.For(Runtime);
        if (IsPlaying)
        {
            module.Register(this);
        }
        else if (PlayOnAwake && startFrame < 0)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => module?.Unregister(this);

    internal void Advance(float deltaTime)
    {
        if (!IsPlaying || timeline == null || binding == null)
        {
            return;
        }

        double step = startFrame == Runtime.Time.FrameCount ? 0.0 : deltaTime;
        double before = time;
        double length = timeline.Length;
        time += step;
        bool finished = !timeline.Loop && time >= length;
        if (finished)
        {
            time = length;
        }

        if (timeline.Events.Count > 0)
        {
            ClipEvents.Collect(timeline, before, time, eventsFromStart, pendingEvents);
        }

        eventsFromStart = false;
        binding.Begin();
        binding.Accumulate(timeline, timeline.Layout.ChannelsOf(timeline), (float)ClipEvents.SampleTime(timeline, time), 1f);
        binding.Apply();

        if (finished)
        {
            Stop();
        }

        if (pendingEvents.Count > 0)
        {
            handlers.Clear();
            SceneObject.GetComponents(handlers);
            for (int i = 0; i < pendingEvents.Count; i++)
            {
                ClipEvents.Deliver(pendingEvents[i], handlers, AnimationEventReceived, SceneObject);
            }

            pendingEvents.Clear();
            handlers.Clear();
        }

        if (finished)
        {
            Stopped?.Invoke(this);
        }
    }

    private void EnsureTimeline()
    {
        if (timeline != null || loadTried || string.IsNullOrEmpty(TimelinePath) || SceneObject == null)
        {
            return;
        }

        loadTried = true;
        AnimationLibrary? library = Runtime.TryGetModule<AnimationLibrary>();
        if (library == null)
        {
            Log.Error("Timeline player on {0} can't load {1}: no animation library is set up", SceneObject.Path, TimelinePath);
            return;
        }

        try
        {
            timeline = library.LoadClip(TimelinePath);
        }
        catch (Exception exception) when (exception is IOException or InvalidDataException or ArgumentException)
        {
            Log.Error("Timeline player on {0} can't load {1}: {2}", SceneObject.Path, TimelinePath, exception.Message);
        }
    }
}
