namespace Engine.Animation;

public enum AnimatorParameterType
{
    Float,
    Trigger,
}

public sealed class AnimatorParameter
{
    public string Name { get; set; } = "";

    public AnimatorParameterType Type { get; set; }

    /// <summary>Starting value of a float parameter.</summary>
    public float DefaultValue { get; set; }
}

/// <summary>
/// A switch from one state to another: when <see cref="Trigger"/> is set (consuming it), when the source has
/// reached <see cref="ExitTime"/> (normalised), or both when both are given.
/// </summary>
public sealed class AnimatorTransition
{
    public string To { get; set; } = "";

    public string? Trigger { get; set; }

    /// <summary>Normalised time of the source state; NaN for none.</summary>
    public float ExitTime { get; set; } = float.NaN;

    /// <summary>Cross-fade length in seconds.</summary>
    public float Duration { get; set; }

    internal int ToIndex { get; set; } = -1;

    internal int TriggerHash { get; set; }
}

public sealed class AnimatorState
{
    public string Name { get; set; } = "";

    /// <summary>The clip it plays; none for an empty state (length 0).</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Playback rate; 1 is the clip's own pace.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Fixed start offset, as a fraction of the clip.</summary>
    public float CycleOffset { get; set; }

    /// <summary>A float parameter added to <see cref="CycleOffset"/>: desynchronises many objects playing one loop.</summary>
    public string? CycleOffsetParameter { get; set; }

    public List<AnimatorTransition> Transitions { get; set; } = [];

    public int NameHash => StableHash.Of(Name);

    internal int CycleOffsetHash { get; set; }
}

/// <summary>
/// States, their clips and transitions, and the parameters an <see cref="Animator"/> keeps. Shared data:
/// filled once (from a controller file or by code) and not changed after an animator has started using it.
/// </summary>
public sealed class AnimatorController
{
    private readonly object gate = new();
    private Prepared? prepared;

    public string Name { get; set; } = "";

    /// <summary>The state entered first; the first state when empty.</summary>
    public string? DefaultState { get; set; }

    public List<AnimatorState> States { get; set; } = [];

    /// <summary>Transitions taken from whatever state plays (never into the state already playing).</summary>
    public List<AnimatorTransition> AnyStateTransitions { get; set; } = [];

    public List<AnimatorParameter> Parameters { get; set; } = [];

    /// <summary>Every distinct clip of the states, in state order.</summary>
    public IEnumerable<AnimationClip> Clips => Prepare().Clips;

    /// <summary>Length in seconds of the clip with that name, or 0 when no state plays such a clip.</summary>
    public float GetClipLength(string clipName)
    {
        foreach (AnimationClip clip in Prepare().Clips)
        {
            if (clip.Name == clipName)
            {
                return clip.Length;
            }
        }

        return 0f;
    }

    /// <summary>Index of the state with that name hash, or -1.</summary>
    public int IndexOfState(int stateHash) => Prepare().StateIndex.TryGetValue(stateHash, out int index) ? index : -1;

    public AnimatorState? FindState(string name)
    {
        int index = IndexOfState(StableHash.Of(name));
        return index >= 0 ? States[index] : null;
    }

    /// <summary>Checks the states and builds the look-up tables; throws on a broken controller.</summary>
    public void Validate() => Prepare();

    internal int DefaultStateIndex => Prepare().DefaultIndex;

    internal ChannelLayout Layout => Prepare().Layout;

    internal int[]?[] StateChannels => Prepare().StateChannels;

    private Prepared Prepare()
    {
        Prepared? p = prepared;
        if (p != null)
        {
            return p;
        }

        lock (gate)
        {
            return prepared ??= Build();
        }
    }

    private Prepared Build()
    {
        var index = new Dictionary<int, int>();
        for (int i = 0; i < States.Count; i++)
        {
            AnimatorState state = States[i];
            if (string.IsNullOrEmpty(state.Name))
            {
                throw new InvalidDataException($"Animator controller {Name}: state {i} has no name");
            }

            int hash = StableHash.Of(state.Name);
            if (index.TryGetValue(hash, out int other))
            {
                throw new InvalidDataException(States[other].Name == state.Name
                    ? $"Animator controller {Name}: state \"{state.Name}\" is listed twice"
                    : $"Animator controller {Name}: states \"{States[other].Name}\" and \"{state.Name}\" have the same hash");
            }

            index[hash] = i;
            state.CycleOffsetHash = string.IsNullOrEmpty(state.CycleOffsetParameter) ? 0 : StableHash.Of(state.CycleOffsetParameter);
        }

        void Link(AnimatorTransition transition, string owner)
        {
            if (!index.TryGetValue(StableHash.Of(transition.To), out int to))
            {
                throw new InvalidDataException($"Animator controller {Name}: a transition of {owner} goes to \"{transition.To}\", which is not a state");
            }

            if (string.IsNullOrEmpty(transition.Trigger) && float.IsNaN(transition.ExitTime))
            {
                throw new InvalidDataException($"Animator controller {Name}: the transition of {owner} to \"{transition.To}\" has neither a trigger nor an exit time");
            }

            transition.ToIndex = to;
            transition.TriggerHash = string.IsNullOrEmpty(transition.Trigger) ? 0 : StableHash.Of(transition.Trigger);
        }

        foreach (AnimatorState state in States)
        {
            foreach (AnimatorTransition transition in state.Transitions)
            {
                Link(transition, "state \"" + state.Name + "\"");
            }
        }

        foreach (AnimatorTransition transition in AnyStateTransitions)
        {
            Link(transition, "any state");
        }

        int defaultIndex = 0;
        if (!string.IsNullOrEmpty(DefaultState) && !index.TryGetValue(StableHash.Of(DefaultState), out defaultIndex))
        {
            throw new InvalidDataException($"Animator controller {Name}: the default state \"{DefaultState}\" is not a state");
        }

        if (States.Count == 0)
        {
            defaultIndex = -1;
        }

        var clips = new List<AnimationClip>();
        foreach (AnimatorState state in States)
        {
            if (state.Clip != null && !clips.Contains(state.Clip))
            {
                clips.Add(state.Clip);
            }
        }

        ChannelLayout layout = ChannelLayout.Build(clips);
        var stateChannels = new int[]?[States.Count];
        for (int i = 0; i < States.Count; i++)
        {
            stateChannels[i] = States[i].Clip is { } clip ? layout.ChannelsOf(clip) : null;
        }

        return new Prepared(index, defaultIndex, clips, layout, stateChannels);
    }

    private sealed record Prepared(Dictionary<int, int> StateIndex, int DefaultIndex, List<AnimationClip> Clips, ChannelLayout Layout, int[]?[] StateChannels);
}
