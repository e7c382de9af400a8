using System.Collections;
using Engine.Routines;

namespace Engine.Scenes;

public abstract partial class Component
{
    /// <summary>Routines this component hosts that have not ended.</summary>
    internal int RoutineCount { get; set; }

    /// <summary>
    /// Starts a routine hosted by this component: it runs at once up to its first yield, then once per frame
    /// after the updates. It stops when the component is disabled or destroyed or its object goes inactive.
    /// </summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    /// <summary>Stops one of this component's routines; a handle of another host is left alone.</summary>
    public void StopRoutine(RoutineHandle? routine)
    {
        if (routine != null && routine.Host == this)
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines()
    {
        if (RoutineCount > 0)
        {
            Runtime.Routines.StopAll(this);
        }
    }
}
