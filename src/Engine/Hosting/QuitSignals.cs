using System.Runtime.InteropServices;
using Engine.Logging;

namespace Engine.Hosting;

/// <summary>
/// Turns SIGINT (Ctrl+C in a terminal), SIGTERM (logout, kill) and SIGHUP (the terminal closed) into the quit a
/// closed window asks for, so the game saves, tears down and flushes its log as usual and exits with 0. The signal
/// only asks: the host ends the run after its current frame. A second signal while the first is being served is
/// left to the system, which ends the process at once, for a game that no longer answers.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private static readonly PosixSignal[] Signals = [PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP];

    private readonly GameApplication application;
    private readonly List<PosixSignalRegistration> registrations = [];
    private int received;

    private QuitSignals(GameApplication application) => this.application = application;

    /// <summary>Listens until disposed; a signal the platform does not have is skipped.</summary>
    public static QuitSignals Listen(GameApplication application)
    {
        ArgumentNullException.ThrowIfNull(application);
        var signals = new QuitSignals(application);
        foreach (PosixSignal signal in Signals)
        {
            try
            {
                signals.registrations.Add(PosixSignalRegistration.Create(signal, signals.Handle));
            }
            catch (PlatformNotSupportedException)
            {
                // Windows has no SIGHUP, say.
            }
        }

        return signals;
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration registration in registrations)
        {
            registration.Dispose();
        }

        registrations.Clear();
    }

    private void Handle(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref received) > 1)
        {
            return;
        }

        context.Cancel = true;
        Log.Info("{0} received: quitting", context.Signal);
        application.RequestQuit();
    }
}
