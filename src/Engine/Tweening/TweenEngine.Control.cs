/*
 * Ends, rewinds, pauses and configures tweens, and assembles sequences from them. Apart from
 * SetOnComplete, the methods that change a tween first pass a Refuse check, which logs a warning
 * and turns the call into a no-op. CompleteNode and RewindRoot raise the node's Epoch before
 * touching it, so a step still running further up the stack finds its own number outdated and
 * stops. Jumps to an end go through the same Goto, Render and FireComplete as normal playback.
 * Loops, delay and children must be settled before the start, because Place derives a sequence's
 * length from the child's length at that moment.
 */
using Engine.Logging;

namespace Engine.Tweening;

// What handles ask of their node. Control belongs to the outermost tween: a tween inside a sequence
// plays as part of it and refuses kill, complete, rewind and play on its own.
public sealed partial class TweenEngine
{
    internal void KillNode(TweenNode n, bool complete)
    {
        if (RefuseNested(n))
        {
            return;
        }

        // killWhenDone is off so that ending the tween is left to the Kill below, whatever
        // AutoKill says.
        if (complete && !n.Complete)
        {
            CompleteNode(n, killWhenDone: false);
        }

        Kill(n, quiet: false);
    }

    internal void CompleteNode(TweenNode n, bool killWhenDone = true)
    {
        if (RefuseNested(n) || n.Killed || n.Complete)
        {
            return;
        }

        if (HasDeadTarget(n))
        {
            Kill(n, quiet: true);
            return;
        }

        // The new number outdates any step already running on this node. It also lets Interrupted
        // notice when a callback fired from here rewinds or completes the node again.
        int epoch = ++n.Epoch;
        StepResult result = n.LoopsForever ? GotoLoopEnd(n, epoch) : Goto(n, epoch, n, n.TotalDuration, forward: true);
        if (result == StepResult.Dead)
        {
            Kill(n, quiet: true);
            return;
        }

        // A value setter can call back into the engine while Goto still returns Ok, so the epoch
        // is tested once more before the node is touched.
        if (result == StepResult.Interrupted || Interrupted(n, epoch))
        {
            return;
        }

        if (!n.Complete)
        {
            // Only an endless tween gets here: it ends at the end of its current loop.
            n.Complete = true;
            if (FireComplete(n, epoch, n) != StepResult.Ok)
            {
                return;
            }
        }

        if (killWhenDone && n.AutoKill)
        {
            Kill(n, quiet: false);
        }
    }

    /// <summary>
    /// Moves an endless tween to the end of the loop it is in. With delay 1, duration 2 and time
    /// 4.5, local is 3.5 and loop is 1, so time becomes 1 + 2 * 2 = 5. In a yoyo tween an odd loop
    /// like this one ends on the start value.
    /// </summary>
    private StepResult GotoLoopEnd(TweenNode n, int epoch)
    {
        double local = Math.Max(n.Time - n.Delay, 0d);
        long loop = (long)Math.Floor(local / n.Duration);
        n.Time = n.Delay + ((loop + 1) * n.Duration);
        if (!n.Started)
        {
            n.Started = true;
            if (!Capture(n))
            {
                return StepResult.Dead;
            }
        }

        return Render(n, epoch, n, loop, n.Duration);
    }

    /// <summary>Back to the start (delay included) and paused; start values are re-applied, nothing fires.</summary>
    internal void RewindRoot(TweenNode n, bool play)
    {
        if (RefuseNested(n))
        {
            return;
        }

        // Steps in progress must stop here, or they would write later values over the rewound
        // ones.
        n.Epoch++;
        RewindNode(n);
        n.Playing = play;
    }

    internal void SetPlaying(TweenNode n, bool playing)
    {
        if (!RefuseNested(n))
        {
            n.Playing = playing;
        }
    }

    /// <summary>
    /// A nested tween has no play state of its own, so the root's Playing flag decides, while its
    /// own Complete still counts.
    /// </summary>
    internal bool IsPlaying(TweenNode n)
    {
        TweenNode root = n.Root;
        return root.Playing && !root.Complete && !n.Complete;
    }

    internal void SetDelay(TweenNode n, float delay)
    {
        if (!RefuseTimingChange(n))
        {
            n.Delay = SanitizeTime(delay);
        }
    }

    /// <summary>-1 loops for ever; any other count below 1 plays once.</summary>
    internal void SetLoops(TweenNode n, int loops, LoopType loopType)
    {
        if (!RefuseTimingChange(n))
        {
            n.Loops = loops == -1 ? -1 : Math.Max(loops, 1);
            n.LoopType = loopType;
        }
    }

    /// <summary>
    /// Works on nested and started tweens too, since callbacks don't affect timing. A null callback
    /// with replace just clears the list.
    /// </summary>
    internal static void SetOnComplete(TweenNode n, Action? callback, bool replace)
    {
        if (replace)
        {
            n.CompleteCallbacks?.Clear();
        }

        if (callback != null)
        {
            (n.CompleteCallbacks ??= new List<Action>(2)).Add(callback);
        }
    }

    // --- sequences ---

    internal void AddToSequence(TweenNode seq, TweenNode? child, double at, bool moveInsertPoint)
    {
        if (RefuseSequenceChange(seq))
        {
            return;
        }

        if (child == null || child == seq || child.Parent != null || child.HasBegun || child.Killed)
        {
            Log.Warning("A tween can't be added to a sequence: it is no longer active, has already started or is already in a sequence.");
            return;
        }

        // A sequence needs a finite length from each child to work out its own.
        if (child.Loops < 0)
        {
            Log.Warning("A tween with endless loops was added to a sequence; it plays once there.");
            child.Loops = 1;
        }

        Place(seq, child, Math.Max(at, 0d), moveInsertPoint);
        // The child was spawned as a top-level tween and now belongs to the sequence.
        needsCompaction = true;
    }

    internal void AddCallback(TweenNode seq, Action callback, double at)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (RefuseSequenceChange(seq))
        {
            return;
        }

        // Spawned only after the checks, so a refused call leaves no stray node.
        TweenNode node = Spawn(TweenKind.Callback, topLevel: false);
        node.Callback = callback;
        Place(seq, node, Math.Max(at, 0d), moveInsertPoint: true);
    }

    internal void AddCallback(TweenNode seq, object state, object argument, Action<object, object> callback, double at)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(argument);
        ArgumentNullException.ThrowIfNull(callback);
        if (RefuseSequenceChange(seq))
        {
            return;
        }

        TweenNode node = Spawn(TweenKind.Callback, topLevel: false);
        node.State = state;
        node.Argument = argument;
        node.PairCallback = callback;
        Place(seq, node, Math.Max(at, 0d), moveInsertPoint: true);
    }

    internal void AppendInterval(TweenNode seq, float interval)
    {
        if (!RefuseSequenceChange(seq))
        {
            // The insert point is the old end: appending 0.5 to a length of 2 gives insert point 2
            // and length 2.5.
            seq.LastInsertTime = seq.Duration;
            seq.Duration += SanitizeTime(interval);
        }
    }

    internal void PrependInterval(TweenNode seq, float interval)
    {
        if (RefuseSequenceChange(seq))
        {
            return;
        }

        double shift = SanitizeTime(interval);
        // Every start moves by the same amount, so the list stays sorted.
        foreach (TweenNode child in seq.Children!)
        {
            child.SequenceStart += shift;
        }

        seq.Duration += shift;
        seq.LastInsertTime = 0d;
    }

    private static void Place(TweenNode seq, TweenNode child, double at, bool moveInsertPoint)
    {
        child.Parent = seq;
        child.SequenceStart = at;
        List<TweenNode> children = seq.Children!;

        // Sorted by start time; equal starts keep the order they were added in.
        int index = children.Count;
        // Searches from the end: adding at 1 to starts 0, 1, 1, 2 passes only the 2 and inserts at
        // index 3.
        while (index > 0 && children[index - 1].SequenceStart > at)
        {
            index--;
        }

        children.Insert(index, child);
        // A child inside the current length doesn't change it: with length 3, a child of length 1
        // leaves it at 3 when placed at 1, but makes it 3.5 when placed at 2.5.
        seq.Duration = Math.Max(seq.Duration, at + child.TotalDuration);
        if (moveInsertPoint)
        {
            seq.LastInsertTime = at;
        }
    }

    private static bool RefuseNested(TweenNode n)
    {
        if (n.Parent == null)
        {
            return false;
        }

        Log.Warning("A tween inside a sequence can't be controlled on its own; control the sequence instead.");
        return true;
    }

    /// <summary>
    /// A nested tween is refused because its length has already gone into the sequence's Duration,
    /// which isn't worked out again.
    /// </summary>
    private static bool RefuseTimingChange(TweenNode n)
    {
        if (n.Parent == null && !n.HasBegun)
        {
            return false;
        }

        Log.Warning("Tween delay and loops can only be set before the tween starts and before it goes into a sequence.");
        return true;
    }

    private static bool RefuseSequenceChange(TweenNode seq)
    {
        if (seq.Parent == null && !seq.HasBegun)
        {
            return false;
        }

        Log.Warning("A sequence can only be built before it starts and before it goes into another sequence.");
        return true;
    }
}
