/*
 * Runs a quest line from creation to removal. When no line is up, QuestsHudElement makes one from
 * the template for the first active quest and starts a delay, at the end of which the line plays
 * its move-up animation. Meanwhile QuestHudItem looks up its quest in the save data every frame,
 * updates its text, bar and tick, and adds up the time since completion. The element watches that
 * time and destroys the line once it reaches the configured limit, which makes room for the next
 * quest.
 */
using System.Globalization;
using Beanstead.Frame;
using Beanstead.Narrative;
using Beanstead.Persistence;
using Engine;
using Engine.Animation;
using Engine.Content;
using Engine.Scenes;
using Engine.UI;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>The current quest on the HUD: one line at a time, taken from the active quests in their order.</summary>
public sealed class QuestsHudElement : HudElement
{
    [Serialized]
    private VerticalLayoutGroup? verticalLayoutGroup = null;

    [Serialized]
    private SceneTemplate? questHudItemPrefab = null;

    [Serialized]
    private int questsStackSize = 2;

    private readonly List<QuestHudItem> hudItems = [];
    private float questBlockedShowTime;
    private bool isMoveUp;

    public IReadOnlyList<QuestHudItem> HudItems => hudItems;

    /// <summary>Sets the configuration from code (tests and code-built HUDs).</summary>
    public void Configure(SceneTemplate? itemTemplate, int stackSize = 2)
    {
        questHudItemPrefab = itemTemplate;
        questsStackSize = stackSize;
    }

    public override void Shutdown()
    {
        foreach (QuestHudItem item in hudItems)
        {
            item.SceneObject.Destroy();
        }

        hudItems.Clear();
        base.Shutdown();
    }

    protected override void Update()
    {
        if (!IsInited || SaveData == null)
        {
            return;
        }

        NarrativeProgress progress = SaveData.NarrativeProgress;
        // Only an empty list takes a new line, so the next quest waits until the current line is
        // removed; a stack size of zero or less shows none.
        if (hudItems.Count == 0 && hudItems.Count < questsStackSize && questHudItemPrefab != null)
        {
            foreach (Quest quest in progress.ActiveQuests)
            {
                if (verticalLayoutGroup != null)
                {
                    verticalLayoutGroup.Enabled = false;
                }

                SceneObject created = Runtime.Instantiate(questHudItemPrefab, Transform);
                QuestHudItem item = created.GetComponent<QuestHudItem>()
                    ?? throw new InvalidOperationException("The quest line template has no QuestHudItem");
                item.Init(SaveData, quest);
                hudItems.Add(item);
                // Restarts the delay before the move-up for this line. At zero, the countdown
                // below is skipped and the line never gets its move-up.
                questBlockedShowTime = StaticData?.UiData.Narrative.QuestBlockedShowTime ?? 0f;
                break;
            }
        }

        if (questBlockedShowTime > 0f)
        {
            questBlockedShowTime -= Runtime.Time.DeltaTime;
            // True only on the frame in which the countdown reaches zero, so the move-up is
            // triggered once per line.
            isMoveUp = questBlockedShowTime <= 0f;
        }

        float postCompleteTime = StaticData?.UiData.Narrative.QuestPostCompleteTime ?? 0f;
        for (int i = 0; i < hudItems.Count; i++)
        {
            QuestHudItem item = hudItems[i];
            // The move-up goes first: a line due for both is moved on this frame and removed on a
            // later one.
            if (isMoveUp)
            {
                isMoveUp = false;
                item.MoveUp();
            }
            else if (item.PostCompleteTime >= postCompleteTime)
            {
                hudItems.RemoveAt(i);
                // Removal shifts the later lines down by one, so stepping back keeps the loop from
                // passing over one.
                i--;
                item.SceneObject.Destroy();
            }
        }
    }
}

/// <summary>One quest line: its text, a progress bar and count, and a tick once it is done.</summary>
public sealed class QuestHudItem : Component
{
    private static readonly int CompleteQuestHash = StableHash.Of("CompleteQuest");
    private static readonly int MoveUpQuestHash = StableHash.Of("MoveUpQuest");

    [Serialized]
    private Animator? animator = null;

    [Serialized]
    private Label? taskLabel = null;

    [Serialized]
    private Image? progressBar = null;

    [Serialized]
    private Label? progressLabel = null;

    [Serialized]
    private SceneObject? checkIcon = null;

    [Serialized]
    private Image? progressIcon = null;

    private SaveData? saveData;
    private bool isHiding;
    /// <summary>
    /// Starting at -1 makes a first record of 0/0 count as a change, so its text and bar are set.
    /// </summary>
    private int shownCurrent = -1;
    private int shownTotal = -1;
    private float authoredTaskFontSize;

    public QuestId QuestId { get; private set; }

    // The panel has room for one line: a long quest (or a longer language) shrinks its letters to fit it.
    private void FitTaskLine(Label label)
    {
        // The label's own size is taken once, before any shrinking, and serves as the base for
        // every later fit.
        if (authoredTaskFontSize <= 0f)
        {
            authoredTaskFontSize = label.FontSize;
        }

        // The full size goes back before measuring; otherwise a second fit would measure shrunken
        // letters and start from the wrong width.
        label.FontSize = authoredTaskFontSize;
        float room = label.RectTransform?.Width ?? 0f;
        float width = label.PreferredWidth;
        if (room > 0f && width > room)
        {
            // Scales by the ratio of room to text: at size 30, a text 300 wide in a room of 200
            // gets size 20.
            label.FontSize = authoredTaskFontSize * room / width;
        }
    }

    public float PostCompleteTime { get; private set; }

    public bool IsHiding => isHiding;

    public Label? TaskLabel => taskLabel;

    public Label? ProgressLabel => progressLabel;

    public void Init(SaveData data, Quest quest)
    {
        saveData = data;
        QuestId = quest.Id;
        if (taskLabel != null)
        {
            // Without a localization service, or when it returns null, the quest's own text is
            // shown untranslated.
            taskLabel.Text = Library.Service<Services.LocalizationService>.Get(canBeNull: true)?.TextOf(quest.HudText) ?? quest.HudText;
            FitTaskLine(taskLabel);
        }

        checkIcon?.SetActive(false);
        if (progressIcon == null)
        {
            return;
        }

        if (quest.IconSprite is not { } sprite)
        {
            progressIcon.SceneObject.SetActive(false);
            return;
        }

        progressIcon.Sprite = sprite;
        if (progressIcon.RectTransform is { } rect && sprite.PixelRect.Width > 0f && sprite.PixelRect.Height > 0f)
        {
            System.Numerics.Vector2 size = rect.SizeDelta;
            // Keeps the sprite's proportions by shortening one side of the icon. In a 40 by 40
            // icon, a 100 by 200 sprite gives a width of 100 / (200 / 40) = 20, and a 200 by 100
            // sprite gives a height of 20.
            rect.SizeDelta = sprite.PixelRect.Height > sprite.PixelRect.Width
                ? size with { X = sprite.PixelRect.Width / (sprite.PixelRect.Height / size.Y) }
                : size with { Y = sprite.PixelRect.Height / (sprite.PixelRect.Width / size.X) };
        }
    }

    public void MoveUp() => animator?.CrossFade(MoveUpQuestHash, 0f);

    protected override void Update()
    {
        if (saveData == null)
        {
            return;
        }

        NarrativeProgress progress = saveData.NarrativeProgress;
        bool isCompleted = progress.CompletedQuestsIds.Contains(QuestId);
        if (checkIcon != null && checkIcon.ActiveSelf != isCompleted)
        {
            checkIcon.SetActive(isCompleted);
        }

        // When the quest has no progress record, the last text and fill stay as they are.
        if (progress.ActiveQuestsProgressData.TryGetValue(QuestId, out QuestProgressData? record))
        {
            if (record.CurrentCount != shownCurrent || record.TotalCount != shownTotal)
            {
                shownCurrent = record.CurrentCount;
                shownTotal = record.TotalCount;
                if (progressLabel != null)
                {
                    progressLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", shownCurrent, shownTotal);
                }

                if (progressBar != null)
                {
                    // A total of zero would divide by zero, so the bar is shown full instead.
                    progressBar.FillAmount = shownTotal > 0 ? (float)shownCurrent / shownTotal : 1f;
                }
            }
        }

        if (isCompleted)
        {
            // Grows only while the quest counts as completed; QuestsHudElement reads it to decide
            // when to remove the line.
            PostCompleteTime += Runtime.Time.DeltaTime;
            // The flag starts the completion animation once; without it every frame would restart
            // it.
            if (!isHiding)
            {
                isHiding = true;
                animator?.CrossFade(CompleteQuestHash, 0f);
            }
        }
    }
}
