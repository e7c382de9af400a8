using Engine.Logging;
using Engine.Scenes;

namespace Engine.Animation;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object and children: one layer, cross-fades
/// between two poses with linear weights, float and trigger parameters keyed by <see cref="StableHash"/>, and
/// clip events delivered to the object's <see cref="IAnimationEventHandler"/> components.
/// <para>
/// Timing: a state entered during a frame (by <see cref="Play(int)"/>, <see cref="CrossFade(int, float)"/>,
/// a transition, or enabling) starts at time 0 in that frame and advances from the next one, so a 0.5 s
/// cross-fade asked for in frame N is complete after the frames whose time adds up to 0.5 s.
/// The state reported by <see cref="GetCurrentStateInfo"/> is the destination as soon as a cross-fade starts.
/// </para>
/// <para>
/// The animator owns every property its clips animate: each frame it writes them all, taking what a clip
/// leaves out from the pose the objects had when it bound (call <see cref="Rebind"/> after rebuilding them).
/// Re-enabling starts over from the default state with triggers cleared; float parameters are kept.
/// </para>
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<int, float> floats = [];
    private readonly HashSet<int> triggers = [];
    private readonly List<string> pendingEvents = [];
    private readonly List<IAnimationEventHandler> handlers = [];
    private HashSet<int>? warnedStates;
    private AnimatorController? controller;
    private bool controllerLoadTried;
    private PoseBinding? binding;
    private bool bindingStale = true;
    private Playhead current = Playhead.None;
    private Playhead source = Playhead.None;
    private bool sourceFrozen;
    private bool inTransition;
    private float transitionDuration;
    private double transitionElapsed;
    private int startFrame = -1;
    private bool enabledBefore;
    private AnimationModule? module;

    /// <summary>The controller; when empty, the one loaded from <see cref="ControllerPath"/>.</summary>
    public AnimatorController? Controller
    {
        get
        {
            EnsureController();
            return controller;
        }
        set
        {
            if (ReferenceEquals(controller, value))
            {
                return;
            }

            controller = value;
            controllerLoadTried = value != null;
            ControllerChanged();
        }
    }

    /// <summary>Resources path of a controller file, such as "Animations/Figures/Person".</summary>
    public string? ControllerPath { get; set; }

    /// <summary>Playback rate of every state.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Keep the state and pose when disabled and enabled again.</summary>
    public bool KeepStateOnDisable { get; set; }

    /// <summary>True while a cross-fade blends two poses.</summary>
    public bool IsInTransition => inTransition;

    /// <summary>Called with each event's name, after the object's handlers.</summary>
    public event Action<string>? AnimationEventReceived;

    public bool HasState(int stateHash) => Controller?.IndexOfState(stateHash) >= 0;

    /// <summary>Length of the controller's clip of that name; 0 when there is none.</summary>
    public float GetClipLength(string clipName) => Controller?.GetClipLength(clipName) ?? 0f;

    public AnimatorStateInfo GetCurrentStateInfo(int layerIndex = 0)
    {
        if (layerIndex != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(layerIndex), "Animators have one layer");
        }

        EnsureController();
        if (controller == null || current.State < 0)
        {
            return default;
        }

        AnimatorState state = controller.States[current.State];
        float length = state.Clip?.Length ?? 0f;
        float normalized = length > 0f ? (float)(current.Elapsed / length) : 1f;
        return new AnimatorStateInfo(state.NameHash, normalized, length, state.Speed, state.Clip?.Loop ?? false);
    }

    /// <summary>Switches to the state at once, <paramref name="normalizedTime"/> into its clip.</summary>
    public void Play(int stateHash, float normalizedTime = 0f)
    {
        int index = FindState(stateHash, null);
        if (index >= 0)
        {
            Enter(index, normalizedTime);
        }
    }

    public void Play(string stateName, float normalizedTime = 0f)
    {
        int index = FindState(StableHash.Of(stateName), stateName);
        if (index >= 0)
        {
            Enter(index, normalizedTime);
        }
    }

    /// <summary>Blends from what plays now into the state over <paramref name="duration"/> seconds (0: at once).</summary>
    public void CrossFade(int stateHash, float duration)
    {
        int index = FindState(stateHash, null);
        if (index >= 0)
        {
            StartCrossFade(index, duration);
        }
    }

    public void CrossFade(string stateName, float duration)
    {
        int index = FindState(StableHash.Of(stateName), stateName);
        if (index >= 0)
        {
            StartCrossFade(index, duration);
        }
    }

    public void SetFloat(int nameHash, float value) => floats[nameHash] = value;

    public void SetFloat(string name, float value) => SetFloat(StableHash.Of(name), value);

    /// <summary>The parameter's value; 0 when it was never set and has no default.</summary>
    public float GetFloat(int nameHash) => floats.TryGetValue(nameHash, out float value) ? value : 0f;

    public float GetFloat(string name) => GetFloat(StableHash.Of(name));

    /// <summary>Sets a trigger; it stays set until a transition consumes it or it is reset.</summary>
    public void SetTrigger(int nameHash) => triggers.Add(nameHash);

    public void SetTrigger(string name) => SetTrigger(StableHash.Of(name));

    public void ResetTrigger(int nameHash) => triggers.Remove(nameHash);

    public void ResetTrigger(string name) => ResetTrigger(StableHash.Of(name));

    public bool IsTriggerSet(int nameHash) => triggers.Contains(nameHash);

    /// <summary>Finds the animated objects again and takes their current values as the rest pose.</summary>
    public void Rebind() => bindingStale = true;

    protected internal override void Awake() => EnsureController();

    protected internal override void OnEnable()
    {
        if (enabledBefore && !KeepStateOnDisable)
        {
            current = Playhead.None;
            inTransition = false;
            triggers.Clear();
        }

        enabledBefore = true;
        if (current.State < 0)
        {
            EnterDefault();
        }

        module = AnimationModule.For(Runtime);
        module.Register(this);
    }

    protected internal override void OnDisable() => module?.Unregister(this);

    /// <summary>Advances one frame; run by <see cref="AnimationModule"/>.</summary>
    internal void Advance(float deltaTime)
    {
        if (controller == null || controller.States.Count == 0)
        {
            return;
        }

        if (current.State < 0)
        {
            EnterDefault();
        }

        if (bindingStale || binding == null)
        {
            Bind();
        }

        double step = startFrame == Runtime.Time.FrameCount ? 0.0 : (double)deltaTime * Speed;
        AdvancePlayhead(ref current, step);
        if (inTransition)
        {
            if (!sourceFrozen)
            {
                AdvancePlayhead(ref source, step);
            }

            transitionElapsed += step;
            if (transitionElapsed >= transitionDuration - 1e-6)
            {
                inTransition = false;
                source = Playhead.None;
            }
        }

        TakeTransition();
        Evaluate();
        DispatchEvents();
    }

    private void EnsureController()
    {
        if (controller != null || controllerLoadTried || string.IsNullOrEmpty(ControllerPath) || SceneObject == null)
        {
            return;
        }

        controllerLoadTried = true;
        AnimationLibrary? library = Runtime.TryGetModule<AnimationLibrary>();
        if (library == null)
        {
            Log.Error("Animator on {0} can't load controller {1}: no animation library is set up", SceneObject.Path, ControllerPath);
            return;
        }

        try
        {
            controller = library.LoadController(ControllerPath);
            ControllerChanged();
        }
        catch (Exception exception) when (exception is IOException or InvalidDataException or ArgumentException)
        {
            Log.Error("Animator on {0} can't load controller {1}: {2}", SceneObject.Path, ControllerPath, exception.Message);
        }
    }

    private void ControllerChanged()
    {
        binding = null;
        bindingStale = true;
        current = Playhead.None;
        source = Playhead.None;
        inTransition = false;
        if (controller == null)
        {
            return;
        }

        controller.Validate();
        foreach (AnimatorParameter parameter in controller.Parameters)
        {
            if (parameter.Type == AnimatorParameterType.Float)
            {
                floats.TryAdd(StableHash.Of(parameter.Name), parameter.DefaultValue);
            }
        }

        if (SceneObject != null && IsActiveAndEnabled)
        {
            EnterDefault();
        }
    }

    private void Bind()
    {
        ChannelLayout layout = controller!.Layout;
        if (binding == null || binding.Layout != layout)
        {
            binding = new PoseBinding(layout);
        }

        binding.Bind(SceneObject);
        bindingStale = false;
    }

    private int FindState(int stateHash, string? name)
    {
        EnsureController();
        int index = controller?.IndexOfState(stateHash) ?? -1;
        if (index < 0 && (warnedStates ??= []).Add(stateHash))
        {
            if (name != null)
            {
                Log.Warning("Animator on {0} has no state \"{1}\"", SceneObject?.Path, name);
            }
            else
            {
                Log.Warning("Animator on {0} has no state with hash {1}", SceneObject?.Path, stateHash);
            }
        }

        return index;
    }

    private void EnterDefault()
    {
        if (controller != null && controller.DefaultStateIndex >= 0)
        {
            Enter(controller.DefaultStateIndex, 0f);
        }
    }

    private void Enter(int index, float normalizedTime)
    {
        float length = controller!.States[index].Clip?.Length ?? 0f;
        current = new Playhead(index, normalizedTime * length, true);
        source = Playhead.None;
        inTransition = false;
        Stamp();
    }

    private void StartCrossFade(int index, float duration)
    {
        if (!(duration > 0f) || current.State < 0 || binding == null || !binding.HasOutput || bindingStale)
        {
            Enter(index, 0f);
            return;
        }

        if (inTransition)
        {
            // Cut short: fade from the blend as it stands instead of jumping back to either end.
            binding.Freeze();
            sourceFrozen = true;
            source = Playhead.None;
        }
        else
        {
            source = current;
            sourceFrozen = false;
        }

        current = new Playhead(index, 0.0, true);
        inTransition = true;
        transitionDuration = duration;
        transitionElapsed = 0.0;
        Stamp();
    }

    private void Stamp() => startFrame = SceneObject != null ? Runtime.Time.FrameCount : -1;

    private void TakeTransition()
    {
        if (inTransition || current.State < 0)
        {
            return;
        }

        AnimatorState state = controller!.States[current.State];
        if (TryTake(state.Transitions, -1))
        {
            return;
        }

        TryTake(controller.AnyStateTransitions, current.State);
    }

    private bool TryTake(List<AnimatorTransition> transitions, int skipTarget)
    {
        for (int i = 0; i < transitions.Count; i++)
        {
            AnimatorTransition transition = transitions[i];
            if (transition.ToIndex == skipTarget)
            {
                continue;
            }

            if (transition.TriggerHash != 0 && !triggers.Contains(transition.TriggerHash))
            {
                continue;
            }

            if (!float.IsNaN(transition.ExitTime) && GetCurrentStateInfo().NormalizedTime < transition.ExitTime)
            {
                continue;
            }

            if (transition.TriggerHash != 0)
            {
                triggers.Remove(transition.TriggerHash);
            }

            StartCrossFade(transition.ToIndex, transition.Duration);
            return true;
        }

        return false;
    }

    private void AdvancePlayhead(ref Playhead playhead, double step)
    {
        if (playhead.State < 0)
        {
            return;
        }

        AnimatorState state = controller!.States[playhead.State];
        double before = playhead.Elapsed;
        playhead.Elapsed += step * state.Speed;
        AnimationClip? clip = state.Clip;
        if (clip != null && clip.Events.Count > 0)
        {
            double offset = CycleOffsetSeconds(state, clip);
            ClipEvents.Collect(clip, before + offset, playhead.Elapsed + offset, playhead.EventsFromStart, pendingEvents);
        }

        playhead.EventsFromStart = false;
    }

    private void Evaluate()
    {
        PoseBinding pose = binding!;
        pose.Begin();
        if (inTransition)
        {
            float w = (float)Math.Clamp(transitionElapsed / transitionDuration, 0.0, 1.0);
            if (sourceFrozen)
            {
                pose.AccumulateFrozen(1f - w);
            }
            else
            {
                Accumulate(pose, source, 1f - w);
            }

            Accumulate(pose, current, w);
        }
        else
        {
            Accumulate(pose, current, 1f);
        }

        pose.Apply();
    }

    private void Accumulate(PoseBinding pose, Playhead playhead, float weight)
    {
        if (playhead.State < 0)
        {
            return;
        }

        AnimatorState state = controller!.States[playhead.State];
        int[]? channels = controller.StateChannels[playhead.State];
        if (state.Clip == null || channels == null)
        {
            return;
        }

        double time = ClipEvents.SampleTime(state.Clip, playhead.Elapsed + CycleOffsetSeconds(state, state.Clip));
        pose.Accumulate(state.Clip, channels, (float)time, weight);
    }

    private double CycleOffsetSeconds(AnimatorState state, AnimationClip clip)
    {
        float offset = state.CycleOffset;
        if (state.CycleOffsetHash != 0)
        {
            offset += GetFloat(state.CycleOffsetHash);
        }

        return (double)offset * clip.Length;
    }

    private void DispatchEvents()
    {
        if (pendingEvents.Count == 0)
        {
            return;
        }

        handlers.Clear();
        SceneObject.GetComponents(handlers);
        for (int e = 0; e < pendingEvents.Count; e++)
        {
            ClipEvents.Deliver(pendingEvents[e], handlers, AnimationEventReceived, SceneObject);
        }

        pendingEvents.Clear();
        handlers.Clear();
    }

    private struct Playhead(int state, double elapsed, bool eventsFromStart)
    {
        public static readonly Playhead None = new(-1, 0.0, false);

        public int State = state;

        /// <summary>Clip seconds since the state was entered, not wrapped.</summary>
        public double Elapsed = elapsed;

        /// <summary>The next advance also fires events lying exactly at its start.</summary>
        public bool EventsFromStart = eventsFromStart;
    }
}
