/*
 * Drives an image's fill between minFill and maxFill, at once or over several frames. UpdateFill
 * clamps the request and either applies it or records start and target; Update then calls Advance,
 * which moves currentFill at constant speed until it meets the target and raises the end events.
 * The fill is changed through the Fill setter, which updates the image and tells listeners.
 */
using Engine.Content;
using Engine.Scenes;
using Engine.UI;

namespace Beanstead.Ui;

/// <summary>A fill bar kept between a minimum and a maximum fill, filled at once or animated towards a target.</summary>
public sealed class UIProgressBar : Component
{
    private const float Epsilon = 1e-4f;
    private const float MinFillSpeed = 0.01f;

    [Serialized]
    private Image? progressBar;

    [Serialized]
    private float fillTime = 1f;

    [Serialized]
    private float minFill = 0.1f;

    [Serialized]
    private float maxFill = 0.9f;

    [Serialized]
    private bool isRevertFill;

    private bool isFilling;
    private bool isFill;
    private float resultFill;
    private float startFill;
    private float currentFill;
    /// <summary>
    /// Set by Configure as well as Awake, so an Awake that comes after Configure does not reset the
    /// fill.
    /// </summary>
    private bool woke;

    public event Action<UIProgressBar>? OnFillEnd;

    public event Action<UIProgressBar>? OnFillMaxEnd;

    public event Action<float>? OnFillValueChange;

    /// <summary>Raised when a fill ends (the editor's event).</summary>
    public UiEvent onFillEndEvent { get; } = new();

    public bool IsFilling => isFilling;

    public bool IsFill => isFill;

    public float Fill
    {
        get => currentFill;
        set
        {
            currentFill = value;
            if (progressBar != null)
            {
                // Only the picture is reversed: currentFill keeps 0.3 while the image gets 0.7.
                progressBar.FillAmount = isRevertFill ? 1f - value : value;
            }

            OnFillValueChange?.Invoke(value);
        }
    }

    /// <summary>
    /// Rescales the fill to a share of the range: with the defaults 0.1 and 0.9, a fill of 0.3
    /// gives 0.2 / 0.8 = 0.25.
    /// </summary>
    public float ActualFill => (currentFill - minFill) / (maxFill - minFill);

    public void Configure(Image? image, float fillSeconds, float min, float max, bool revert = false)
    {
        progressBar = image;
        fillTime = fillSeconds;
        minFill = min;
        maxFill = max;
        isRevertFill = revert;
        Fill = minFill;
        woke = true;
    }

    public void UpdateFill(float factor, bool immediately)
    {
        // The factor is a raw fill, not a share of the range: with the defaults, 0 becomes 0.1 and
        // 1 becomes 0.9.
        float target = Math.Clamp(factor, minFill, maxFill);
        if (immediately)
        {
            isFilling = false;
            Fill = target;
            onFillEndEvent.Invoke();
            return;
        }

        startFill = currentFill;
        resultFill = target;
        isFill = Approximately(currentFill, target);
        isFilling = !isFill;
    }

    /// <summary>Moves an animating fill on by a time step.</summary>
    public void Advance(float deltaTime)
    {
        if (!isFilling)
        {
            return;
        }

        // The whole range takes fillTime seconds, so shorter moves end sooner: by default the
        // speed is 0.8 per second and 0.1 to 0.5 takes half a second. The minimum speed keeps the
        // bar moving when fillTime is zero or negative.
        float speed = fillTime > 0f ? Math.Max(MinFillSpeed, (maxFill - minFill) / fillTime) : MinFillSpeed;
        float step = speed * deltaTime;
        float low = Math.Min(startFill, resultFill);
        float high = Math.Max(startFill, resultFill);
        // The clamp stops a long frame from carrying the fill past its target.
        Fill = Math.Clamp(resultFill >= currentFill ? currentFill + step : currentFill - step, low, high);
        if (Approximately(currentFill, resultFill))
        {
            isFilling = false;
            OnFillEnd?.Invoke(this);
            onFillEndEvent.Invoke();
        }

        if (Approximately(currentFill, maxFill))
        {
            isFilling = false;
            isFill = true;
            OnFillMaxEnd?.Invoke(this);
        }
    }

    protected override void Awake()
    {
        if (!woke)
        {
            Fill = minFill;
            woke = true;
        }
    }

    protected override void Update() => Advance(Runtime.Time.DeltaTime);

    private static bool Approximately(float a, float b) => MathF.Abs(a - b) < Epsilon;
}
