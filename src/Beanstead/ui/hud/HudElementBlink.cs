/*
 * Adds up the time without a blink and, once it reaches the cooldown, sends the animator straight
 * into its blink state and counts again from zero.
 */
using Engine.Animation;
using Engine.Content;
using Engine.Scenes;

namespace Beanstead.Ui;

/// <summary>Makes a HUD widget blink now and then through its animator's "Blink" state.</summary>
public sealed class HudElementBlink : Component
{
    public const string BlinkStateName = "Blink";

    [Serialized]
    private Animator? animator;

    [Serialized]
    private float blinkCooldown = 5f;

    [Serialized]
    private float blinkStartOffset = 0f;

    private float currentTimeWithoutBlink;

    public float CurrentTimeWithoutBlink => currentTimeWithoutBlink;

    public void Advance(float deltaTime)
    {
        currentTimeWithoutBlink += deltaTime;
        if (currentTimeWithoutBlink >= blinkCooldown)
        {
            animator?.CrossFade(BlinkStateName, 0f);
            currentTimeWithoutBlink = 0f;
        }
    }

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        // The offset shortens only the first wait: with a cooldown of 5 and an offset of 2, the
        // first blink comes after 3 seconds and later ones after 5.
        currentTimeWithoutBlink = blinkStartOffset;
    }

    protected override void Update() => Advance(Runtime.Time.DeltaTime);
}
