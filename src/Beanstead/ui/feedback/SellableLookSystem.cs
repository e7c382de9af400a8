using System.Numerics;
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Progression;
using Engine;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>
/// Price tags that tell at a glance what the hero can pay for now: those it can afford brighten and pulse gently,
/// the rest are muted. A buy place that comes into the level later (the purchase before it opened it) waits a
/// moment and grows in with a flash of its tag, and the camera shows it beside the hero for a moment.
/// </summary>
public sealed class SellableLookSystem : IEcsInitSystem, IEcsRunSystem
{
    private static readonly Color White = new(1f, 1f, 1f, 1f);

    // Filled by injection; the look keeps its defaults without the static data.
    private readonly EngineRuntime runtime = null!;
    private readonly StaticData? staticData = null;
    private readonly EcsFilter<Inc<Sellable, EcsEntityGameObjectRef>> sellables = null!;
    private readonly EcsFilter<Inc<SellableLook>> looks = null!;
    private readonly EcsFilter<Inc<Hero.Hero, ItemsContainer>> heroes = null!;
    private readonly EcsPool<Sellable> sellablePool = null!;
    private readonly EcsPool<SellableLook> lookPool = null!;
    private readonly EcsPool<EcsEntityGameObjectRef> gameObjectRefPool = null!;
    private readonly EcsPool<ItemsContainer> containerPool = null!;
    private readonly EcsPool<ActivateGameObjectRequest> activatePool = null!;
    private readonly EcsPool<LockedByNarrative> lockPool = null!;
    private readonly EcsFilter<Inc<FollowingTargetCamera>> cameras = null!;
    private readonly EcsPool<FollowingTargetCamera> cameraPool = null!;
    private readonly EcsPool<ChangeCameraFocusRequest> focusRequestPool = null!;
    private readonly EcsWorld world = null!;

    private static readonly SellableLookData DefaultData = new();

    // The requests of the level's first frame switch on what the save or the level's start shows: nothing grows in.
    private bool isFirstFrame = true;

    private SellableLookData Data => staticData?.UiData.SellableLook ?? DefaultData;

    public void Init()
    {
        ItemsContainer? hero = HeroContainer();
        foreach (Entity entity in sellables)
        {
            Sellable sellable = sellablePool.Get(entity);
            if (sellable.PriceTextMesh is not { } price)
            {
                continue;
            }

            Transform? tag = TagOf(price);
            Image? back = tag?.SceneObject.GetComponentInChildren<Image>(includeInactive: true);
            Label? info = sellable.InfoTextMesh;
            lookPool.Get(entity) = new SellableLook
            {
                Root = gameObjectRefPool.Get(entity).Value.Transform,
                Tag = tag,
                Back = back,
                Info = info,
                Price = price,
                BackColor = back?.Color ?? White,
                BackOutlineColor = back?.OutlineColor ?? White,
                InfoColor = info?.Color ?? White,
                PriceColor = price.Color,
                TagScale = tag?.LocalScale ?? Vector3.One,
                Level = CanPay(entity, hero) ? 1f : 0f,
                RevealTime = -1f,
                FocusTime = -1f,
            };
        }
    }

    public void Run()
    {
        SellableLookData data = Data;
        float deltaTime = runtime.Time.DeltaTime;
        ItemsContainer? hero = HeroContainer();
        foreach (Entity entity in looks)
        {
            ref SellableLook look = ref lookPool.Get(entity);
            if (look.Root is not { IsAlive: true } root)
            {
                continue;
            }

            if (!root.SceneObject.ActiveInHierarchy)
            {
                // Switched on this frame by a purchase or the story: it grows in once it shows.
                if (!isFirstFrame && activatePool.Has(entity) && look.RevealTime < 0f)
                {
                    look.RevealTime = 0f;
                    look.FocusTime = 0f;
                    root.LocalScale = Vector3.Zero;
                    focusRequestPool.Get(world.NewEntity()).FocusTransform = root;
                }

                continue;
            }

            if (lockPool.Has(entity) && lockPool.Get(entity).IsLocked)
            {
                continue;
            }

            float target = CanPay(entity, hero) ? 1f : 0f;
            look.Level = GameMath.MoveTowards(look.Level, target, deltaTime / MathF.Max(data.ChangeDuration, 0.01f));
            look.PulseTime = GameMath.Repeat(look.PulseTime + deltaTime, MathF.Max(data.PulsePeriod, 0.01f));
            float flash = Reveal(ref look, root, data, deltaTime);
            ReleaseFocus(ref look, root, data, deltaTime);
            Draw(in look, data, flash);
        }

        isFirstFrame = false;
    }

    /// <summary>Whether the hero holds what the place still asks for (counting what is already on its way to it).</summary>
    public bool CanPay(Entity place, ItemsContainer? hero)
    {
        if (hero is not { } carrier || !containerPool.Has(place))
        {
            return false;
        }

        ItemsContainer container = containerPool.Get(place);
        ItemTypesView types = container.ItemsFillTarget.GetItemsTypes();
        for (int i = 0; i < types.Count; i++)
        {
            ItemType type = types[i];
            if (!container.ItemsFillTarget.Has(type))
            {
                continue;
            }

            int missing = container.ItemsFillTarget[type] - container.CurrentItemsWallet[type];
            if (missing > 0 && carrier.CurrentItemsWallet[type] < missing)
            {
                return false;
            }
        }

        return true;
    }

    // The tag is the canvas the price label stands on.
    private static Transform? TagOf(Label price)
    {
        for (SceneObject? o = price.SceneObject; o != null; o = o.Parent)
        {
            if (o.GetComponent<Canvas>() != null)
            {
                return o.Transform;
            }
        }

        return null;
    }

    // Grows the place in after a short wait; the flash of the tag, 1 at the start fading to 0.
    private static float Reveal(ref SellableLook look, Transform root, SellableLookData data, float deltaTime)
    {
        if (look.RevealTime < 0f)
        {
            return 0f;
        }

        look.RevealTime += deltaTime;
        float t = (look.RevealTime - data.RevealDelay) / MathF.Max(data.RevealDuration, 0.01f);
        if (t >= 1f)
        {
            look.RevealTime = -1f;
            root.LocalScale = Vector3.One;
            return 0f;
        }

        root.LocalScale = Vector3.One * (t <= 0f ? 0f : Eases.Evaluate(Ease.OutBack, t));
        return t <= 0f ? 1f : 1f - t;
    }

    // Once shown long enough, the camera goes back to the hero alone, unless something else has its eye by then.
    private void ReleaseFocus(ref SellableLook look, Transform root, SellableLookData data, float deltaTime)
    {
        if (look.FocusTime < 0f)
        {
            return;
        }

        look.FocusTime += deltaTime;
        if (look.FocusTime < data.RevealFocusTime)
        {
            return;
        }

        look.FocusTime = -1f;
        foreach (Entity camera in cameras)
        {
            if (ReferenceEquals(cameraPool.Get(camera).FocusTransform, root))
            {
                focusRequestPool.Get(world.NewEntity()).FocusTransform = null;
            }
        }
    }

    private static void Draw(in SellableLook look, SellableLookData data, float flash)
    {
        float level = look.Level;
        float pulse = level * data.PulseScale * 0.5f * (1f - MathF.Cos(2f * MathF.PI * look.PulseTime / MathF.Max(data.PulsePeriod, 0.01f)));
        if (look.Tag is { IsAlive: true } tag)
        {
            tag.LocalScale = look.TagScale * (GameMath.LerpUnclamped(data.MutedScale, 1f, level) + pulse);
        }

        Color muted = data.MutedColor;
        if (look.Back != null)
        {
            Color bright = Color.Lerp(look.BackColor, White, data.BrightWhiten).WithAlpha(1f);
            Color dull = Color.Lerp(look.BackColor, muted.WithAlpha(look.BackColor.A), data.MutedBlend);
            dull = dull.WithAlpha(look.BackColor.A * data.MutedAlpha);
            look.Back.Color = Color.Lerp(Color.Lerp(dull, bright, level), White, flash * 0.8f);
            look.Back.OutlineColor = Color.Lerp(Color.Lerp(look.BackOutlineColor, muted.WithAlpha(look.BackOutlineColor.A), data.MutedBlend), look.BackOutlineColor, level);
        }

        if (look.Info != null)
        {
            look.Info.Color = Color.Lerp(Color.Lerp(look.InfoColor, muted.WithAlpha(look.InfoColor.A), data.MutedBlend), look.InfoColor, level);
        }

        if (look.Price != null)
        {
            look.Price.Color = Color.Lerp(Color.Lerp(look.PriceColor, muted.WithAlpha(look.PriceColor.A), data.MutedBlend), look.PriceColor, level);
        }
    }

    private ItemsContainer? HeroContainer()
    {
        foreach (Entity entity in heroes)
        {
            return containerPool.Get(entity);
        }

        return null;
    }
}
