using System.Numerics;
using Beanstead.Assistants;
using Beanstead.Progression;
using Engine;
using Engine.Content;
using Engine.Figures;
using Engine.Logging;
using Engine.Scenes;
using Engine.Tweening;
using Library.Binding;
using Library.Ecs;
using Library.Pools;

namespace Beanstead.Ui;

/// <summary>An upgrade was bought while a screen hid the world: its object pulses once the screen has gone.</summary>
public struct UpgradePulsePending
{
}

/// <summary>
/// Gives a purchase its payoff in the world: whatever it switches on arrives with a pop of confetti and a flash,
/// a hired assistant pops up at its post, and an object upgraded on the upgrades screen pulses and pops when that
/// screen has closed. Only looks change: the effects are plain scene objects and the pulses scale visuals alone.
/// </summary>
public sealed class PurchasePopSystem : IEcsInitSystem, IEcsRunSystem, IEcsDestroySystem
{
    public const string PopTemplatePath = "Prefabs/Effects/PurchasePop";
    public const float PopSeconds = 1.1f;
    public const float PunchScale = 1.25f;
    public const float PunchUpSeconds = 0.12f;
    public const float PunchDownSeconds = 0.45f;
    public const float UpgradePopScale = 0.8f;

    /// <summary>Objects a purchase switches on within this distance of each other share one pop.</summary>
    public const float SharedPopDistance = 2f;

    // Filled by injection; the screens and the level's root are absent in some test worlds.
    private readonly EngineRuntime runtime = null!;
    private readonly UiService? uiService = null;
    private readonly PoolsRootsData? poolsRootsData = null;
    private readonly EcsFilter<Inc<VisualOpenable, VisualOpenRequest>> opening = null!;
    private readonly EcsFilter<Inc<BuyAssistant, BoughtEvent>> hired = null!;
    private readonly EcsFilter<Inc<UpgradeObject, UpUpgradeObjectEvent>> upgraded = null!;
    private readonly EcsFilter<Inc<UpgradeObject, UpgradePulsePending>> pending = null!;
    private readonly EcsPool<VisualOpenable> openablePool = null!;
    private readonly EcsPool<BuyAssistant> buyAssistantPool = null!;
    private readonly EcsPool<UpgradeObject> upgradePool = null!;
    private readonly EcsPool<UpgradePulsePending> pendingPool = null!;
    private readonly EcsPool<Bounce> bouncePool = null!;
    private readonly EcsPool<EcsEntityGameObjectRef> gameObjectRefPool = null!;

    private readonly List<Vector3> poppedThisFrame = [];
    private WorldEffectPlayer? pops;

    /// <summary>The pop effects, once the template has loaded.</summary>
    public WorldEffectPlayer? Pops => pops;

    public void Init()
    {
        SceneTemplate template;
        try
        {
            template = runtime.Content.Load<SceneTemplate>(PopTemplatePath);
        }
        catch (Exception exception) when (exception is IOException or InvalidDataException or InvalidOperationException or ArgumentException)
        {
            Log.Error("Purchases show no pop: {0} can't be loaded: {1}", PopTemplatePath, exception.Message);
            return;
        }

        pops = new WorldEffectPlayer(runtime, template, poolsRootsData?.Root, PopSeconds, prewarm: 2);
    }

    public void Run()
    {
        pops?.Update(runtime.Time.DeltaTime);
        poppedThisFrame.Clear();
        foreach (Entity entity in opening)
        {
            // A machine and its tray, bought together, arrive with one pop.
            Vector3 position = openablePool.Get(entity).Transform.Position;
            if (!IsNearAPop(position))
            {
                poppedThisFrame.Add(position);
                pops?.Play(position);
            }
        }

        foreach (Entity entity in hired)
        {
            Entity assistant = buyAssistantPool.Get(entity).AssistantEntity;
            if (assistant.IsAlive && gameObjectRefPool.Has(assistant) && gameObjectRefPool.Get(assistant).Value is { IsAlive: true } assistantObject)
            {
                pops?.Play(assistantObject.Transform.Position);
                Punch(FigureRig(assistantObject.Transform));
            }
        }

        foreach (Entity entity in upgraded)
        {
            pendingPool.Get(entity);
        }

        // A pulse under the upgrades screen would go unseen: it waits until no screen is up.
        if (uiService is { CurrentScreenType: not UiScreenType.None })
        {
            return;
        }

        foreach (Entity entity in pending)
        {
            pendingPool.Remove(entity);
            UpgradeObject upgrade = upgradePool.Get(entity);
            Transform? visual = bouncePool.Has(entity) ? bouncePool.Get(entity).TargetTransform : FigureRig(upgrade.Transform);
            Transform? at = visual ?? upgrade.Transform;
            if (at != null)
            {
                pops?.Play(at.Position, UpgradePopScale);
            }

            Punch(visual);
        }
    }

    public void Destroy()
    {
        pops?.Clear();
        pops = null;
    }

    private bool IsNearAPop(Vector3 position)
    {
        foreach (Vector3 popped in poppedThisFrame)
        {
            if (Vector3.DistanceSquared(popped, position) < SharedPopDistance * SharedPopDistance)
            {
                return true;
            }
        }

        return false;
    }

    // A person swells through its rig, so its body and colliders keep their size.
    private static Transform? FigureRig(Transform? root) => root?.SceneObject.GetComponent<Figure>()?.FindPart(FigureParts.Rig);

    private void Punch(Transform? target)
    {
        if (target == null)
        {
            return;
        }

        TweenEngine tweens = runtime.Tweens;
        target.LocalScale = Vector3.One;
        tweens.Sequence()
            .Append(tweens.Scale(target, PunchScale, PunchUpSeconds).SetEase(Ease.OutQuad))
            .Append(tweens.Scale(target, 1f, PunchDownSeconds).SetEase(Ease.OutElastic));
    }
}
