/*
 * Runs the change from one full-screen menu to the next. ChangeActiveScreen hides the current
 * screen, makes the new one current and lists both with the seconds their Show and Hide return.
 * ProcessScreens must then be called with the frame's time step, since it ends those animations,
 * switches hidden screens off and releases their input blocks. Set-up runs in the order Init,
 * SetWorld, InitAllScreens: the emitter made by Init receives its world from SetWorld, and
 * InitAllScreens hands that same world to the screens.
 */
using Beanstead.Frame;
using Beanstead.Persistence;
using Beanstead.Services;
using Engine.Audio;
using Engine.Content;
using Engine.Logging;
using Engine.Scenes;
using Engine.UI;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>A screen whose show or hide animation is still playing.</summary>
public sealed class ProcessingScreenData(UiScreenType screenType, UiScreen uiScreen, float duration)
{
    public UiScreenType ScreenType { get; } = screenType;

    public UiScreen UiScreen { get; } = uiScreen;

    public float Duration { get; } = duration;

    /// <summary>
    /// Counts up from 0 until it reaches Duration; a Duration of 0 ends at the next pass, even with
    /// a time step of 0.
    /// </summary>
    public float CurrentProcessingTime { get; set; }
}

/// <summary>
/// Owns every screen and keeps at most one current. It animates screens in and out, blocks UI input while a
/// hide plays, and muffles the game's audio under an overlapping screen.
/// </summary>
public sealed class UiService : Component
{
    public const float MixerTransitionSeconds = 0.25f;

    /// <summary>
    /// Compared by reference, so two blockers that count as equal still block separately, while one
    /// object added twice blocks once and a single EnableInput releases it.
    /// </summary>
    private readonly HashSet<object> inputBlockers = new(ReferenceEqualityComparer.Instance);
    private List<ProcessingScreenData> showingScreens = [];
    private List<ProcessingScreenData> hidingScreens = [];
    private UiScreen? currentScreen;
    private UiModule? eventSystem;
    private UiEventEmitter? uiEmitter;
    private AudioMixer? mixer;
    private bool isEnableInput = true;
    private EcsWorld? world;

    [Serialized]
    private List<UiScreen> screens = [];

    // The ring keys and gamepads move between controls, in the game's colours.
    [Serialized]
    private FocusRingStyle? focusRing = null;

    private AudioMixerSnapshot? normalMixerSnapshot;
    private AudioMixerSnapshot? overlappingMenuMixerSnapshot;

    /// <summary>Every screen; set in the bootstrap scene.</summary>
    public List<UiScreen> Screens
    {
        get => screens;
        set => screens = value;
    }

    public UiScreenType CurrentScreenType => currentScreen?.ScreenType ?? UiScreenType.None;

    public UiScreen? CurrentScreen => currentScreen;

    /// <summary>A screen is current or still animating out: it covers the game, so steering waits.</summary>
    public bool IsAnyScreenOpen => currentScreen != null || hidingScreens.Count > 0;

    public UiEventEmitter? UiEmitter => uiEmitter;

    public EcsWorld? World => world;

    public IReadOnlyCollection<object> InputBlockers => inputBlockers;

    public bool IsEnableInput
    {
        get => isEnableInput;
        // The field keeps the value even when Init found no UI module to pass it to. DisableInput
        // and EnableInput overwrite it from the blocker count, so a value set directly lasts until
        // their next call.
        set
        {
            isEnableInput = value;
            if (eventSystem != null)
            {
                eventSystem.InputEnabled = value;
            }
        }
    }

    public void Init()
    {
        showingScreens = new List<ProcessingScreenData>(screens.Count);
        hidingScreens = new List<ProcessingScreenData>(screens.Count);
        eventSystem = Runtime.TryGetModule<UiModule>();
        if (focusRing != null && Runtime.TryGetModule<UiNavigator>() is { } navigator)
        {
            navigator.RingStyle = focusRing;
        }

        // A repeated Init must drop the earlier emitter first, or it would stay undisposed once
        // the field is replaced.
        uiEmitter?.Dispose();
        uiEmitter = new UiEventEmitter(eventSystem);
        mixer = Runtime.TryGetModule<AudioEngine>()?.Mixer;
        normalMixerSnapshot = mixer?.Normal;
        overlappingMenuMixerSnapshot = mixer?.Muffled;
    }

    public void SetWorld(EcsWorld? newWorld)
    {
        world = newWorld;
        if (uiEmitter != null)
        {
            uiEmitter.World = newWorld;
        }
    }

    public void InitAllScreens(StaticData? staticData, RuntimeData? runtimeData, GameplaySceneData? sceneData, SaveData? saveData)
    {
        foreach (UiScreen screen in screens)
        {
            screen.Init(staticData, runtimeData, sceneData, saveData, world);
        }
    }

    public void EnableAllScreens()
    {
        foreach (UiScreen screen in screens)
        {
            screen.SceneObject.SetActive(true);
        }
    }

    public void DisableAllScreens()
    {
        currentScreen = null;
        foreach (UiScreen screen in screens)
        {
            screen.SceneObject.SetActive(false);
        }
    }

    public void Shutdown()
    {
        foreach (UiScreen screen in screens)
        {
            screen.Shutdown();
        }

        // Animations cut short by the teardown must not keep their blocks into the next level.
        showingScreens.Clear();
        hidingScreens.Clear();
        inputBlockers.Clear();
        IsEnableInput = true;
    }

    public bool IsShowing(UiScreenType type) => IndexOf(showingScreens, type) >= 0;

    public bool IsHiding(UiScreenType type) => IndexOf(hidingScreens, type) >= 0;

    /// <summary>
    /// The first match in the list wins, and a type that no screen has throws instead of returning
    /// null.
    /// </summary>
    public UiScreen GetScreenByType(UiScreenType type)
    {
        foreach (UiScreen screen in screens)
        {
            if (screen.ScreenType == type)
            {
                return screen;
            }
        }

        throw new InvalidOperationException(Log.Format("Screen with type {0} not found", type));
    }

    /// <summary>
    /// Gives null when the screen exists but is not a T; a missing screen still throws in
    /// GetScreenByType.
    /// </summary>
    public T? GetScreen<T>(UiScreenType type)
        where T : UiScreen => GetScreenByType(type) as T;

    public void DisableInput(object blocker)
    {
        inputBlockers.Add(blocker);
        IsEnableInput = inputBlockers.Count == 0;
    }

    public void EnableInput(object blocker)
    {
        inputBlockers.Remove(blocker);
        // With two blockers held, releasing one leaves a count of 1, so input stays off until the
        // other is released too.
        IsEnableInput = inputBlockers.Count == 0;
    }

    public void ChangeActiveScreen(UiScreenType screenType)
    {
        if (IsShowing(screenType))
        {
            return;
        }

        if (currentScreen != null)
        {
            HideActiveScreen();
        }

        UiScreen screen = GetScreenByType(screenType);
        currentScreen = screen;
        int hidingIndex = IndexOf(hidingScreens, screenType);
        // The wanted screen may still be animating out, perhaps because the call above has just
        // hidden it. Its hide entry must go, or ProcessHidingScreens would switch the screen off
        // while it is current. Its object is still active, so only the input block taken for the
        // hide has to be released.
        if (hidingIndex >= 0)
        {
            hidingScreens.RemoveAt(hidingIndex);
            EnableInput(screen);
        }
        else
        {
            screen.SceneObject.SetActive(true);
        }

        ShowCurrentScreen();
    }

    public void HideActiveScreen()
    {
        if (currentScreen == null || IsHiding(currentScreen.ScreenType))
        {
            return;
        }

        UiScreen screen = currentScreen;
        DisableInput(screen);
        // The object stays active so that the animation can be seen; ProcessHidingScreens switches
        // it off once the seconds returned by Hide have passed.
        hidingScreens.Add(new ProcessingScreenData(screen.ScreenType, screen, screen.Hide()));
        if (screen.IsOverlapping)
        {
            TransitionMixer(normalMixerSnapshot);
        }

        currentScreen = null;
        UiRequests.PlayUiSound(world, SoundId.UiHidePopup);
    }

    /// <summary>Advances the show and hide animations by the frame's time step.</summary>
    public void ProcessScreens(float deltaTime)
    {
        ProcessShowingScreens(deltaTime);
        ProcessHidingScreens(deltaTime);
    }

    public void ProcessShowingScreens(float deltaTime)
    {
        // Runs backwards because RemoveAt shifts the later entries, which have been visited
        // already. With a Duration of 0.5 and steps of 0.2, the time reads 0.2, 0.4, 0.6 and the
        // entry leaves on the third pass.
        for (int i = showingScreens.Count - 1; i >= 0; i--)
        {
            ProcessingScreenData data = showingScreens[i];
            data.CurrentProcessingTime += deltaTime;
            if (data.CurrentProcessingTime >= data.Duration)
            {
                EnableInput(data.UiScreen);
                showingScreens.RemoveAt(i);
            }
        }
    }

    public void ProcessHidingScreens(float deltaTime)
    {
        for (int i = hidingScreens.Count - 1; i >= 0; i--)
        {
            ProcessingScreenData data = hidingScreens[i];
            data.CurrentProcessingTime += deltaTime;
            if (data.CurrentProcessingTime >= data.Duration)
            {
                data.UiScreen.SceneObject.SetActive(false);
                EnableInput(data.UiScreen);
                hidingScreens.RemoveAt(i);
            }
        }
    }

    protected override void OnDestroy()
    {
        uiEmitter?.Dispose();
        uiEmitter = null;
    }

    private void ShowCurrentScreen()
    {
        UiScreen screen = currentScreen!;
        if (IsShowing(screen.ScreenType))
        {
            return;
        }

        // Another screen is still leaving, so the new one holds a block of its own. The block
        // outlasts that hide if the show is longer, because ProcessShowingScreens releases it when
        // the show ends.
        if (hidingScreens.Count > 0)
        {
            DisableInput(screen);
        }

        showingScreens.Add(new ProcessingScreenData(screen.ScreenType, screen, screen.Show()));
        if (screen.IsOverlapping)
        {
            TransitionMixer(overlappingMenuMixerSnapshot);
        }

        UiRequests.PlayUiSound(world, SoundId.UiShowPopup);
    }

    private void TransitionMixer(AudioMixerSnapshot? snapshot)
    {
        if (mixer != null && snapshot != null)
        {
            mixer.TransitionTo(snapshot, MixerTransitionSeconds);
        }
    }

    private static int IndexOf(List<ProcessingScreenData> list, UiScreenType type)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].ScreenType == type)
            {
                return i;
            }
        }

        return -1;
    }
}
