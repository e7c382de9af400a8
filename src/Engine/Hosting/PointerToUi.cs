/*
 * Passes the input that InputState.BeginFrame has latched on to the UI, so it must run after that
 * call or the UI gets the previous frame's events.
 */
using Engine.Input;
using Engine.UI;

namespace Engine.Hosting;

/// <summary>Hands the frame's pointer events, wheel turn and the screen size to the UI before it dispatches.</summary>
internal sealed class PointerToUi(InputState input, DeviceInfo device, UiModule ui) : IFrameModule
{
    public void Run(FramePhase phase, float deltaTime)
    {
        ui.SetScreenSize(device.ScreenWidth, device.ScreenHeight);
        IReadOnlyList<PointerEvent> events = input.PointerEvents;
        // Order matters: a press and release within one frame both arrive, as Down then Up.
        for (int i = 0; i < events.Count; i++)
        {
            PointerEvent e = events[i];
            ui.Pointer(Phase(e.Kind), e.Position);
        }

        // Notches are summed per frame, so +1 and -1 cancel and send nothing.
        if (input.ScrollDelta != 0f)
        {
            ui.Scroll(input.PointerPosition, input.ScrollDelta);
        }
    }

    private static PointerPhase Phase(PointerEventKind kind) => kind switch
    {
        PointerEventKind.Press => PointerPhase.Down,
        PointerEventKind.Release => PointerPhase.Up,
        _ => PointerPhase.Move,
    };

}
