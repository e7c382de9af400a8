using Beanstead.Frame;
using Beanstead.Persistence;
using Engine;
using Engine.Animation;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>
/// A screen whose animator plays "Show" and "Hide"; their clip lengths (0 when a clip is missing) are the
/// durations the screen reports.
/// </summary>
public abstract class UiScreenWithAnimation : UiScreen
{
    public const string ShowStateName = "Show";
    public const string HideStateName = "Hide";

    // Past the hide clip's end, so whoever waits for the hide sees its last frame drawn.
    private const float HideMargin = 0.1f;

    protected static readonly int ShowStateHash = StableHash.Of(ShowStateName);
    protected static readonly int HideStateHash = StableHash.Of(HideStateName);

    private float showDuration;
    private float hideDuration;

    public Animator? Animator { get; private set; }

    public float ShowDuration => showDuration;

    public float HideDuration => hideDuration;

    public override void Init(StaticData? staticData, RuntimeData? runtimeData, GameplaySceneData? sceneData, SaveData? saveData, EcsWorld? world)
    {
        base.Init(staticData, runtimeData, sceneData, saveData, world);
        Animator = GetComponent<Animator>();
        showDuration = Animator?.GetClipLength(ShowStateName) ?? 0f;
        hideDuration = Animator?.GetClipLength(HideStateName) ?? 0f;
    }

    public override float Show()
    {
        Animator?.CrossFade(ShowStateHash, 0f);
        return showDuration;
    }

    public override float Hide()
    {
        Animator?.CrossFade(HideStateHash, 0f);
        return hideDuration + HideMargin;
    }
}
