/*
 * Drives routines as stacks of enumerators, held in one list in start order. Start adds a handle
 * and steps it straight away; later the Routines and EndOfFrame phases walk the list and step
 * those whose wait is over. Advance does the stepping, and Accept turns what was yielded into a
 * wait stored on the handle, which IsDue reads on later frames. Stopping, failing and running to
 * the end meet in Finish, which disposes the enumerators. Since a step may start or stop routines
 * in the middle of a walk, finished handles keep their place until the outermost walk ends and
 * Compact drops them.
 */
using System.Collections;
using Engine.Logging;
using Engine.Scenes;

namespace Engine.Routines;

/// <summary>
/// Resumes routines once per frame after the components' updates, and those waiting for the end of the frame
/// at its end. A routine started in a frame first runs at once, up to its first yield; every wait but a nested
/// enumerator lasts at least until the next frame. A step that throws is logged and ends only that routine.
/// </summary>
public sealed class RoutineScheduler : IFrameModule
{
    // Time sums of float frame steps land a hair short of a deadline made of the same steps.
    private const double Tolerance = 1e-6;

    private readonly EngineRuntime runtime;
    private readonly List<RoutineHandle> routines = [];
    /// <summary>
    /// Kept as one delegate, so ending a routine creates no new one for DisposeStack.
    /// </summary>
    private readonly Action<RoutineHandle, Exception> logFault;
    private int endOfFramePass;
    /// <summary>
    /// How many walks over the list are under way. A count, not a flag, because a step run by one
    /// walk may call StopAll, which begins another inside it.
    /// </summary>
    private int running;

    internal RoutineScheduler(EngineRuntime runtime)
    {
        this.runtime = runtime;
        logFault = LogFault;
    }

    /// <summary>Routines still running, in start order.</summary>
    public int Count
    {
        get
        {
            int count = 0;
            foreach (RoutineHandle routine in routines)
            {
                // During a walk the list can still hold finished routines, so its length alone may
                // be too high.
                if (!routine.IsDone)
                {
                    count++;
                }
            }

            return count;
        }
    }

    void IFrameModule.Run(FramePhase phase, float deltaTime)
    {
        if (phase == FramePhase.Routines)
        {
            RunFrame();
        }
        else if (phase == FramePhase.EndOfFrame)
        {
            RunEndOfFrame();
        }
    }

    internal RoutineHandle Start(Component host, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!host.IsAlive || !host.Enabled || !host.SceneObject.ActiveInHierarchy)
        {
            throw new InvalidOperationException(
                $"Can't start a routine on {host.GetType().Name} on {host.SceneObject?.Path}: it is destroyed, disabled or inactive");
        }

        var routine = new RoutineHandle(this, host, body);
        // Counted and listed before the first step, because a body that never yields reaches
        // Finish inside Advance. The returned handle may therefore already be done.
        host.RoutineCount++;
        routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void Stop(RoutineHandle routine)
    {
        if (routine.IsDone)
        {
            return;
        }

        if (routine.Executing)
        {
            // Disposing an enumerator inside its own MoveNext is not allowed: finish once the step returns.
            routine.StopRequested = true;
            return;
        }

        Finish(routine);
    }

    internal void StopAll(Component host)
    {
        // Counted as a pass, so finished routines stay in place until the walk is over.
        running++;
        try
        {
            // The length is read again on each turn: a finally block run by Stop may start
            // routines, and those of the same host are then stopped too.
            for (int i = 0; i < routines.Count; i++)
            {
                RoutineHandle routine = routines[i];
                if (routine.Host == host && !routine.IsDone)
                {
                    Stop(routine);
                }
            }
        }
        finally
        {
            running--;
        }

        Compact();
    }

    private void RunFrame()
    {
        int frame = runtime.Time.FrameCount;
        running++;
        try
        {
            // Routines started during the pass are appended and, having just run, are not due yet.
            for (int i = 0; i < routines.Count; i++)
            {
                RoutineHandle routine = routines[i];
                // A routine that yielded in frame 10 is passed over while the frame is 10 and
                // first looked at in frame 11.
                if (routine.IsDone || routine.Kind == WaitKind.EndOfFrame || routine.YieldFrame >= frame)
                {
                    continue;
                }

                // Checked before the wait, so no condition is called for an inactive host. The
                // routine is ended, not paused: enabling the host again does not resume it.
                if (!HostActive(routine))
                {
                    Stop(routine);
                    continue;
                }

                bool due;
                try
                {
                    // Conditions and KeepWaiting run caller code; a throw there ends this routine
                    // and the walk goes on.
                    due = IsDue(routine);
                }
                catch (Exception exception)
                {
                    Fail(routine, exception);
                    continue;
                }

                if (due)
                {
                    Advance(routine);
                }
            }
        }
        finally
        {
            running--;
        }

        Compact();
    }

    private void RunEndOfFrame()
    {
        // Raised before the walk so older yields differ from it. With 4 passes done, a routine
        // that yielded during updates carries 4 and runs in pass 5; if it yields the same wait
        // again it carries 5 and is left for pass 6.
        int pass = ++endOfFramePass;
        running++;
        try
        {
            for (int i = 0; i < routines.Count; i++)
            {
                RoutineHandle routine = routines[i];
                if (routine.IsDone || routine.Kind != WaitKind.EndOfFrame || routine.YieldPass == pass)
                {
                    continue;
                }

                if (!HostActive(routine))
                {
                    Stop(routine);
                    continue;
                }

                Advance(routine);
            }
        }
        finally
        {
            running--;
        }

        Compact();
    }

    /// <summary>
    /// With the tolerance, a deadline of 0.5 counts as reached at 0.4999995. An awaited routine is
    /// over even when it failed or was stopped, so its waiter still resumes.
    /// </summary>
    private bool IsDue(RoutineHandle routine) => routine.Kind switch
    {
        WaitKind.NextFrame => true,
        WaitKind.GameSeconds => runtime.Time.Time >= routine.Deadline - Tolerance,
        WaitKind.RealSeconds => runtime.Time.RealtimeSinceStartup >= routine.Deadline - Tolerance,
        WaitKind.Condition => routine.Condition!() == routine.ResumeWhen,
        WaitKind.Routine => routine.Awaited!.IsDone,
        WaitKind.Custom => !routine.Custom!.KeepWaiting,
        _ => false,
    };

    /// <summary>Runs the routine until it yields a wait that is not over at once, ends, or fails.</summary>
    private void Advance(RoutineHandle routine)
    {
        routine.Executing = true;
        try
        {
            // Loops so that entering a nested enumerator, or returning from a finished one to its
            // parent, costs no frame.
            while (true)
            {
                IEnumerator top = routine.Top;
                bool moved = top.MoveNext();
                if (routine.StopRequested)
                {
                    break;
                }

                if (!moved)
                {
                    if (!routine.Pop())
                    {
                        routine.Executing = false;
                        Finish(routine);
                        return;
                    }

                    continue;
                }

                if (Accept(routine, top.Current))
                {
                    break;
                }
            }
        }
        catch (Exception exception)
        {
            // A throw in a nested enumerator is not passed to its parent's code: the whole stack
            // is disposed, which runs only the pending finally blocks.
            routine.Executing = false;
            Fail(routine, exception);
            return;
        }

        routine.Executing = false;
        if (routine.StopRequested)
        {
            Finish(routine);
        }
    }

    /// <summary>Records what the routine waits for; false when it should go on at once (a nested enumerator).</summary>
    private bool Accept(RoutineHandle routine, object? yielded)
    {
        // Drops the previous wait's references, then stamps the frame and pass that keep the
        // routine from resuming too early.
        routine.Condition = null;
        routine.Awaited = null;
        routine.Custom = null;
        routine.YieldFrame = runtime.Time.FrameCount;
        routine.YieldPass = endOfFramePass;
        switch (yielded)
        {
            case null:
                routine.Kind = WaitKind.NextFrame;
                return true;
            case WaitSeconds seconds:
                routine.Kind = WaitKind.GameSeconds;
                // Measured from the moment of the yield. A zero or negative duration is due at
                // once, yet the frame stamp still holds it until the next frame.
                routine.Deadline = runtime.Time.Time + seconds.Duration;
                return true;
            case WaitRealSeconds real:
                routine.Kind = WaitKind.RealSeconds;
                routine.Deadline = runtime.Time.RealtimeSinceStartup + real.Duration;
                return true;
            case WaitCondition condition:
                routine.Kind = WaitKind.Condition;
                routine.Condition = condition.Condition;
                routine.ResumeWhen = condition.ResumeWhen;
                return true;
            case WaitEndOfFrame:
                // YieldPass already names the pass in progress, if any, so a yield during it waits for the next one.
                routine.Kind = WaitKind.EndOfFrame;
                return true;
            case RoutineHandle other:
                // Such a wait could never end by itself. Advance catches the throw, so the routine
                // fails.
                if (other == routine)
                {
                    throw new InvalidOperationException("A routine can't wait for itself");
                }

                routine.Kind = WaitKind.Routine;
                routine.Awaited = other;
                return true;
            // Matched before IRoutineWait, so an object that is both is run as a nested routine.
            case IEnumerator nested:
                routine.Push(nested);
                return false;
            case IRoutineWait custom:
                routine.Kind = WaitKind.Custom;
                routine.Custom = custom;
                return true;
            default:
                Log.Warning("Routine of {0} on {1} yielded {2}, which is no wait; waiting one frame", routine.Host.GetType().Name, routine.Host.SceneObject.Path, yielded.GetType().Name);
                routine.Kind = WaitKind.NextFrame;
                return true;
        }
    }

    private static bool HostActive(RoutineHandle routine)
    {
        Component host = routine.Host;
        return host.IsAlive && host.Enabled && host.SceneObject.ActiveInHierarchy;
    }

    private void Fail(RoutineHandle routine, Exception exception)
    {
        routine.Failed = true;
        LogFault(routine, exception);
        Finish(routine);
    }

    /// <summary>
    /// Also called for throws from finally blocks during disposal, which leave Failed as it was.
    /// </summary>
    private void LogFault(RoutineHandle routine, Exception exception)
    {
        if (!runtime.FailOnContent(exception))
        {
            Log.Error("Routine of {0} on {1} failed: {2}", routine.Host.GetType().Name, routine.Host.SceneObject.Path, exception);
        }
    }

    private void Finish(RoutineHandle routine)
    {
        if (routine.IsDone)
        {
            return;
        }

        // Marked done before disposal, so a finally block that calls Stop on its own routine
        // returns early instead of finishing it twice.
        routine.MarkDone();
        routine.Host.RoutineCount--;
        routine.DisposeStack(logFault);
        // Removing during a walk would shift later entries down and make the walk skip one;
        // Compact does it afterwards.
        if (running == 0)
        {
            routines.Remove(routine);
        }
    }

    private void Compact()
    {
        if (running > 0)
        {
            return;
        }

        int write = 0;
        // Moves live routines down without changing their order: with the second of three
        // finished, the third goes to index 1 and the list is cut to 2.
        for (int read = 0; read < routines.Count; read++)
        {
            RoutineHandle routine = routines[read];
            if (!routine.IsDone)
            {
                routines[write++] = routine;
            }
        }

        if (write < routines.Count)
        {
            routines.RemoveRange(write, routines.Count - write);
        }
    }
}
