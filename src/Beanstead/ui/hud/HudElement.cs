using Beanstead.Frame;
using Beanstead.Persistence;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>A permanent element of the HUD; the HUD service shows and hides it.</summary>
public abstract class HudElement : Component
{
    private RectTransform? rectTransform;
    private CanvasGroup? canvasGroup;
    private Action? showObject;
    private Action? hideObject;

    // Fetched on first use: an element may be initialised before its object has ever been active.
    public RectTransform? RectTransform => rectTransform ??= GetComponent<RectTransform>();

    public CanvasGroup? CanvasGroup => canvasGroup ??= GetComponent<CanvasGroup>();

    /// <summary>The current show or hide animation, kept after it completes.</summary>
    public Sequence Sequence { get; set; }

    /// <summary>Shows the element's object; made once, for the show animations to call.</summary>
    internal Action ShowObject => showObject ??= () => SceneObject.SetActive(true);

    /// <summary>Hides the element's object; made once, for the hide animations to call.</summary>
    internal Action HideObject => hideObject ??= () => SceneObject.SetActive(false);

    public GameplaySceneData? GameplaySceneData { get; private set; }

    public StaticData? StaticData { get; private set; }

    public RuntimeData? RuntimeData { get; private set; }

    public SaveData? SaveData { get; private set; }

    public EcsWorld? World { get; private set; }

    public HudService? HudService { get; private set; }

    public bool IsInited { get; private set; }

    public bool IsShown { get; set; }

    public virtual void Init(StaticData? staticData, RuntimeData? runtimeData, GameplaySceneData? sceneData, SaveData? saveData, EcsWorld? world, HudService hudService)
    {
        StaticData = staticData;
        RuntimeData = runtimeData;
        GameplaySceneData = sceneData;
        SaveData = saveData;
        World = world;
        HudService = hudService;
        IsInited = true;
    }

    public virtual void Shutdown()
    {
        World = null;
        IsInited = false;
    }

    /// <summary>Refreshes the content just before the element is shown.</summary>
    public virtual void UpdateView()
    {
    }

    /// <summary>Builds the element's own animation, for elements that animate themselves.</summary>
    public virtual void UpdateSequence(bool isShowing)
    {
    }
}
