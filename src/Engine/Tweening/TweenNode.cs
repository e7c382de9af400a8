using System.Numerics;

namespace Engine.Tweening;

internal enum TweenKind : byte
{
    MoveLocal,
    MoveLocalAxis,
    Move,
    MoveAxis,
    RotateLocal,
    Rotate,
    RotateEuler,
    RotateLocalEuler,
    RotateLocalBy,
    Scale,
    ScaleAxis,
    Color,
    FadeColor,
    Fade,
    Anchored,
    AnchoredAxis,
    Count,
    Typewriter,
    Float,
    FloatTo,
    Callback,
    Sequence,
}

/// <summary>
/// One pooled tween or sequence. Every kind shares this class so one pool serves all of them;
/// values of any shape live in <see cref="Start"/> and <see cref="End"/>.
/// </summary>
internal sealed class TweenNode
{
    public TweenNode(int index, bool isSequence)
    {
        Index = index;
        if (isSequence)
        {
            Children = new List<TweenNode>(8);
        }
    }

    public int Index { get; }

    /// <summary>Raised when the node is killed, so handles to the old use go stale.</summary>
    public int Version;

    /// <summary>Raised by every outside jump (rewind, complete, restart, kill), so a running update notices it.</summary>
    public int Epoch;

    public TweenKind Kind;
    public bool InUse;
    public bool Killed;
    public TweenNode? Parent;
    public ITweenTarget? Target;
    public ITweenTarget? Link;
    public int Axis;

    // Timing. Duration is one loop, without the delay; for a sequence it is the length of its timeline.
    public double Duration;
    public double Delay;
    public int Loops;
    public LoopType LoopType;
    public Ease Ease;
    public Curve? EaseCurve;
    public bool AutoKill;
    public bool IgnoreTimeScale;

    // Playback state. Time runs from 0 to TotalDuration and includes the delay.
    public double Time;
    public bool Started;
    public bool Playing;
    public bool Complete;

    public Vector4 Start;
    public Vector4 End;
    public int CountFrom;
    public int CountTo;
    public int LastCount;
    public bool HasLastCount;

    public Action<float>? FloatSetter;
    public Func<float>? FloatGetter;
    public Action<int>? IntSetter;
    public Action<object, int>? IntStateSetter;
    public Action? Callback;
    public Action<object>? StateCallback;
    public Action<object, object>? PairCallback;
    public object? Argument;

    /// <summary>Handed to the state callbacks, so a cached callback serves every tween without a closure.</summary>
    public object? State;
    public Action? UpdateCallback;
    public Action? KillCallback;
    public List<Action>? CompleteCallbacks;

    // As a child: where it starts on its sequence's timeline.
    public double SequenceStart;

    // As a sequence.
    public readonly List<TweenNode>? Children;
    public double LastInsertTime;
    public long LoopIndex;
    public double Inner;

    public bool IsSequence => Kind == TweenKind.Sequence;

    /// <summary>Infinite loops only make sense with a length; a zero-length tween plays once.</summary>
    public bool LoopsForever => Loops < 0 && Duration > 0d;

    public double TotalDuration => LoopsForever ? double.PositiveInfinity : Delay + (Duration * Math.Max(Loops, 1));

    public bool HasBegun => Started || Time > 0d || Complete;

    public TweenNode Root
    {
        get
        {
            TweenNode n = this;
            while (n.Parent != null)
            {
                n = n.Parent;
            }

            return n;
        }
    }

    public bool IsDead => (Target != null && !Target.IsAlive) || (Link != null && !Link.IsAlive);

    public void Reset(TweenKind kind, Ease ease)
    {
        Kind = kind;
        InUse = true;
        Killed = false;
        Parent = null;
        Target = null;
        Link = null;
        Axis = 0;
        Duration = 0d;
        Delay = 0d;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = ease;
        EaseCurve = null;
        AutoKill = true;
        IgnoreTimeScale = false;
        Time = 0d;
        Started = false;
        Playing = true;
        Complete = false;
        Start = default;
        End = default;
        CountFrom = 0;
        CountTo = 0;
        LastCount = 0;
        HasLastCount = false;
        SequenceStart = 0d;
        LastInsertTime = 0d;
        LoopIndex = 0;
        Inner = 0d;
    }

    /// <summary>Drops every reference so a pooled node keeps nothing of its last use alive.</summary>
    public void Clear()
    {
        InUse = false;
        Parent = null;
        Target = null;
        Link = null;
        EaseCurve = null;
        FloatSetter = null;
        FloatGetter = null;
        IntSetter = null;
        IntStateSetter = null;
        Callback = null;
        StateCallback = null;
        PairCallback = null;
        State = null;
        Argument = null;
        UpdateCallback = null;
        KillCallback = null;
        CompleteCallbacks?.Clear();
        Children?.Clear();
    }
}
