using System.Numerics;
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Hero;
using Beanstead.Narrative;
using Beanstead.Persistence;
using Beanstead.Services;
using Engine.Content;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Library;
using Library.Ecs;

namespace Beanstead.Ui;

public enum DialogBubbleHudElementState
{
    None = 0,
    WaitingForStart = 1,
    ShowingText = 2,
    WaitingForContinue = 3,
    NoMoreLines = 4,
}

/// <summary>
/// Speaks the lines of the running dialogue: types each line, a tap completes it or turns the page, and the
/// tap after the last line ends the dialogue action and hides the bubble. A line with a reading time turns by
/// itself once read, and a line with a camera focus shows the camera what it speaks of. A dialogue that does
/// not hold its sequence is read during play: the screen is not dimmed and the drags steer the hero.
/// </summary>
public sealed class DialogBubbleHudElement : HudElement, IPointerClickHandler
{
    public const float BackAlpha = 0.6f;
    public const float CharacterShownX = -145f;
    public const float CharacterHiddenX = -1000f;
    public const float DialogShownY = 100f;
    public const float DialogHiddenY = -500f;

    /// <summary>Where the bubble rests while it is read during play: lower and smaller, to leave the room in view.</summary>
    public const float DetachedDialogShownY = 24f;

    public const float DetachedDialogScale = 0.75f;

    [Serialized]
    private Image? backImage = null;

    [Serialized]
    private RectTransform? characterTransform = null;

    [Serialized]
    private RectTransform? dialogTransform = null;

    [Serialized]
    private Label? dialogueLabel = null;

    private DialogBubbleHudElementState state;
    private DialogueAction? dialogueAction;
    private int currentLineIndex;
    private Tween typeTextTween;
    private bool isTapped;
    private Action? onTyped;
    private EcsPool<DialoguePresentationData>? dialoguePool;
    private EcsFilter<Inc<DialoguePresentationData>>? dialogues;
    private UiNavigator? navigator;
    private EcsPool<ChangeCameraFocusRequest>? focusRequestPool;
    private EcsWorld? world;

    // The dialogue being read does not hold its sequence: its action is already done, nothing waits for its end.
    private bool isDetached;
    private bool hasCameraFocus;
    private float readTime;
    private bool isLanguageChanged;
    private bool isStyledForPlay;
    private Localization? subscribedTable;
    private Action<string>? onLanguageChanged;

    /// <summary>Where the lines come from; the registered localization service unless set.</summary>
    public LocalizationService? LocalizationService { get; set; }

    public DialogBubbleHudElementState State => state;

    /// <summary>True while the lines are read during play, their dialogue having let its sequence go on.</summary>
    public bool IsDetached => isDetached;

    public int CurrentLineIndex => currentLineIndex;

    public Label? DialogueLabel
    {
        get => dialogueLabel;
        set => dialogueLabel = value;
    }

    private DialogBubbleData Timings => StaticData?.UiData.DialogBubble ?? DefaultTimings;

    private static DialogBubbleData DefaultTimings { get; } = new();

    public override void Init(StaticData? staticData, RuntimeData? runtimeData, GameplaySceneData? sceneData, SaveData? saveData, EcsWorld? world, HudService hudService)
    {
        base.Init(staticData, runtimeData, sceneData, saveData, world, hudService);
        navigator = Runtime.TryGetModule<UiNavigator>();
        this.world = world;
        dialoguePool = world?.GetPool<DialoguePresentationData>();
        dialogues = world?.Filter<Inc<DialoguePresentationData>>();
        focusRequestPool = world?.GetPool<ChangeCameraFocusRequest>();
        if (dialogueLabel != null)
        {
            dialogueLabel.Text = "";
        }

        dialogueAction = null;
        currentLineIndex = 0;
        isTapped = false;
        isDetached = false;
        hasCameraFocus = false;
        isLanguageChanged = false;
        isStyledForPlay = false;
        state = DialogBubbleHudElementState.WaitingForStart;
        SubscribeToLanguage();
    }

    public override void Shutdown()
    {
        if (typeTextTween.IsActive)
        {
            typeTextTween.Kill();
        }

        typeTextTween = Tween.None;
        if (subscribedTable != null)
        {
            subscribedTable.LanguageChanged -= onLanguageChanged;
            subscribedTable = null;
        }

        dialoguePool = null;
        dialogues = null;
        focusRequestPool = null;
        world = null;
        dialogueAction = null;
        isDetached = false;
        hasCameraFocus = false;
        base.Shutdown();
    }

    public void OnPointerClick(PointerEventData eventData) => Tap();

    /// <summary>The player pressed the bubble; read in the next update.</summary>
    public void Tap() => isTapped = true;

    public override void UpdateSequence(bool isShowing)
    {
        if (isShowing)
        {
            Sequence = ShowSequence(isDetached || WaitingDialogue() is { HoldsSequence: false }, ShowAndClear);
            return;
        }

        DialogBubbleData timings = Timings;
        Sequence sequence = Runtime.Tweens.Sequence().AppendCallback(NoAction);
        if (backImage != null)
        {
            sequence.Join(Runtime.Tweens.FadeColor(backImage, 0f, timings.ShowDuration));
        }

        if (characterTransform != null)
        {
            sequence.Join(Runtime.Tweens.MoveAnchoredX(characterTransform, CharacterHiddenX, timings.HideDuration));
        }

        if (dialogTransform != null)
        {
            sequence.Join(Runtime.Tweens.MoveAnchoredY(dialogTransform, DialogHiddenY, timings.HideDuration));
        }

        Sequence = sequence.AppendCallback(HideObject).SetAutoKill(false);
    }

    // Read during play the bubble is small and low, neither dims the room nor takes the drags that steer the hero,
    // and leaves the portrait out; a press on the bubble itself still turns its page.
    private Sequence ShowSequence(bool isDuringPlay, Action first)
    {
        DialogBubbleData timings = Timings;
        isStyledForPlay = isDuringPlay;
        if (backImage != null)
        {
            backImage.RaycastTarget = !isDuringPlay;
        }

        if (dialogTransform != null)
        {
            dialogTransform.Transform.LocalScale = Vector3.One * (isDuringPlay ? DetachedDialogScale : 1f);
            if (dialogTransform.GetComponent<Image>() is { } panel)
            {
                panel.RaycastTarget = isDuringPlay;
            }
        }

        Sequence sequence = Runtime.Tweens.Sequence().AppendCallback(first);
        if (backImage != null)
        {
            sequence.Join(Runtime.Tweens.FadeColor(backImage, isDuringPlay ? 0f : BackAlpha, timings.ShowDuration));
        }

        if (characterTransform != null)
        {
            sequence.Join(Runtime.Tweens.MoveAnchoredX(characterTransform, isDuringPlay ? CharacterHiddenX : CharacterShownX, timings.ShowDuration));
        }

        if (dialogTransform != null)
        {
            Tween move = Runtime.Tweens.MoveAnchoredY(dialogTransform, isDuringPlay ? DetachedDialogShownY : DialogShownY, timings.ShowDuration);
            sequence.Join(move.SetDelay(timings.DelayShowBubble));
        }

        return sequence.SetAutoKill(false);
    }

    /// <summary>One step of the bubble; the object's update calls it every frame while the bubble is shown.</summary>
    public void Tick()
    {
        if (!IsInited)
        {
            return;
        }

        // A dialogue the story starts while one is read during play takes the bubble over.
        if (isDetached && state != DialogBubbleHudElementState.WaitingForStart && WaitingDialogue() != null)
        {
            StopReading();
        }

        if (isLanguageChanged)
        {
            isLanguageChanged = false;
            ReshowLine();
        }

        TapByKey();
        switch (state)
        {
            case DialogBubbleHudElementState.WaitingForStart:
                TryStart();
                break;
            case DialogBubbleHudElementState.ShowingText:
                if (isTapped && typeTextTween.IsActive)
                {
                    typeTextTween.Complete();
                }

                isTapped = false;
                break;
            case DialogBubbleHudElementState.WaitingForContinue:
                float lineReadTime = dialogueAction?.ReadTimeOf(currentLineIndex) ?? 0f;
                readTime += Runtime.Time.DeltaTime;
                if (isTapped || (lineReadTime > 0f && readTime >= lineReadTime))
                {
                    isTapped = false;
                    NextLine();
                }

                break;
            default:
                isTapped = false;
                break;
        }
    }

    protected override void Update() => Tick();

    // Space, Enter or A turn the page too, unless they pressed a focused HUD button or a menu is up.
    private void TapByKey()
    {
        if (navigator is { SubmitPressed: true, SubmitTaken: false } keys
            && keys.ActiveCanvas != null && ReferenceEquals(keys.ActiveCanvas, GetComponent<RectTransform>()?.Canvas))
        {
            Tap();
        }
    }

    private void TryStart()
    {
        // A dialogue read during play is taken at once, so the story may start another behind it; it is typed
        // once the bubble is in.
        if (WaitingDialogue() is { HoldsSequence: false } detached)
        {
            TakeDetached(detached);
        }

        // A tap while the bubble still slides in is kept for the first line.
        if (Sequence.IsActive && !Sequence.IsComplete)
        {
            return;
        }

        if (isDetached && dialogueAction != null)
        {
            currentLineIndex = 0;
            TypeLine();
            return;
        }

        if (WaitingDialogue() is { } dialogue)
        {
            // Taking over from lines read during play, the bubble grows into its full look before it speaks.
            if (isStyledForPlay && SceneObject.ActiveSelf)
            {
                Sequence = ShowSequence(false, ShowAndClear);
                return;
            }

            dialogueAction = dialogue;
            currentLineIndex = 0;
            TypeLine();
        }
    }

    // The dialogue the narrative has put up for the bubble, if any.
    private DialogueAction? WaitingDialogue()
    {
        if (dialogues == null || dialoguePool == null)
        {
            return null;
        }

        foreach (Library.Ecs.Entity entity in dialogues)
        {
            return dialoguePool.Get(entity).DialogueAction;
        }

        return null;
    }

    private void TakeDetached(DialogueAction dialogue)
    {
        RemoveWaitingDialogue();
        dialogueAction = dialogue;
        isDetached = true;
        currentLineIndex = 0;
    }

    private void RemoveWaitingDialogue()
    {
        if (dialogues != null && dialoguePool != null)
        {
            foreach (Library.Ecs.Entity entity in dialogues)
            {
                dialoguePool.Remove(entity);
                break;
            }
        }
    }

    // Drops the lines read during play without a word to the narrative, whose action is long done.
    private void StopReading()
    {
        if (typeTextTween.IsActive)
        {
            typeTextTween.Kill();
        }

        typeTextTween = Tween.None;
        dialogueAction = null;
        isDetached = false;
        currentLineIndex = 0;
        state = DialogBubbleHudElementState.WaitingForStart;
    }

    private void NextLine()
    {
        string[] lines = dialogueAction?.Lines ?? [];
        if (currentLineIndex >= lines.Length - 1)
        {
            EndDialogue();
            return;
        }

        currentLineIndex++;
        TypeLine();
    }

    private void EndDialogue()
    {
        bool wasDetached = isDetached;
        if (!wasDetached)
        {
            RemoveWaitingDialogue();
        }

        if (typeTextTween.IsActive)
        {
            typeTextTween.Kill(complete: true);
        }

        typeTextTween = Tween.None;
        dialogueAction = null;
        currentLineIndex = 0;
        isDetached = false;
        FocusCamera(null);
        state = DialogBubbleHudElementState.WaitingForStart;

        // Lines read during play end on their own; the story may have a dialogue waiting behind them already.
        if (wasDetached)
        {
            if (WaitingDialogue() == null)
            {
                HudService?.HideHudElement(HudElementType.DialogBubble);
            }

            return;
        }

        HudService?.HideHudElement(HudElementType.DialogBubble);
        if (SaveData != null)
        {
            SaveData.NarrativeProgress.CurrentActionState = NarrativeActionState.Completed;
        }
    }

    private void TypeLine()
    {
        state = DialogBubbleHudElementState.ShowingText;
        readTime = 0f;
        if (dialogueAction is { } action && (hasCameraFocus || action.FocusOf(currentLineIndex) != null))
        {
            FocusCamera(action.FocusOf(currentLineIndex));
        }

        string[] lines = dialogueAction?.Lines ?? [];
        string key = currentLineIndex < lines.Length ? lines[currentLineIndex] : "";
        string text = LocalizedText(key).Replace("\\n", "\n", StringComparison.Ordinal);
        if (dialogueLabel == null)
        {
            state = DialogBubbleHudElementState.WaitingForContinue;
            return;
        }

        dialogueLabel.RichText = true;
        dialogueLabel.Text = text;
        float duration = VisibleCharacters(text) / (float)Math.Max(1, Timings.CharacterPrintSpeed);
        dialogueLabel.VisibleCharacterCount = 0;
        onTyped ??= () => state = DialogBubbleHudElementState.WaitingForContinue;
        typeTextTween = Runtime.Tweens.Typewriter(dialogueLabel, duration).OnComplete(onTyped);

        // A tap already waiting (one made while the bubble slid in) completes the line at once.
        if (isTapped)
        {
            isTapped = false;
            typeTextTween.Complete();
        }
    }

    // The line on the page again, whole, in the language just picked; its reading time starts over.
    private void ReshowLine()
    {
        if (dialogueAction == null || dialogueLabel == null
            || state is not (DialogBubbleHudElementState.ShowingText or DialogBubbleHudElementState.WaitingForContinue))
        {
            return;
        }

        if (typeTextTween.IsActive)
        {
            typeTextTween.Kill();
        }

        typeTextTween = Tween.None;
        string[] lines = dialogueAction.Lines ?? [];
        string key = currentLineIndex < lines.Length ? lines[currentLineIndex] : "";
        dialogueLabel.Text = LocalizedText(key).Replace("\\n", "\n", StringComparison.Ordinal);
        dialogueLabel.VisibleCharacterCount = int.MaxValue;
        readTime = 0f;
        state = DialogBubbleHudElementState.WaitingForContinue;
    }

    private void FocusCamera(Transform? focus)
    {
        if (world == null || focusRequestPool == null || (focus == null && !hasCameraFocus))
        {
            return;
        }

        focusRequestPool.Get(world.NewEntity()).FocusTransform = focus;
        hasCameraFocus = focus != null;
    }

    private void SubscribeToLanguage()
    {
        LocalizationService ??= Service<LocalizationService>.Get(canBeNull: true);
        if (LocalizationService is { IsInitialised: true } localization && subscribedTable == null)
        {
            subscribedTable = localization.Reader;
            onLanguageChanged ??= _ => isLanguageChanged = true;
            subscribedTable.LanguageChanged += onLanguageChanged;
        }
    }

    /// <summary>Characters outside mark-up tags: a character inside a pair of angle brackets, brackets included, does not count.</summary>
    public static int VisibleCharacters(string text)
    {
        int count = 0;
        bool isInTag = false;
        foreach (char c in text)
        {
            if (c == '<')
            {
                isInTag = true;
            }
            else if (c == '>' && isInTag)
            {
                isInTag = false;
            }
            else if (!isInTag)
            {
                count++;
            }
        }

        return count;
    }

    private string LocalizedText(string key)
    {
        LocalizationService ??= Service<LocalizationService>.Get(canBeNull: true);
        if (LocalizationService is { IsInitialised: true } localization)
        {
            if (localization.CachedFontData?.FontAsset is { } font && dialogueLabel != null)
            {
                dialogueLabel.Font = font;
            }

            return localization.GetText(key);
        }

        return key;
    }

    private void ShowAndClear()
    {
        ShowObject();
        if (dialogueLabel != null)
        {
            dialogueLabel.Text = "";
        }
    }

    private static void NoAction()
    {
    }
}
