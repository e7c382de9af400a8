using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Narrative;
using Beanstead.Persistence;
using Beanstead.Services;
using Engine.Content;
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
/// tap after the last line ends the dialogue action and hides the bubble.
/// </summary>
public sealed class DialogBubbleHudElement : HudElement, IPointerClickHandler
{
    public const float BackAlpha = 0.6f;
    public const float CharacterShownX = -145f;
    public const float CharacterHiddenX = -1000f;
    public const float DialogShownY = 100f;
    public const float DialogHiddenY = -500f;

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

    /// <summary>Where the lines come from; the registered localization service unless set.</summary>
    public LocalizationService? LocalizationService { get; set; }

    public DialogBubbleHudElementState State => state;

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
        dialoguePool = world?.GetPool<DialoguePresentationData>();
        dialogues = world?.Filter<Inc<DialoguePresentationData>>();
        if (dialogueLabel != null)
        {
            dialogueLabel.Text = "";
        }

        dialogueAction = null;
        currentLineIndex = 0;
        isTapped = false;
        state = DialogBubbleHudElementState.WaitingForStart;
    }

    public override void Shutdown()
    {
        if (typeTextTween.IsActive)
        {
            typeTextTween.Kill();
        }

        typeTextTween = Tween.None;
        dialoguePool = null;
        dialogues = null;
        dialogueAction = null;
        base.Shutdown();
    }

    public void OnPointerClick(PointerEventData eventData) => Tap();

    /// <summary>The player pressed the bubble; read in the next update.</summary>
    public void Tap() => isTapped = true;

    public override void UpdateSequence(bool isShowing)
    {
        DialogBubbleData timings = Timings;
        Sequence sequence = Runtime.Tweens.Sequence().AppendCallback(isShowing ? ShowAndClear : NoAction);
        if (backImage != null)
        {
            sequence.Join(Runtime.Tweens.FadeColor(backImage, isShowing ? BackAlpha : 0f, timings.ShowDuration));
        }

        if (characterTransform != null)
        {
            sequence.Join(Runtime.Tweens.MoveAnchoredX(characterTransform, isShowing ? CharacterShownX : CharacterHiddenX, isShowing ? timings.ShowDuration : timings.HideDuration));
        }

        if (dialogTransform != null)
        {
            Tween move = Runtime.Tweens.MoveAnchoredY(dialogTransform, isShowing ? DialogShownY : DialogHiddenY, isShowing ? timings.ShowDuration : timings.HideDuration);
            sequence.Join(isShowing ? move.SetDelay(timings.DelayShowBubble) : move);
        }

        if (!isShowing)
        {
            sequence.AppendCallback(HideObject);
        }

        Sequence = sequence.SetAutoKill(false);
    }

    /// <summary>One step of the bubble; the object's update calls it every frame while the bubble is shown.</summary>
    public void Tick()
    {
        if (!IsInited)
        {
            return;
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
                if (isTapped)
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
        // A tap while the bubble still slides in is kept for the first line.
        if (Sequence.IsActive && !Sequence.IsComplete)
        {
            return;
        }

        if (dialogues == null || dialoguePool == null)
        {
            return;
        }

        foreach (Library.Ecs.Entity entity in dialogues)
        {
            dialogueAction = dialoguePool.Get(entity).DialogueAction;
            currentLineIndex = 0;
            TypeLine();
            return;
        }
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
        if (dialogues != null && dialoguePool != null)
        {
            foreach (Library.Ecs.Entity entity in dialogues)
            {
                dialoguePool.Remove(entity);
                break;
            }
        }

        if (typeTextTween.IsActive)
        {
            typeTextTween.Kill(complete: true);
        }

        typeTextTween = Tween.None;
        dialogueAction = null;
        currentLineIndex = 0;
        HudService?.HideHudElement(HudElementType.DialogBubble);
        if (SaveData != null)
        {
            SaveData.NarrativeProgress.CurrentActionState = NarrativeActionState.Completed;
        }

        state = DialogBubbleHudElementState.WaitingForStart;
    }

    private void TypeLine()
    {
        state = DialogBubbleHudElementState.ShowingText;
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
