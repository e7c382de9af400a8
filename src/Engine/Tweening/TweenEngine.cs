using Engine.Logging;

namespace Engine.Tweening;

/// <summary>
/// Runs every tween and sequence of one game runtime; the host calls <see cref="Update"/> once a frame.
/// </summary>
/// <remarks>
/// <para>Timing: a tween's clock (delay included) advances by the frame's step and is compared with its
/// length; in the Update where it reaches the length (a boundary within <see cref="TimeEpsilon"/> counts as
/// reached, so float steps such as 3 × 0.1 finish a 0.3 s tween) it applies its end value exactly and fires
/// its completion once. Leftover time carries into the next loop and the next sequence element.</para>
/// <para>A tween starts playing where it is created but first moves in the next Update, never in the
/// caller's code; a zero-length tween completes in that Update. Tweens created during an Update (from
/// callbacks) first move in the following one. Tweens update in creation order.</para>
/// <para>Start values are read from the target when a tween starts (after its delay), not when it is created,
/// so a tween appended to a sequence starts from whatever the elements before it left.</para>
/// <para>A tween whose target (or linked object, <see cref="Tween.SetLink"/>) is no longer alive is killed
/// quietly in the next Update: no completion, no kill callback. Inside a sequence the whole sequence goes,
/// since its remaining steps would act on an object that is gone. A callback that throws is logged and the
/// other callbacks still run; a target or value delegate that throws kills its tween quietly.</para>
/// <para>Nodes are pooled: once warm, creating tweens and updating them allocates nothing (callers' closures
/// aside). Handles carry a version, so a handle kept after its tween was killed does nothing.</para>
/// </remarks>
public sealed partial class TweenEngine
{
    /// <summary>Boundaries closer than this (seconds) count as reached; it absorbs float rounding of frame steps.</summary>
    public const double TimeEpsilon = 1e-5;

    private readonly List<TweenNode> nodes;
    private readonly List<TweenNode> active;
    private readonly Stack<TweenNode> freeTweens;
    private readonly Stack<TweenNode> freeSequences;
    private bool updating;
    private bool needsCompaction;

    /// <summary>Starts with room for the given numbers of tweens and sequences; both grow when needed.</summary>
    public TweenEngine(int tweenCapacity = 200, int sequenceCapacity = 80)
    {
        nodes = new List<TweenNode>(tweenCapacity + sequenceCapacity);
        active = new List<TweenNode>(tweenCapacity + sequenceCapacity);
        freeTweens = new Stack<TweenNode>(tweenCapacity);
        freeSequences = new Stack<TweenNode>(sequenceCapacity);
        SetCapacity(tweenCapacity, sequenceCapacity);
    }

    /// <summary>Ease of tweens that are not given one.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Top-level tweens and sequences that are alive (playing, paused or kept after completion).</summary>
    public int ActiveCount
    {
        get
        {
            int count = 0;
            foreach (TweenNode n in active)
            {
                if (!n.Killed && n.Parent == null)
                {
                    count++;
                }
            }

            return count;
        }
    }

    /// <summary>Makes sure at least this many tweens and sequences exist, so creating them later does not allocate.</summary>
    public void SetCapacity(int tweens, int sequences)
    {
        int existingTweens = 0, existingSequences = 0;
        foreach (TweenNode n in nodes)
        {
            if (n.Children != null)
            {
                existingSequences++;
            }
            else
            {
                existingTweens++;
            }
        }

        for (; existingTweens < tweens; existingTweens++)
        {
            var n = new TweenNode(nodes.Count, isSequence: false);
            nodes.Add(n);
            freeTweens.Push(n);
        }

        for (; existingSequences < sequences; existingSequences++)
        {
            var n = new TweenNode(nodes.Count, isSequence: true);
            nodes.Add(n);
            freeSequences.Push(n);
        }

        active.Capacity = Math.Max(active.Capacity, nodes.Count);
    }

    /// <summary>Advances every playing tween: game-time ones by deltaTime, the others by unscaledDeltaTime.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (updating)
        {
            Log.Warning("TweenEngine.Update was called from inside a tween callback and was ignored.");
            return;
        }

        double scaled = SanitizeStep(deltaTime);
        double unscaled = SanitizeStep(unscaledDeltaTime);
        updating = true;
        try
        {
            int count = active.Count;
            for (int i = 0; i < count; i++)
            {
                TweenNode n = active[i];
                if (n.Killed || n.Parent != null)
                {
                    continue;
                }

                if (HasDeadTarget(n))
                {
                    Kill(n, quiet: true);
                    continue;
                }

                if (!n.Playing || n.Complete)
                {
                    continue;
                }

                Advance(n, n.IgnoreTimeScale ? unscaled : scaled);
            }
        }
        finally
        {
            updating = false;
        }

        Compact();
    }

    /// <summary>Kills every tween; with complete, each is first brought to its end (callbacks fire).</summary>
    public void KillAll(bool complete = false)
    {
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            TweenNode n = active[i];
            if (!n.Killed && n.Parent == null)
            {
                KillNode(n, complete);
            }
        }
    }

    /// <summary>Kills the tweens and sequences that act on target or are linked to it.</summary>
    public int KillTweensOf(ITweenTarget target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int killed = 0;
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            TweenNode n = active[i];
            if (!n.Killed && n.Parent == null && Touches(n, target))
            {
                KillNode(n, complete);
                killed++;
            }
        }

        return killed;
    }

    internal TweenNode? Resolve(int index, int version)
    {
        if ((uint)index >= (uint)nodes.Count)
        {
            return null;
        }

        TweenNode n = nodes[index];
        return n.Version == version && n.InUse && !n.Killed ? n : null;
    }

    private static double SanitizeStep(float step) => float.IsFinite(step) && step > 0f ? step : 0d;

    internal static double SanitizeTime(float seconds) => float.IsFinite(seconds) && seconds > 0f ? seconds : 0d;

    private static bool HasDeadTarget(TweenNode n)
    {
        if (n.IsDead)
        {
            return true;
        }

        if (n.Children != null)
        {
            List<TweenNode> children = n.Children;
            for (int i = 0; i < children.Count; i++)
            {
                if (HasDeadTarget(children[i]))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static bool Touches(TweenNode n, ITweenTarget target)
    {
        if (ReferenceEquals(n.Target, target) || ReferenceEquals(n.Link, target))
        {
            return true;
        }

        if (n.Children != null)
        {
            foreach (TweenNode child in n.Children)
            {
                if (Touches(child, target))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private TweenNode Spawn(TweenKind kind, bool topLevel)
    {
        bool sequence = kind == TweenKind.Sequence;
        Stack<TweenNode> pool = sequence ? freeSequences : freeTweens;
        if (!pool.TryPop(out TweenNode? n))
        {
            n = new TweenNode(nodes.Count, sequence);
            nodes.Add(n);
        }

        n.Reset(kind, DefaultEase);
        if (topLevel)
        {
            active.Add(n);
        }

        return n;
    }

    private void Despawn(TweenNode n)
    {
        if (!n.InUse)
        {
            return;
        }

        if (n.Children != null)
        {
            List<TweenNode> children = n.Children;
            for (int i = 0; i < children.Count; i++)
            {
                Despawn(children[i]);
            }
        }

        n.Clear();
        (n.Children != null ? freeSequences : freeTweens).Push(n);
    }

    // Drops killed tweens (back to their pools) and tweens that moved into a sequence.
    private void Compact()
    {
        if (!needsCompaction)
        {
            return;
        }

        needsCompaction = false;
        int write = 0;
        for (int read = 0; read < active.Count; read++)
        {
            TweenNode n = active[read];
            if (n.Parent != null)
            {
                continue;
            }

            if (n.Killed)
            {
                Despawn(n);
                continue;
            }

            active[write++] = n;
        }

        active.RemoveRange(write, active.Count - write);
    }

    private void Advance(TweenNode n, double step)
    {
        int epoch = n.Epoch;
        StepResult result = Goto(n, epoch, n, n.Time + step, forward: true);
        if (result == StepResult.Dead)
        {
            Kill(n, quiet: true);
            return;
        }

        if (result == StepResult.Interrupted || n.Killed || n.Epoch != epoch)
        {
            return;
        }

        if (n.Complete && n.AutoKill)
        {
            Kill(n, quiet: false);
        }
    }

    private void Kill(TweenNode n, bool quiet)
    {
        if (n.Killed)
        {
            return;
        }

        MarkKilled(n);
        n.Epoch++;
        needsCompaction = true;
        if (!quiet && n.KillCallback != null)
        {
            Invoke(n.KillCallback);
        }
    }

    private static void MarkKilled(TweenNode n)
    {
        n.Killed = true;
        n.Version = unchecked(n.Version + 1);
        if (n.Children != null)
        {
            List<TweenNode> children = n.Children;
            for (int i = 0; i < children.Count; i++)
            {
                MarkKilled(children[i]);
            }
        }
    }

    private static void Invoke(Action<object, object> callback, object state, object argument)
    {
        try
        {
            callback(state, argument);
        }
        catch (Exception e)
        {
            Log.Exception(e, "A tween callback failed");
        }
    }

    private static void Invoke(Action<object> callback, object state)
    {
        try
        {
            callback(state);
        }
        catch (Exception e)
        {
            Log.Exception(e, "A tween callback failed");
        }
    }

    private static void Invoke(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e, "A tween callback failed");
        }
    }
}
