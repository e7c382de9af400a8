using System.Collections;
using Engine.Scenes;

namespace Engine.Routines;

/// <summary>A routine started by a component; yield it from another routine to wait for its end.</summary>
public sealed class RoutineHandle
{
    private IEnumerator[] stack;

    internal RoutineHandle(RoutineScheduler scheduler, Component host, IEnumerator body)
    {
        Scheduler = scheduler;
        Host = host;
        stack = [body, null!];
        Depth = 1;
    }

    /// <summary>The component that runs the routine; its routines end with its activity.</summary>
    public Component Host { get; }

    public bool IsRunning => !IsDone;

    /// <summary>True once the routine has ended, been stopped or failed.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when the routine ended because one of its steps threw.</summary>
    public bool Failed { get; internal set; }

    internal RoutineScheduler Scheduler { get; }

    internal int Depth { get; private set; }

    internal IEnumerator Top => stack[Depth - 1];

    // The current wait, kept in plain fields so waiting never allocates.
    internal WaitKind Kind { get; set; }

    internal int YieldFrame { get; set; }

    internal int YieldPass { get; set; }

    internal double Deadline { get; set; }

    internal Func<bool>? Condition { get; set; }

    internal bool ResumeWhen { get; set; }

    internal RoutineHandle? Awaited { get; set; }

    internal IRoutineWait? Custom { get; set; }

    internal bool Executing { get; set; }

    internal bool StopRequested { get; set; }

    /// <summary>Stops the routine; its pending finally blocks run.</summary>
    public void Stop() => Scheduler.Stop(this);

    internal void Push(IEnumerator nested)
    {
        if (Depth == stack.Length)
        {
            Array.Resize(ref stack, stack.Length * 2);
        }

        stack[Depth++] = nested;
    }

    /// <summary>Drops the finished innermost enumerator; false when the routine has nothing left.</summary>
    internal bool Pop()
    {
        stack[--Depth] = null!;
        return Depth > 0;
    }

    internal void MarkDone()
    {
        IsDone = true;
        Condition = null;
        Awaited = null;
        Custom = null;
    }

    /// <summary>Disposes what is still on the stack, innermost first, so finally blocks run.</summary>
    internal void DisposeStack(Action<RoutineHandle, Exception> onFault)
    {
        while (Depth > 0)
        {
            IEnumerator enumerator = stack[Depth - 1];
            stack[--Depth] = null!;
            try
            {
                (enumerator as IDisposable)?.Dispose();
            }
            catch (Exception exception)
            {
                onFault(this, exception);
            }
        }
    }
}

internal enum WaitKind
{
    NextFrame,
    GameSeconds,
    RealSeconds,
    Condition,
    Routine,
    Custom,
    EndOfFrame,
}
