using System.Numerics;
using Engine.Logging;

namespace Engine.UI;

/// <summary>
/// The UI of a runtime: lays out every canvas (scaling screen canvases to the window), keeps the draw
/// lists renderers read, hit-tests pointer positions top canvas first and dispatches pointer events.
/// The host feeds the pointer through <see cref="Pointer"/>; queued events are dispatched in the
/// <see cref="FramePhase.Input"/> phase after a fresh layout, in the order they came.
/// </summary>
public sealed partial class UiModule : IFrameModule
{
    private readonly EngineRuntime runtime;
    private readonly List<Canvas> canvases = [];
    private readonly List<Canvas> screenCanvases = [];
    private readonly List<Canvas> worldCanvases = [];
    private readonly HashSet<object> blockers = new(ReferenceEqualityComparer.Instance);
    private int registrations;
    private bool inputEnabled = true;
    private bool safeAreaSet;
    private UiRect safeArea;
    private float uiScale = 1f;

    public UiModule(EngineRuntime runtime)
    {
        this.runtime = runtime;
        ScreenSize = new Vector2(1280f, 720f);
        safeArea = new UiRect(0f, 0f, ScreenSize.X, ScreenSize.Y);
    }

    /// <summary>Window size in pixels.</summary>
    public Vector2 ScreenSize { get; private set; }

    /// <summary>The part of the window clear of notches and rounded corners, in pixels, y up; the whole window by default.</summary>
    public UiRect SafeArea
    {
        get => safeArea;
        set
        {
            safeArea = value;
            safeAreaSet = true;
        }
    }

    public ITextMeasurer TextMeasurer { get; set; } = FixedAdvanceTextMeasurer.Shared;

    /// <summary>The font of labels that name none.</summary>
    public UiFont? DefaultFont { get; set; }

    /// <summary>The sheet inline &lt;sprite&gt; mark-up draws from.</summary>
    public SpriteSheet? IconSheet { get; set; }

    /// <summary>
    /// The player's size for the interface: every screen canvas is drawn this much larger (or smaller) than
    /// its own scaling gives, 0.5 to 2.
    /// </summary>
    public float UiScale
    {
        get => uiScale;
        set => uiScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
    }

    /// <summary>How far (pixels) a press on a control may travel before it stops being a click and starts a drag.</summary>
    public float ClickSlop { get; set; } = 12f;

    /// <summary>Screen canvases in draw order (lowest sort order first), from the last layout.</summary>
    public IReadOnlyList<Canvas> ScreenCanvases => screenCanvases;

    /// <summary>World-space canvases, from the last layout.</summary>
    public IReadOnlyList<Canvas> WorldCanvases => worldCanvases;

    /// <summary>The dispatcher's own switch; input flows only while it is on and no blocker is held.</summary>
    public bool InputEnabled
    {
        get => inputEnabled;
        set
        {
            inputEnabled = value;
            if (!IsInputEnabled)
            {
                CancelPress();
            }
        }
    }

    public bool IsInputEnabled => inputEnabled && blockers.Count == 0;

    public int InputBlockerCount => blockers.Count;

    /// <summary>Raised for every click on an interactable button or toggle; the UI click bridge reads the widget's name.</summary>
    public event Action<Selectable>? WidgetClicked;

    /// <summary>Makes a UI module and registers it for the input phase.</summary>
    public static UiModule Install(EngineRuntime runtime) => Install(runtime, new UiModule(runtime));

    /// <summary>Registers a module made beforehand, so a host can place its own input bridge ahead of it.</summary>
    public static UiModule Install(EngineRuntime runtime, UiModule module)
    {
        runtime.AddModule(module, FramePhase.Input);
        foreach (Canvas canvas in runtime.Scenes.FindObjectsOfType<Canvas>())
        {
            module.Register(canvas);
        }

        return module;
    }

    public void SetScreenSize(int width, int height)
    {
        var size = new Vector2(Math.Max(width, 1), Math.Max(height, 1));
        if (size == ScreenSize)
        {
            return;
        }

        ScreenSize = size;
        if (!safeAreaSet)
        {
            safeArea = new UiRect(0f, 0f, size.X, size.Y);
        }
    }

    /// <summary>Blocks pointer input while any blocker is held (a press in progress ends without a click).</summary>
    public void AddInputBlocker(object blocker)
    {
        blockers.Add(blocker);
        CancelPress();
    }

    public void RemoveInputBlocker(object blocker) => blockers.Remove(blocker);

    public void ClearInputBlockers() => blockers.Clear();

    public void Run(FramePhase phase, float deltaTime)
    {
        if (phase != FramePhase.Input)
        {
            return;
        }

        UpdateLayout();
        DispatchPending();
    }

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvas.RegistrationOrder = registrations++;
            canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas)
    {
        canvases.Remove(canvas);
        screenCanvases.Remove(canvas);
        worldCanvases.Remove(canvas);
    }

    internal void RaiseWidgetClicked(Selectable selectable)
    {
        try
        {
            WidgetClicked?.Invoke(selectable);
        }
        catch (Exception exception)
        {
            Log.Error("UI click listener failed for {0}: {1}", selectable.Name, exception);
        }
    }
}
