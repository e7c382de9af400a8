using System.Globalization;
using Engine.Content;
using Engine.Hosting;
using Engine.Logging;
using Engine.Scenes;
using Engine.UI;
using Library;
using Library.Ecs;

namespace Beanstead.Services;

/// <summary>Asks for a rewarded video; put on the entity that wants the answer.</summary>
public struct RequestRewardedAdsEvent
{
    /// <summary>Where the video is asked for, such as "upgrade" or "skins_outfits".</summary>
    public string AdPlacement;
}

/// <summary>The answer to <see cref="RequestRewardedAdsEvent"/>, on the requesting entity.</summary>
public struct ReceivedRewardedAdsEvent
{
    public bool IsReceived;
}

/// <summary>Marks an entity whose video request is being answered, so it lives on even when the request was all it had.</summary>
public struct RewardedAdsPending
{
}

/// <summary>The "ads" section of the desktop settings.</summary>
public sealed class AdsSettings
{
    public const string Section = "ads";

    /// <summary>Off grants rewards at once, without the break.</summary>
    public bool SponsorBreak { get; set; } = true;

    public float BreakSeconds { get; set; } = RewardedAdsBridge.DefaultBreakSeconds;
}

/// <summary>
/// Answers rewarded-video requests. A desktop has no advertising network, so a short "sponsor break" of the
/// shop's own artwork with a countdown stands in for the video: it runs on real time, on its own canvas
/// outside the screens, so the caller's screen stays and no narrative wait is completed. Waiting it out answers
/// "watched"; closing it early answers "not watched". With the break turned off every request is granted at once.
/// </summary>
public sealed class RewardedAdsBridge : Component
{
    public const float DefaultBreakSeconds = 5f;

    private readonly List<(Entity Entity, string Placement)> queue = [];

    [Serialized]
    private SceneObject? overlay;

    [Serialized]
    private Label? countdownLabel;

    [Serialized]
    private Button? closeButton;

    private EcsWorld? world;
    private EcsFilter<Inc<RequestRewardedAdsEvent>>? requests;
    private EcsPool<RequestRewardedAdsEvent>? requestPool;
    private (Entity Entity, string Placement)? current;
    private double breakEnd;
    private int shownSeconds = -1;

    public bool IsSponsorBreakOn { get; set; } = true;

    public float BreakSeconds { get; set; } = DefaultBreakSeconds;

    public bool IsBreakShowing => current != null;

    /// <summary>Placement of the break that shows, if any.</summary>
    public string? CurrentPlacement => current?.Placement;

    public void SetOverlay(SceneObject? overlayObject, Label? countdown, Button? close)
    {
        overlay = overlayObject;
        countdownLabel = countdown;
        closeButton = close;
    }

    /// <summary>Reads the desktop's choice of break.</summary>
    public void Init()
    {
        if (Runtime.TryGetModule<DesktopSettings>() is { } desktop)
        {
            AdsSettings settings = desktop.Get<AdsSettings>(AdsSettings.Section);
            IsSponsorBreakOn = settings.SponsorBreak;
            BreakSeconds = float.IsFinite(settings.BreakSeconds) ? Math.Clamp(settings.BreakSeconds, 1f, 30f) : DefaultBreakSeconds;
        }

        overlay?.SetActive(false);
    }

    /// <summary>Serves the requests of a level's world, from its start to its teardown.</summary>
    public void Attach(EcsWorld gameplayWorld)
    {
        Detach();
        world = gameplayWorld;
        requests = gameplayWorld.Filter<Inc<RequestRewardedAdsEvent>>();
        requestPool = gameplayWorld.GetPool<RequestRewardedAdsEvent>();
    }

    /// <summary>The world is going: nothing is left to answer.</summary>
    public void Detach()
    {
        world = null;
        requests = null;
        requestPool = null;
        queue.Clear();
        EndBreak();
    }

    /// <summary>The close button: the video counts as not watched.</summary>
    public void CloseBreak()
    {
        if (current != null)
        {
            Answer(isReceived: false);
        }
    }

    protected override void OnEnable() => closeButton?.OnClick.AddListener(CloseBreak);

    protected override void OnDisable() => closeButton?.OnClick.RemoveListener(CloseBreak);

    // After the gameplay world's run, so a request made this frame is taken this frame.
    protected override void Update()
    {
        if (world == null || world.IsDestroyed)
        {
            return;
        }

        TakeRequests();
        if (!IsSponsorBreakOn)
        {
            while (queue.Count > 0)
            {
                current = queue[0];
                queue.RemoveAt(0);
                Answer(isReceived: true);
            }

            return;
        }

        if (current == null && queue.Count > 0)
        {
            StartBreak();
        }

        if (current != null)
        {
            double left = breakEnd - Runtime.Time.RealtimeSinceStartup;
            if (left <= 0)
            {
                Answer(isReceived: true);
            }
            else
            {
                ShowCountdown((int)Math.Ceiling(left));
            }
        }
    }

    private void TakeRequests()
    {
        foreach (Entity entity in requests!)
        {
            string placement = requestPool!.Get(entity).AdPlacement ?? "";
            entity.Replace(new RewardedAdsPending());
            requestPool.Remove(entity);
            queue.Add((entity, placement));
        }
    }

    private void StartBreak()
    {
        current = queue[0];
        queue.RemoveAt(0);
        breakEnd = Runtime.Time.RealtimeSinceStartup + BreakSeconds;
        shownSeconds = -1;
        overlay?.SetActive(true);
        Log.Info("Sponsor break for {0} starts", current.Value.Placement);
    }

    private void ShowCountdown(int seconds)
    {
        if (seconds == shownSeconds || countdownLabel == null)
        {
            return;
        }

        shownSeconds = seconds;
        string format = Service<LocalizationService>.Get(canBeNull: true) is { IsInitialised: true } localization
            ? localization.GetText("ads.reward_in")
            : "Reward in {0}";
        countdownLabel.Text = string.Format(CultureInfo.InvariantCulture, format, seconds);
    }

    private void Answer(bool isReceived)
    {
        (Entity entity, string placement) = current!.Value;
        if (entity.IsAlive)
        {
            entity.Replace(new ReceivedRewardedAdsEvent { IsReceived = isReceived });
            entity.Remove<RewardedAdsPending>();
        }

        Log.Info("Rewarded video for {0}: {1}", placement, isReceived ? "watched" : "not watched");
        EndBreak();
    }

    private void EndBreak()
    {
        current = null;
        overlay?.SetActive(false);
    }
}
